/*
 * Renders the level map and its unlock questions and checks what is drawn. The tests choose the
 * chapters, the unlock mode and the results first and open the map only then, so the scene is
 * built over the finished state. Pictures are saved under a name that carries the locale, then
 * checked for whole cells or legible texts. One test saves nothing and samples the unlock button's
 * colour instead.
 */
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Screens.Home
{
    /// <summary>Pictures of the map over the shipped chapters, in the shipped visible mode and in the manual mode.</summary>
    public class LevelMapScreenPicturesTests : LevelMapScreenTest
    {
        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void TheShippedVisibleMode(string locale)
        {
            Localization.SetLocale(locale);
            UseShippedChapters();
            UseSettings(MissionMapUnlockMode.VisibleWithAutoUnlock);
            Finish("1-1", 3, 14);
            Finish("1-2", 2, 27);
            // Opened without a result, so the picture holds a level that is open but unfinished
            // beside two with stars and times.
            Account.AddLevel("1-3");
            var map = OpenMap();
            using var picture = ScreenPicture.Take();
            picture.Save("levelmap-visible-" + locale);
            MapChecks.AssertWholeCellsLookRight(picture, map.view.chaptersList, 1);
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void TheManualModeWithAChapterReadyToUnlock(string locale)
        {
            Localization.SetLocale(locale);
            UseShippedChapters();
            UseSettings(MissionMapUnlockMode.HidedWithManualUnlock);
            // With a result on each level of the first chapter nothing is left unfinished there,
            // yet "ch2" stays locked: the manual mode waits for the tap below.
            foreach (var level in Chapters.GetChapters()[0].levels) Finish(level.key, 2, 30);
            var map = OpenMap();
            Assert.Equal(ScrollRange(map), ContentY(map), 1);   // scrolled to the end, where the ready chapter's button is
            using var picture = ScreenPicture.Take();
            picture.Save("levelmap-manual-ready-" + locale);
            MapChecks.AssertWholeCellsLookRight(picture, map.view.chaptersList, 1);
            var ready = LockedCell(map, "ch2");
            Assert.True(ready.unlockButton.Interactable);

            TapAndSettle(ready.unlockButton);
            Frames(20);
            using var question = ScreenPicture.Take();
            question.Save("levelmap-unlock-question-" + locale);
            question.AssertTextsLookRight(TopAlert().view);
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void TheQuestionOfAPurchase(string locale)
        {
            Localization.SetLocale(locale);
            UseShippedChapters();
            // A single finished level leaves the conditions of "ch2" unmet, so its button works
            // only through a price; the shipped "ch2" must carry one for this test to reach a
            // question.
            Finish("1-1", 3, 14);
            var map = OpenMap();
            map.view.chaptersList.ScrollToEnd(false);   // the button lies under the footer until the list scrolls
            Frames(80);
            TapAndSettle(LockedCell(map, "ch2").unlockButton);
            Frames(20);
            using var picture = ScreenPicture.Take();
            picture.Save("levelmap-buy-question-" + locale);
            picture.AssertTextsLookRight(TopAlert().view);
        }

        [Theory]
        [InlineData(true, "buttonGreen")]   // both conditions met
        [InlineData(false, "panelLight")]   // unmet, and no price
        public void TheUnlockButtonShowsWhetherItWorks(bool ready, string colour)
        {
            UseChapters(Chapter("ch1", 3, 6), Chapter("ch2", 3, 5), Chapter("ch3", 2, 0));
            // Three levels of 2 stars give 6, exactly what "ch1" asks. Without them "ch2" has
            // unmet conditions and no price, so nothing can enable its button.
            if (ready)
                foreach (var level in new[] { "1-1", "1-2", "1-3" }) Finish(level, 2);
            var map = OpenMap();
            var button = LockedCell(map, "ch2").unlockButton;
            Assert.Equal(ready, button.Interactable);
            using var picture = ScreenPicture.Take();
            var at = ScreenPicture.OnScreen(button);
            // Left of the label, inside the button.
            var sample = Rect.FromMinMax(new System.Numerics.Vector2(at.X + 8, at.Y + 8), new System.Numerics.Vector2(at.X + 40, at.YMax - 8));
            // The strip is 32 wide and keeps 8 from the button's edges. Up to 5% of it may differ
            // from the palette colour, so a few stray pixels do not fail the test.
            Assert.True(picture.ShareNear(Palette.Load()[colour], sample, 0.02f) > 0.95f, $"the button is not {colour} at {sample}");
        }

        /// <summary>
        /// The furthest the content can scroll: its height beyond the viewport's, or 0 when the
        /// list is shorter than the viewport.
        /// </summary>
        private static float ScrollRange(MissionMapScene map)
        {
            var scroll = map.view.chaptersList.scroll;
            return System.MathF.Max(0, scroll.Content!.Rect.Height - scroll.ViewBounds().Height);
        }
    }
}
