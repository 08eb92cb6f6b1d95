/*
 * Checks two race overlays through their labels and buttons: the lock over the home page, which
 * counts item sets taken, and the opponent search, which counts seconds until cancelled.
 */
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Races
{
    public class RaceLockTests : RaceMenusTest
    {
        [Fact]
        public void TheLockCountsTheSetsTakenOfAllAndItsCloseLeavesOnlyTheOverlay()
        {
            GrabSets(2);
            Router.OpenHome();
            // The home page must have settled first, as it is what closing the lock has to
            // uncover.
            Assert.True(FramesUntil(() => Stack().SequenceEqual(new[] { "MainScrollScene(Home)" })));
            Router.OpenPvpLock();
            var overlay = Assert.IsType<PvpLockScene>(Router.activeScene);
            Frames(20);
            Assert.Equal("Take the rewards of item sets to open races: 2/20", Find<TextLabel>(overlay.view, "Panel/Requirement").Text);
            Assert.Equal(new[] { "OpenPvp()" }, ReportsOf("OpenPvp"));

            TouchSimulator.Tap(overlay.view.closeButton);
            Assert.True(FramesUntil(() => Stack().SequenceEqual(new[] { "MainScrollScene(Home)" })));
        }

        [Fact]
        public void TheSearchCountsUnscaledSecondsAndCancels()
        {
            int cancelled = 0;
            var view = UIViews.Resolve<PvpSearchOpponentView>(PvpSearchOpponentView.TemplatePath);
            view.model = new PvpSearchOpponent(() => cancelled++);
            view.Show();
            Clock.TimeScale = 0f; // the count goes on while the game's time stands still
            // 182 frames of 1/60 s make about 3.03 s; the two extra frames keep rounding from
            // leaving the count at 2.
            for (int i = 0; i < 3 * 60 + 2; i++) World.Step(1f / 60f);
            Assert.Equal(3, view.seconds);
            Assert.Equal("3", Find<TextLabel>(view, "Panel/Timer").Text);
            TouchSimulator.Tap(Find<Button>(view, "Panel/Cancel"));
            Assert.Equal(1, cancelled);

            // A new model restarts the count from 0, and it may come without a cancel action.
            view.model = new PvpSearchOpponent(null);
            Frame();
            Assert.Equal("0", Find<TextLabel>(view, "Panel/Timer").Text);
            // The time scale is shared, so it is put back.
            Clock.TimeScale = 1f;
        }
    }
}
