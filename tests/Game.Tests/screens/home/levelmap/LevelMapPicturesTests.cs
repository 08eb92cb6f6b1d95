using System.Linq;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Screens.Home
{
    /// <summary>Pictures of the map's cells: a revealed chapter, a locked one, the promotions and "coming soon".</summary>
    public class LevelMapPicturesTests : LevelMapViewsTest
    {
        private MapScene ShowEveryCell(string locale)
        {
            Localization.SetLocale(locale);
            bool ru = locale == "ru";
            var revealed = new LMRevealedChapter("ch1 revealed", Header(ru ? "Глава 1" : "Chapter 1", ru ? "Учебный двор" : "Training yard"),
                new CollectionViewModel(() => new IHasKey[]
                {
                    Level("1", true, 3, "0:14"), Level("2", true, 2, "1:15"), Level("3", false),
                }, LM_LevelResolver.Instance), true);
            var locked = new LMLockedChapter("ch2 locked", Header(ru ? "Глава 2" : "Chapter 2", ru ? "Старый город" : "Old town"),
                new LMChapterLock(Atom.Const(true), Atom.Const("")),
                new LMChapterLock(Atom.Const(false), Atom.Const(ru ? "Соберите звёзды: 5/12" : "Collect stars: 5/12")), Atom.Const(true), null);
            var map = ShowMap(revealed, locked, new LMPvpPromo("PvpPromoUnlocked", true), new LMPvpPromo("PvpPromoLocked", false),
                new LMComingSoonChapter("comingsoon"));
            Frames(40);
            return map;
        }

        [Theory]
        [InlineData("en")]
        [InlineData("ru")]
        public void EveryCellOfTheMap(string locale)
        {
            var map = ShowEveryCell(locale);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("levelmap-cells-" + locale);
                MapChecks.AssertWholeCellsLookRight(picture, map.view.chaptersList, 3);
            }
            map.view.chaptersList.ScrollToEnd(false);
            Frames(80);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("levelmap-cells-end-" + locale);
                MapChecks.AssertWholeCellsLookRight(picture, map.view.chaptersList, 3);
            }
        }

        [Fact]
        public void TheLockIconShowsOverTheLockedLevelOnly()
        {
            var map = ShowEveryCell("en");
            var gold = Ostrel.UI.Palette.Load()["gold"];
            using var picture = ScreenPicture.Take();
            var lockedCorner = ScreenPicture.OnScreen(Part<Image>(Cell(map, "3"), "LockIcon"));
            var openCorner = ScreenPicture.OnScreen(Part<Image>(Cell(map, "2"), "LockIcon"));
            Assert.True(picture.ShareNear(gold, lockedCorner) > 0.2f, $"{picture.ShareNear(gold, lockedCorner)} of the locked cell's corner is the lock's gold");
            Assert.True(picture.ShareNear(gold, openCorner) < 0.01f, $"{picture.ShareNear(gold, openCorner)} of the open cell's corner is gold");
        }
    }
}
