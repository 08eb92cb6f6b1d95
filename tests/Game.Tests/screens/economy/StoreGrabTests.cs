using System;
using System.Linq;
using Game.Tests.Screens.Home;
using Ostrel.Async;
using Ostrel.Audio;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;
using Audio = Ostrel.Audio.Audio;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Screens.Economy
{
    /// <summary>The reward grab popup over a screen, opened as its openers open it.</summary>
    public class StoreGrabTests : EconomyScreenTest
    {
        public StoreGrabTests()
        {
            Seam.Real.Add(typeof(StoreGrabScene));
            ChromeOverScreen();
        }

        private StoreGrabScene Open(AwardDef award, bool overlay = true, string title = "YOUR_AWARD") => Open(award, overlay, title, out _);

        private StoreGrabScene Open(AwardDef award, bool overlay, string title, out Future closed)
        {
            closed = Router.OpenGrab(Localization.Localize(title), award, overlay);
            Frames(20);
            return Assert.IsType<StoreGrabScene>(Router.activeScene);
        }

        private static bool Shown(StoreGrabScene popup, string path) => popup.view.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

        private static float Alpha(StoreGrabScene popup, string path) => popup.view.Transform.Find(path)!.SceneObject.GetComponent<FadeGroup>()!.Alpha;

        private int Flights() => HeaderCalls.Count(c => c.StartsWith("SimulateCurrency", StringComparison.Ordinal));

        [Fact]
        public void ADoubleTapOnGrabFliesTheGoldOnceAndRoutesBackOnce()
        {
            Audio.Init(new[] { Resources.Load<AudioEvent>("Audios/StoreGrab") });
            int grabs = 0;
            var popup = Router.Push(() => new StoreGrabScene("Your award", AwardDef.NewGoldAward(100), () => grabs++, true), overlay: true);
            Frames(20);
            Assert.True(Audio.GetPlayer(Defines.Audio.STORE_GRAB).isPlaying);
            Assert.Equal("000000", Context.Headers[^1]);
            Assert.Equal("x100", AlertTests.Part<TextLabel>(popup.view, "Award/Currency/Amount").Text);

            PastDebounce();
            TouchSimulator.Tap(popup.view.grabButton);
            TouchSimulator.Tap(popup.view.grabButton);
            Settle();
            popup.Grab(); // a call that no debounce stands before
            Assert.Equal(1, grabs);
            Assert.Equal(new[] { "SimulateCurrency gold 100" }, HeaderCalls);

            Router.RouteBack(popup);
            Settle();
            Assert.False(Audio.GetPlayer(Defines.Audio.STORE_GRAB).isPlaying);
        }

        [Fact]
        public void GrabClosesThePopupAndBackClosesItWithoutAFlight()
        {
            Open(AwardDef.NewTicketAward(3), true, "GREAT_PURCHASE", out var grabbed);
            TapAndSettle(((StoreGrabScene)Router.activeScene).view.grabButton);
            Assert.True(FramesUntil(() => grabbed.isCompleted), string.Join(",", HeaderCalls) + " " + Router.activeScene + " " + string.Join("\n", Log.Entries.Select(e => e.Message)));
            Assert.Equal(new[] { "SimulateCurrency ticket 3" }, HeaderCalls);

            var popup = Open(AwardDef.NewGoldAward(50), true, "YOUR_AWARD", out var backed);
            BackAndSettle();
            Assert.True(FramesUntil(() => backed.isCompleted));
            Assert.NotSame(popup, Router.activeScene);
            Assert.Single(HeaderCalls);
            Assert.Contains("TrackScreenOpen(RewardInMainScreen)", Reports);
        }

        public static TheoryData<string, bool, string> Templates => new()
        {
            { "ticket", true, "storeGrabEpic" },
            { "gold", true, "storeGrab" },
            { "energy", true, "storeGrab" },
            { "knife crystal", true, "storeGrabEpic" },   // epic
            { "knife sledge", true, "storeGrab" },        // rare
            { "character robot", true, "storeGrabEpic" },
            { "box golden", true, "storeGrabEpic" },
            { "ticket", false, "questGrab" },
            { "knife crystal", false, "questGrab" },
            { "gold", false, "questGrab" },
        };

        private static AwardDef Award(string award)
        {
            var parts = award.Split(' ');
            return parts[0] switch
            {
                "gold" => AwardDef.NewGoldAward(100),
                "ticket" => AwardDef.NewTicketAward(5),
                "energy" => AwardDef.NewEnergyAward(10),
                "knife" => AwardDef.NewKnifeAward(parts[1]),
                "character" => AwardDef.NewCharacterAward(parts[1]),
                _ => AwardDef.NewBoxAward(parts[1]),
            };
        }

        [Theory]
        [MemberData(nameof(Templates))]
        public void TheLookFollowsTheOpenerAndTheAward(string award, bool overlay, string template)
        {
            var popup = Open(Award(award), overlay);
            Assert.Equal(template, popup.view.SceneObject.Name.Replace("(Clone)", ""));
            bool item = award.Contains(' ');
            Assert.Equal((item ? 1f : 0f, item ? 0f : 1f), (Alpha(popup, "Frame/Panel/Award/Item"), Alpha(popup, "Frame/Panel/Award/Currency")));
            Assert.Equal(item, popup.view.Transform.Find("Frame/Panel/Award/Item")!.SceneObject.GetComponent<FadeGroup>()!.BlocksTouches);
        }

        [Fact]
        public void AnEquippedKnifeShowsTheSelectedMarkAndSelectingAnotherSwitchesAtOnce()
        {
            var basic = Open(AwardDef.NewKnifeAward("basic"));
            Assert.True(Shown(basic, "Frame/Panel/Award/Item/Selected"));
            Assert.False(Shown(basic, "Frame/Panel/Award/Item/Select"));

            Account.AddAward(AwardDef.NewKnifeAward("crystal"));
            var crystal = Open(AwardDef.NewKnifeAward("crystal"));
            Assert.True(Shown(crystal, "Frame/Panel/Award/Item/Select"));
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("grab-knife-selectable");
                picture.AssertTextsLookRight(crystal.view);
            }
            TapAndSettle(crystal.view.selectButton!);
            Assert.Equal("crystal", Account.activeKnife.value);
            Assert.True(Shown(crystal, "Frame/Panel/Award/Item/Selected"));
            Assert.False(Shown(crystal, "Frame/Panel/Award/Item/Select"));
            Assert.Same(crystal, Router.activeScene); // this template does not grab on select
            Assert.Empty(HeaderCalls);
        }

        [Fact]
        public void SelectingAnItemThePlayerDoesNotOwnOnlyWarns()
        {
            var popup = Open(AwardDef.NewKnifeAward("golden"));
            TapAndSettle(popup.view.selectButton!);
            Assert.Equal("basic", Account.activeKnife.value);
            Assert.True(Log.Contains("[Knife: knife=golden] is not owned"));
            Assert.Same(popup, Router.activeScene);
            Assert.Empty(Unexpected);
        }

        [Theory]
        [InlineData("gold", true, "grab-gold")]
        [InlineData("ticket", true, "grab-tickets")]
        [InlineData("character robot", false, "grab-quest")]
        public void Pictures(string award, bool overlay, string name)
        {
            var popup = Open(Award(award), overlay, overlay ? "YOUR_AWARD" : "QUEST_COMPLETED");
            using var picture = ScreenPicture.Take();
            picture.Save(name);
            picture.AssertTextsLookRight(popup.view);
            if (name != "grab-gold") return;
            // The grab button is drawn where it is, in the main action's green.
            var button = ScreenPicture.OnScreen(popup.view.grabButton);
            Assert.True(picture.ShareNear(new Color(0x2E / 255f, 0x9E / 255f, 0x3E / 255f), button) > 0.6f);
        }
    }
}
