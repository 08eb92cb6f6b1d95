using System;
using System.Linq;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>The quest banners and the rate-us popup, opened as the quest and rate-us commands open them.</summary>
    public class QuestAndRateUsTests : HomePopupTest
    {
        private bool Open<T>() => Router.Entries().Any(e => e.scene is T);

        private static string Text(Component view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

        private Future Show(string popup) => popup == "completed" ? Router.ShowQuestCompleted() : Router.ShowQuestNext();

        private bool OpenPopup(string popup) => popup == "completed" ? Open<QuestCompletedScene>() : Open<QuestNextScene>();

        [Theory]
        [InlineData("completed")]
        [InlineData("next")]
        public void AQuestBannerGoesByItselfAfterTwoSeconds(string popup)
        {
            UseQuest("QUEST_COLLECT_GOLD", 2, 5);
            var closed = Show(popup);
            Frames(20);
            Assert.Equal("000010", Context.Headers[^1]);
            var view = ((Ostrel.Arch.Scene.ISceneWithView)Router.activeScene).view.sceneObject.GetComponent<Component>()!;
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("quest-" + popup);
                picture.AssertTextsLookRight(view);
                picture.AssertNothingShowsThrough(view, view.Transform.Find("Frame/Panel")!);
            }
            if (popup == "completed") Assert.Equal("Quest 2 of 5", Text(view, "Frame/Panel/Title"));
            else Assert.Equal("2/5", Text(view, "Frame/Panel/Progress"));
            Frames(70); // 1.8 s in all
            Assert.True(OpenPopup(popup));
            Frames(15);
            Assert.False(OpenPopup(popup));
            Assert.True(closed.isCompleted);
        }

        [Fact]
        public void BackBeforeTheTimeClosesAtOnceAndTheTimerThenDoesNothing()
        {
            var first = Router.ShowQuestCompleted();
            Frames(50); // 1 s
            BackAndSettle();
            Assert.True(first.isCompleted);
            Assert.False(Open<QuestCompletedScene>());
            // A second banner, opened 1 s after the first: the first's timer must not take it away.
            Router.ShowQuestCompleted();
            Frames(60);
            Assert.True(Open<QuestCompletedScene>());
            Frames(45);
            Assert.False(Open<QuestCompletedScene>());
        }

        [Fact]
        public void ABannerCoveredWhenItsTimeRanOutGoesOnceTheCoverIsAnswered()
        {
            var closed = Router.ShowQuestCompleted();
            Frames(20);
            Router.Alert("Wait", "A question over the banner", false, "OK", null);
            Frames(150); // past the banner's 2 s
            Assert.True(Open<QuestCompletedScene>());
            Assert.False(closed.isCompleted);
            TapAndSettle(AlertTests.ButtonOf(((AlertBoxScene)Router.activeScene).view, "Positive"));
            Settle();
            Assert.False(Open<QuestCompletedScene>());
            Assert.True(closed.isCompleted);
        }

        [Fact]
        public void TheNextQuestBannerAfterTheLastQuestSaysMoreAreComing()
        {
            Router.ShowQuestNext();
            Frames(20);
            var view = ((QuestNextScene)Router.activeScene).view;
            Assert.Equal("New quests coming soon", Text(view, "Frame/Panel/Description"));
            Assert.Equal("", Text(view, "Frame/Panel/Progress"));
        }

        private RateUsScene OpenRateUs(out Future<int?> answer)
        {
            answer = Router.OpenRateUs();
            Frames(20);
            return Assert.IsType<RateUsScene>(Router.activeScene);
        }

        private static readonly Color On = new(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f);

        [Fact]
        public void AStarLightsOnlyItselfAndEnablesRate()
        {
            var popup = OpenRateUs(out _);
            Assert.False(popup.view.rateButton.Interactable);
            TouchSimulator.Tap(popup.view.StarButton(2));
            Frame();
            Assert.True(popup.view.rateButton.Interactable);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("rateus-three-stars");
                picture.AssertTextsLookRight(popup.view);
                for (int i = 0; i < 5; i++)
                {
                    float lit = picture.ShareNear(On, ScreenPicture.OnScreen(popup.view.StarButton(i)), 0.05f);
                    Assert.True(i == 2 ? lit > 0.1f : lit < 0.01f, "star " + (i + 1) + " lit " + lit);
                }
            }
            TouchSimulator.Tap(popup.view.StarButton(0));
            Frame();
            Assert.Equal(1, popup.view.model!.stars.value);
            using (var picture = ScreenPicture.Take())
                for (int i = 0; i < 5; i++)
                    Assert.Equal(i == 0, picture.ShareNear(On, ScreenPicture.OnScreen(popup.view.StarButton(i)), 0.05f) > 0.1f);
        }

        [Fact]
        public void CancelWithoutAStarAnswersNoneAndBackIsIgnoredBeforeAnAnswer()
        {
            var popup = OpenRateUs(out var answer);
            BackAndSettle();
            Assert.Same(popup, Router.activeScene);
            TapAndSettle(popup.view.cancelButton);
            Settle();
            Assert.Equal((FutureState.Value, (int?)null), (answer.state, answer.value));
            Assert.False(Open<RateUsScene>());
        }

        [Fact]
        public void TheRatingAnswersOnce()
        {
            var popup = OpenRateUs(out var answer);
            var model = popup.view.model!;
            TouchSimulator.Tap(popup.view.StarButton(3));
            TapAndSettle(popup.view.rateButton);
            model.onRateUsClick(); // taps that no debounce stands before
            model.onCancel();
            Settle();
            Assert.Equal((FutureState.Value, (int?)4), (answer.state, answer.value));
            Assert.True(popup.completed);
            Assert.False(Open<RateUsScene>());
        }
    }
}
