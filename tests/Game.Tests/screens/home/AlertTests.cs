using System.Collections.Generic;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class AlertTests : ShellScreenTest
    {
        private readonly List<string> m_answers = new();

        public AlertTests()
        {
            Router.Push(() => new ProbeScene());
        }

        private AlertBoxScene OpenAlert(bool cancellable, string? positive = "Yes", string? negative = "No", AlertMode mode = AlertMode.Default)
            => Router.Push(() => new AlertBoxScene("Quit?", "Do you want to leave the game?", cancellable, positive, negative, mode,
                b => m_answers.Add(b.ToString())));

        /// <summary>A part of an alert's panel, by its path under the panel.</summary>
        internal static T Part<T>(Component view, string path) where T : Component
            => view.SceneObject.Transform.Find("Frame/Panel/" + path)!.SceneObject.GetComponent<T>()!;

        internal static Button ButtonOf(Component view, string root) => Part<Button>(view, root == "Close" ? root : root + "/Button");

        /// <summary>Each step is a tap on a button ("positive", "negative", "close") or the back key ("back").</summary>
        public static TheoryData<bool, string, string, bool> Answers => new()
        {
            { true, "positive", "Positive", true },
            { true, "negative", "Negative", true },
            { true, "close", "Close", true },
            { true, "back", "", false },
            { false, "positive", "Positive", true },
            { false, "close", "", true },
            { false, "back", "", true },
            { false, "close back", "", true },
            { false, "negative back", "Negative", false },
        };

        [Theory]
        [MemberData(nameof(Answers))]
        public void AlertButtons(bool cancellable, string steps, string reported, bool stillStacked)
        {
            var alert = OpenAlert(cancellable);
            foreach (var step in steps.Split(' '))
            {
                PastDebounce();
                if (step == "back") alert.Back();
                else TouchSimulator.Tap(ButtonOf(alert.view, step switch { "positive" => "Positive", "negative" => "Negative", _ => "Close" }));
            }
            Assert.Equal(reported, string.Join(" ", m_answers));
            Assert.Equal(stillStacked, ReferenceEquals(Router.activeScene, alert));
            // The close control shows exactly while it can close: from the start when cancellable, else once answered.
            Frames(1);
            if (stillStacked) Assert.Equal(cancellable || reported != "", ButtonOf(alert.view, "Close").SceneObject.ActiveSelf);
        }

        [Theory]
        [InlineData("close")]
        [InlineData("back")]
        public void AnAlertWithoutButtonsCanAlwaysBeClosed(string step)
        {
            var alert = OpenAlert(false, null, "");
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("\"Quit?\" has no button", System.StringComparison.Ordinal));
            Frames(15);
            Assert.True(ButtonOf(alert.view, "Close").SceneObject.ActiveSelf);
            PastDebounce();
            if (step == "back") alert.Back();
            else TouchSimulator.Tap(ButtonOf(alert.view, "Close"));
            // The close control answers (the router's alert then pops itself); Back pops it.
            Assert.Equal(step == "close" ? "Close" : "", string.Join(" ", m_answers));
            Assert.Equal(step == "close", ReferenceEquals(alert, Router.activeScene));
        }

        [Fact]
        public void AnEmptyNegativeTextShowsOneButtonInTheMiddle()
        {
            var alert = OpenAlert(true, "OK", "");
            Frames(15);
            var view = alert.view;
            var positive = view.SceneObject.Transform.Find("Frame/Panel/Positive")!;
            Assert.True(positive.SceneObject.ActiveSelf);
            Assert.False(view.SceneObject.Transform.Find("Frame/Panel/Negative")!.SceneObject.ActiveSelf);
            Assert.Equal(0f, ((LayoutRect)positive).AnchoredPosition.X);
            Assert.Equal("OK", Part<TextLabel>(view, "Positive/Button/Text").Text);
            using var picture = ScreenPicture.Take();
            picture.Save("alert-box-one-button");
        }

        [Fact]
        public void AlertLooks()
        {
            ScreenBelow();
            var alert = OpenAlert(true);
            Frames(15);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("alert-box");
                // The dim covers the screen below; the panel and both buttons show.
                Assert.True(picture.ColorAt(40, 40).B < 0.5f);
                Assert.True(picture.ShareNear(new Color(0x2E / 255f, 0x9E / 255f, 0x3E / 255f), new Rect(375 + 30, 667 - 200, 240, 60)) > 0.5f);
            }
            alert.Back();
            Frames(15);
            Assert.False(alert.view.SceneObject.ActiveSelf);

            var ads = OpenAlert(true, "Watch", "Later", AlertMode.Ads);
            Frames(15);
            Assert.NotNull(ads.view.SceneObject.Transform.Find("Frame/Panel/Positive/Button/AdMark"));
            using var adsPicture = ScreenPicture.Take();
            adsPicture.Save("alert-box-ads");
        }
    }
}
