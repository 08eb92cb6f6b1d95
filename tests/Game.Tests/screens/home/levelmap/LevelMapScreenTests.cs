/*
 * Checks the list that the map scene builds from account, settings and tutorial progress, mostly
 * by comparing the keys of its items in order. Each test sets up those three before opening the
 * map, then reads the model for what the list holds and the views for what is shown. The remaining
 * tests cover the time text, the place where the map comes to rest and the way back.
 */
using System.Linq;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Xunit;
using static Ostrel.Localization.StaticImport;

namespace Game.Tests.Screens.Home
{
    /// <summary>The level map's list: which cells it holds in each mode, the count that scrolls, the times, Back.</summary>
    public class LevelMapScreenTests : LevelMapScreenTest
    {
        /// <summary>
        /// Gives each level of the first chapter 2 stars. With the default four levels that makes 8
        /// of the 6 needed, and still "ch2" stays locked in the manual mode.
        /// </summary>
        private void FinishTutorialChapter()
        {
            foreach (var level in Chapters.GetChapters()[0].levels) Finish(level.key, 2);
        }

        [Fact]
        public void WithoutThePromotionTheListIsTheChaptersThenComingSoon()
        {
            var map = OpenMap();
            Assert.Equal(new[] { "ch1 revealed", "ch2 locked", "ch3 locked", "comingsoon" }, Keys(MapItems(map)));
            // Fewer than the four items: the count fits "ch1" and the next chapter to unlock,
            // leaving out "ch3" and the coming-soon entry.
            Assert.Equal(2, ((Ostrel.Arch.View.IWithScrollableItemsCount)map.view.model!.chapters).scrollableItemsCount);
            Assert.Equal("111101", Context.Headers[^1]);
            Assert.Equal(("Chapter 1", "Training yard"),
                (Part<TextLabel>(Cells<LM_RevealedChapterView>(map).Single(), "Header/Number").Text, Part<TextLabel>(Cells<LM_RevealedChapterView>(map).Single(), "Header/Name").Text));
        }

        /// <summary>
        /// The promotion stands right after the first chapter in both states and raises the
        /// scrollable count from 2 to 3; finishing that chapter changes only which of the two keys
        /// appears.
        /// </summary>
        [Theory]
        [InlineData(false, "PvpPromoLocked", 3)]   // the tutorial chapter unfinished
        [InlineData(true, "PvpPromoUnlocked", 3)]  // finished, the first race ahead
        public void ThePromotionFollowsTheFirstChapter(bool tutorialDone, string promo, int scrollable)
        {
            UseSettings(MissionMapUnlockMode.HidedWithManualUnlock, promo: true);
            if (tutorialDone) FinishTutorialChapter();
            var map = OpenMap();
            Assert.Equal(new[] { "ch1 revealed", promo, "ch2 locked", "ch3 locked", "comingsoon" }, Keys(MapItems(map)));
            Assert.Equal(scrollable, ((Ostrel.Arch.View.IWithScrollableItemsCount)map.view.model!.chapters).scrollableItemsCount);
        }

        [Fact]
        public void AfterTheFirstRaceThePromotionGoes()
        {
            UseSettings(MissionMapUnlockMode.HidedWithManualUnlock, promo: true);
            FinishTutorialChapter();
            // The chapter is finished too, so the completed race is the one difference from the
            // case where the unlocked promotion shows.
            Tutorial.Get(Defines.Tutorial.PlayPvp).Complete();
            var map = OpenMap();
            Assert.Equal(new[] { "ch1 revealed", "ch2 locked", "ch3 locked", "comingsoon" }, Keys(MapItems(map)));
        }

        /// <summary>
        /// Scrolling covers the three chapters, plus the promotion when it is on, but not the
        /// coming-soon entry, which is still last in the list.
        /// </summary>
        [Theory]
        [InlineData(false, 3)]
        [InlineData(true, 4)]
        public void TheVisibleModeRevealsEveryChapterAndScrollsOverAll(bool promo, int scrollable)
        {
            UseSettings(MissionMapUnlockMode.VisibleWithAutoUnlock, promo);
            var map = OpenMap();
            var items = MapItems(map);
            Assert.DoesNotContain(items, i => i is LMLockedChapter);
            // The account owns only "ch1", so the other two are revealed but not unlocked. The
            // type filter also leaves the promotion out of this comparison.
            Assert.Equal(new[] { true, false, false }, items.OfType<LMRevealedChapter>().Select(c => c.unlocked));
            Assert.Equal(scrollable, ((Ostrel.Arch.View.IWithScrollableItemsCount)map.view.model!.chapters).scrollableItemsCount);
            Assert.Equal("comingsoon", Keys(items)[^1]);
        }

        /// <summary>
        /// With "ch2" and "ch3" owned the map has a reason to scroll down to the last owned
        /// chapter. An unlocked promotion holds it at the top; once the race is played the
        /// promotion is gone and the list moves.
        /// </summary>
        [Theory]
        [InlineData(false, true)]
        [InlineData(true, false)]
        public void AnOpenPromotionLeavesTheMapAtTheTop(bool playedRace, bool stays)
        {
            UseSettings(MissionMapUnlockMode.VisibleWithAutoUnlock, promo: true);
            FinishTutorialChapter();
            Account.AddChapter("ch2");
            Account.AddChapter("ch3");
            if (playedRace) Tutorial.Get(Defines.Tutorial.PlayPvp).Complete();
            var map = OpenMap();
            Assert.Equal(!playedRace, MapItems(map).Any(i => i is LMPvpPromo { unlocked: true }));
            // An exact comparison with 0 works because a list that never scrolled has not moved at
            // all.
            Assert.Equal(stays, ContentY(map) == 0);
        }

        [Fact]
        public void ABestTimeOfFiftyNineSecondsReadsZeroFiftyNine()
        {
            Finish("1-1", 2, 59);
            var map = OpenMap();
            var cell = LevelCell(map, "1-1");
            Assert.Equal(("1", "0:59"), (Part<TextLabel>(cell, "Number").Text, Part<TextLabel>(cell, "Time").Text));
            // A level without a result shows an empty time, not "0:00".
            Assert.Equal("", Part<TextLabel>(LevelCell(map, "1-2"), "Time").Text);
        }

        /// <summary>
        /// Minutes are not padded and seconds take two digits: 75 is 1 minute and 15 seconds,
        /// "1:15". Negative input is held at zero.
        /// </summary>
        [Theory]
        [InlineData(75, "1:15")]
        [InlineData(600, "10:00")]
        [InlineData(59, "0:59")]
        [InlineData(0, "0:00")]
        [InlineData(-5, "0:00")]   // never a negative time
        public void SecondsReadAsMinutesAndSeconds(int seconds, string text) => Assert.Equal(text, MissionMapScene.StringifySeconds(seconds));

        /// <summary>
        /// The map is not one of the footer's pages: the footer stays visible while its marker is
        /// hidden.
        /// </summary>
        [Fact]
        public void BackOpensTheHomePageAndTheFooterMarksNoPage()
        {
            var map = OpenMap();
            Assert.Contains("TrackScreenOpen(MapLevelsScreen)", Reports);
            Assert.Null(Context.Scrolls[^1]);
            Assert.True(Chrome!.footerVisible);
            Assert.False(Chrome.footer.Transform.Find("Marker")!.SceneObject.ActiveSelf);
            BackAndSettle();
            // The home page is built some frames after Back, so its creation is awaited.
            Assert.True(FramesUntil(() => Made().Contains("MainScrollScene(Home)")));
        }
    }
}
