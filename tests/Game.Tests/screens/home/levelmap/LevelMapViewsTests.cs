/*
 * Drives the map's views with hand-built models, without accounts or chapter files, so that sizes,
 * sprites and timing can be checked exactly. A test shows a list of chapter models, lets frames
 * pass until the cells have appeared, then changes an atom, taps or starts a scroll and reads the
 * views again. The scroll tests share Run, which steps a scroll to its end and records the
 * content's place after each frame.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Ostrel.UI;
using Stage;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>The level map's cells and list over hand-built models.</summary>
    public class LevelMapViewsTests : LevelMapViewsTest
    {
        /// <summary>
        /// Unwraps the key to plain text for lookups and prefix checks; a cell without a model
        /// throws, so callers check hasModel where one may be missing.
        /// </summary>
        private static string KeyOf(LM_LevelView cell) => (string)((ObjectKey)cell.model!.key!).value;

        /// <summary>
        /// The sprite names of the three stars in the order Star1 to Star3.
        /// </summary>
        private static string[] StarSprites(LM_LevelView cell)
            => Enumerable.Range(1, 3).Select(k => Part<Image>(cell, "Stars/Star" + k).Sprite!.Name).ToArray();

        /// <summary>
        /// An open level shows as many lit stars as it has, the rest disabled. A locked one shows
        /// three locked stars whatever its count, as the last row proves with 3.
        /// </summary>
        [Theory]
        [InlineData(true, 2, "1:15", "star star star_disabled", "level_tile", false)]
        [InlineData(true, 3, "0:59", "star star star", "level_tile", false)]
        [InlineData(true, 0, "", "star_disabled star_disabled star_disabled", "level_tile", false)]   // open, never finished
        [InlineData(false, 0, "", "star_locked star_locked star_locked", "level_tile_locked", true)]
        [InlineData(false, 3, "", "star_locked star_locked star_locked", "level_tile_locked", true)]  // locked wins over stars
        public void ALevelCellShowsItsStarsBackgroundAndLock(bool unlocked, int stars, string time, string starSprites, string background, bool lockShown)
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, Level("1-1", unlocked, stars, time)));
            // 20 frames are 0.4 s, longer than the appearing of any cell in these small chapters.
            Frames(20);
            var cell = Cell(map, "1-1");
            Assert.Equal(starSprites.Split(' '), StarSprites(cell));
            Assert.Equal(Sheet(background), Part<Image>(cell, "Background").Sprite);
            Assert.Equal(lockShown, Part<Image>(cell, "LockIcon").SceneObject.ActiveSelf);
            Assert.Equal(("1-1", time), (Part<TextLabel>(cell, "Number").Text, Part<TextLabel>(cell, "Time").Text));
        }

        /// <summary>
        /// The view listens to its model: both atoms change together and one frame is enough for
        /// the stars and the lock to follow, without a new model.
        /// </summary>
        [Fact]
        public void ACellFollowsItsAtomsAndATapRunsItsActionOncePerDebounce()
        {
            var unlocked = Atom.Value(false);
            var stars = Atom.Value(0);
            var level = new LMLevel("1-1", Atom.Const("1"), Atom.Const(""), unlocked, stars, () => Clicks.Add("1-1"));
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, level));
            Frames(20);
            var cell = Cell(map, "1-1");
            (unlocked.value, stars.value) = (true, 1);
            Frame();
            Assert.Equal(new[] { "star", "star_disabled", "star_disabled" }, StarSprites(cell));
            Assert.False(Part<Image>(cell, "LockIcon").SceneObject.ActiveSelf);

            TapAndSettle(cell.button);
            TouchSimulator.Tap(cell.button);   // inside the click debounce
            Settle();
            // One entry for two taps: the second came too soon after the first.
            Assert.Equal(new[] { "1-1" }, Clicks);
        }

        /// <summary>
        /// Cells appear by diagonals of a three-column grid, 0.07 s apart. Counting from 0, cell 5
        /// is in row 1 and column 2, so it belongs to wave 3 and shows after 0.21 s.
        /// </summary>
        [Fact]
        public void TheFirstRenderShowsTheCellsInDiagonalWaves()
        {
            var chapter = Revealed("ch1", "Chapter 1", true, 9);
            // Pushed directly, because ShowMap would already step a frame and the moment of
            // building could be missed.
            Router.Push(() => new MapScene(new LevelMap(new CollectionViewModel(() => new IHasKey[] { chapter }, LM_ChapterResolver.Instance))));
            var cells = Enumerable.Range(1, 9).Select(i => "ch1-" + i).ToArray();
            var appeared = new Dictionary<string, float>();
            LM_LevelView[] built = Array.Empty<LM_LevelView>();
            float t = 0;
            // Steps of 0.01 s from the frame the cells are built; each cell's time is the first step it shows in.
            for (int step = 0; step < 200 && appeared.Count < 9; step++)
            {
                Frames(1, 0.01f);
                // Until the list has built its cells there is nothing to time. They are collected
                // once, must all start hidden, and their frame sets the clock to 0.
                if (built.Length == 0)
                {
                    var map = (MapScene)Router.activeScene;
                    built = map.view.chaptersList.scroll.Content!.SceneObject.GetComponentsInChildren<LM_LevelView>(includeInactive: true);
                    if (built.Length == 0) continue;
                    Assert.All(built, c => Assert.False(c.SceneObject.ActiveSelf));
                    t = 0;
                }
                else
                {
                    t += 0.01f;
                }
                // TryAdd keeps the first time a cell is seen active; later steps do not overwrite
                // it.
                foreach (var c in built)
                    if (c.SceneObject.ActiveSelf && c.hasModel) appeared.TryAdd(KeyOf(c), t);
            }
            Assert.Equal(9, appeared.Count);
            for (int i = 0; i < 9; i++)
            {
                // Row plus column gives the wave. The tolerance below allows about two steps of
                // 0.01 s either way.
                float wave = (i / 3 + i % 3) * 0.07f;
                Assert.True(MathF.Abs(appeared[cells[i]] - wave) <= 0.021f, $"cell {i} of wave {wave} s appeared at {appeared[cells[i]]} s");
            }
        }

        /// <summary>
        /// Only the first render is animated. Cells built later, when scrolling brings their
        /// chapter into view, must not make the player wait.
        /// </summary>
        [Fact]
        public void CellsScrolledIntoViewLaterAppearAtOnce()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), Revealed("ch3", "Chapter 3", true, 8));
            Frames(30);
            // The list builds only what is near the viewport: the third chapter, two heights of
            // 768 down, has no cells yet.
            Assert.DoesNotContain(Cells<LM_LevelView>(map), c => c.model!.key == "ch3-1");
            // 0 is the bottom of the list.
            map.view.chaptersList.scroll.VerticalNormalizedPosition = 0;
            // Three frames are 0.06 s, less than the 0.07 s of the first delayed wave, so cells
            // appearing in waves would still be partly hidden.
            Frames(3);
            var late = Cells<LM_LevelView>(map).Where(c => c.hasModel && KeyOf(c).StartsWith("ch3-", StringComparison.Ordinal)).ToArray();
            Assert.Equal(8, late.Length);
            Assert.All(late, c => Assert.True(c.SceneObject.ActiveSelf));
        }

        private static float ContentY(MapScene map) => map.view.chaptersList.scroll.Content!.AnchoredPosition.Y;

        /// <summary>
        /// The largest place the content may rest at, held at 0 for a list that fits in the
        /// viewport.
        /// </summary>
        private static float ScrollRange(MapScene map)
        {
            var scroll = map.view.chaptersList.scroll;
            return MathF.Max(0, scroll.Content!.Rect.Height - scroll.ViewBounds().Height);
        }

        /// <summary>Steps until <paramref name="future"/> ends (at most 3 s); the content's places on the way.</summary>
        private List<float> Run(MapScene map, Future future)
        {
            // One place per frame, the first taken after the scroll's first step, not before it. A
            // future that has already ended gives an empty list.
            var places = new List<float>();
            for (int i = 0; i < 150 && !future.isCompleted; i++)
            {
                Frame();
                places.Add(ContentY(map));
            }
            Assert.True(future.isCompleted);
            return places;
        }

        /// <summary>
        /// "ch1" is revealed but not unlocked, so no chapter counts as owned and there is no place
        /// to scroll to.
        /// </summary>
        [Fact]
        public void WithoutAnOwnedChapterTheScrollStaysAtTheTop()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", false, 8), Locked("ch2", "Chapter 2"), Locked("ch3", "Chapter 3"));
            Frames(20);
            var places = Run(map, map.view.chaptersList.ScrollToLastLevel(false));
            Assert.All(places, y => Assert.Equal(0, y, 3));
        }

        /// <summary>
        /// "ch3" is the last owned chapter although "ch4" is revealed as well: being unlocked is
        /// what counts.
        /// </summary>
        [Fact]
        public void TheScrollReachesTheLastOwnedChapterFromAQuarterScreenBefore()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), Revealed("ch3", "Chapter 3", true, 8),
                Revealed("ch4", "Chapter 4", false, 8), Locked("ch5", "Chapter 5"));
            Frames(20);
            var list = map.view.chaptersList;
            // Two chapters of 768 stand above "ch3", after the list's top margin.
            float start = list.offset.top + 2 * 768;
            Assert.Equal(start, list.lastUnlockedLevelPos, 3);
            var places = Run(map, list.ScrollToLastLevel(false));
            // The margin is taken off again, so the content ends at 1536 with "ch3" at the top of
            // the viewport.
            float target = start - list.offset.top;
            // Guards the setup: if the list were too short, the scroll would be cut at its end and
            // the target never reached.
            Assert.True(target < ScrollRange(map));
            // The list jumps close to the target and eases over the rest, so even the first place
            // is within 250 of it.
            Assert.InRange(places[0], target - 250, target);
            Assert.Equal(target, places[^1], 1);
            // Equal to its own sorted copy, so no frame moves backwards.
            Assert.Equal(places.OrderBy(y => y), places);   // eased out, never back
        }

        [Fact]
        public void TheScrollNeverPullsTheListPastItsEnd()
        {
            // The last owned chapter starts 792 down, but a 1,820 list in a 1,064 viewport scrolls 756 at most.
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), new LMComingSoonChapter("comingsoon"));
            Frames(20);
            var list = map.view.chaptersList;
            float range = ScrollRange(map);
            // Confirms that the wanted place, 768, lies past the end at 756; otherwise the limit
            // would not be tested.
            Assert.True(list.lastUnlockedLevelPos - list.offset.top > range);
            var places = Run(map, list.ScrollToLastLevel(false));
            // The limit holds on each frame, not just at the end: an overshoot in the middle would
            // fail here.
            Assert.All(places, y => Assert.InRange(y, range - 250, range + 0.01f));
            Assert.Equal(range, places[^1], 1);
            Frames(30);
            Assert.Equal(range, ContentY(map), 1);   // no spring back
        }

        /// <summary>
        /// Just one scroll runs at a time. The cancelled one completes its future, so code awaiting
        /// it does not hang.
        /// </summary>
        [Fact]
        public void ASecondScrollCancelsTheFirstAndScrollToEndReachesTheBottom()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), Locked("ch3", "Chapter 3"),
                new LMComingSoonChapter("comingsoon"));
            Frames(20);
            var list = map.view.chaptersList;
            var first = list.ScrollToLastLevel(false);
            Frames(10);
            Assert.False(first.isCompleted);
            float midway = ContentY(map);
            // Passing true starts from the current place, so the list goes on from midway without
            // a jump.
            var second = list.ScrollToEnd(true);
            Frames(2);
            Assert.True(first.isCompleted);
            Assert.False(second.isCompleted);
            Assert.InRange(ContentY(map), midway, ScrollRange(map));
            Run(map, second);
            Assert.Equal(ScrollRange(map), ContentY(map), 1);
            Assert.Equal(0, list.scroll.VerticalNormalizedPosition, 3);
        }

        /// <summary>
        /// Passing false ignores the current place: the scroll starts at 0.8 of the range, one
        /// fifth before the end. The first sample comes a frame later and may already be further
        /// on.
        /// </summary>
        [Fact]
        public void ScrollToEndWithoutTheCurrentPlaceStartsAFifthFromTheBottom()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), new LMComingSoonChapter("comingsoon"));
            Frames(20);
            var places = Run(map, map.view.chaptersList.ScrollToEnd(false));
            Assert.InRange(places[0], 0.8f * ScrollRange(map) - 1, ScrollRange(map));
            Assert.Equal(ScrollRange(map), places[^1], 1);
        }

        /// <summary>
        /// A scroll aimed at the old list would move the new one to a meaningless place, so
        /// replacing the model ends it.
        /// </summary>
        [Fact]
        public void ANewModelCancelsARunningScroll()
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, 8), Revealed("ch2", "Chapter 2", true, 8), Revealed("ch3", "Chapter 3", true, 8));
            Frames(20);
            var scroll = map.view.chaptersList.ScrollToLastLevel(false);
            Frames(10);
            map.view.chaptersList.model = new CollectionViewModel(() => new IHasKey[] { Revealed("ch1", "Chapter 1", true, 8) }, LM_ChapterResolver.Instance);
            Frames(2);
            Assert.True(scroll.isCompleted);
            Frames(60);
            // The new list is one chapter of 768, shorter than the viewport, so it has to rest at
            // the top.
            Assert.Equal(0, ContentY(map), 3);
        }

        /// <summary>
        /// The toggles follow the two conditions while the button follows canUnlock alone, so a
        /// chapter may be unlockable with a condition unmet, as with a price.
        /// </summary>
        [Fact]
        public void TheLockedChapterShowsItsConditionsAndTheButtonFollowsCanUnlock()
        {
            var canUnlock = Atom.Value(false);
            var map = ShowMap(Locked("ch2", "Chapter 2", levels: true, stars: false, description: "Collect 3/12", canUnlock: canUnlock));
            Frames(20);
            var chapter = Cells<LM_LockedChapterView>(map).Single();
            // The levels line has no description text: only its toggle is set, and its own line stays.
            Assert.True(Part<Toggle>(chapter, "CompleteLevels/Toggle").IsOn);
            Assert.Equal(Ostrel.Localization.Localization.Localize("LEVELSMAP_LOCK_LEVELS"), Part<TextLabel>(chapter, "CompleteLevels/Text").Text);
            Assert.False(Part<Toggle>(chapter, "CollectStars/Toggle").IsOn);
            Assert.Equal("Collect 3/12", Part<TextLabel>(chapter, "CollectStars/Description").Text);
            Assert.Equal(("Chapter 2", "Name of ch2"), (Part<TextLabel>(chapter, "Header/Number").Text, Part<TextLabel>(chapter, "Header/Name").Text));

            Assert.False(chapter.unlockButton.Interactable);
            TapAndSettle(chapter.unlockButton);
            // The tap on the disabled button did not reach the model's action; the same tap does
            // after the atom changes.
            Assert.Empty(Clicks);
            canUnlock.value = true;
            Frame();
            Assert.True(chapter.unlockButton.Interactable);
            TapAndSettle(chapter.unlockButton);
            Assert.Equal(new[] { "ch2" }, Clicks);
        }

        /// <summary>
        /// Three levels fill a row. One row makes 360 and each further row adds 204: 8 levels take
        /// three rows, 360 + 2 * 204 = 768. An empty grid still takes 180.
        /// </summary>
        [Theory]
        [InlineData(8, 768)]
        [InlineData(3, 360)]
        [InlineData(0, 180)]
        public void ARevealedChapterIsAsTallAsItsGrid(int levels, float height)
        {
            var map = ShowMap(Revealed("ch1", "Chapter 1", true, levels), Locked("ch2", "Chapter 2"));
            Frames(20);
            var chapter = Cells<LM_RevealedChapterView>(map).Single();
            var grid = Part<LM_GridView>(chapter, "Grid");
            // The chapter and its grid must calculate the same height, and the laid-out cell must
            // have it too, since the list places the next cell by it.
            Assert.Equal(height, chapter.CalcSize(chapter.model!).Y, 3);
            Assert.Equal(height, grid.CalcSize(chapter.model!.levels).Y, 3);
            Assert.Equal(new Vector2(690, height), new Vector2(chapter.layoutRect.Rect.Width, chapter.layoutRect.Rect.Height));
            // The next cell starts where this one ends.
            var locked = Cells<LM_LockedChapterView>(map).Single();
            // Places go down as negative values: with 3 levels the next cell starts 360 below the
            // top margin.
            Assert.Equal(-(map.view.chaptersList.offset.top + height), locked.layoutRect.AnchoredPosition.Y + 0, 3);
        }

        /// <summary>
        /// The icon is chosen from the text's last character, so the word before the number may be
        /// in any language. Where no tip matches, the icon is hidden instead of showing a wrong
        /// one.
        /// </summary>
        [Theory]
        [InlineData("Chapter 1", "tip_1")]
        [InlineData("Chapter 9", "tip_9")]
        [InlineData("Глава 4", "tip_4")]
        [InlineData("Chapter 10", null)]   // the last digit 0 has no tip
        [InlineData("Chapter", null)]      // no number at its end
        [InlineData("", null)]
        public void TheTipIconReadsTheChaptersLastDigit(string num, string? tip)
        {
            var map = ShowMap(Revealed("ch", num, true, 1));
            Frames(20);
            var icon = Part<Image>(Cells<LM_RevealedChapterView>(map).Single(), "TipIcon");
            Assert.Equal(tip is not null, icon.SceneObject.ActiveSelf);
            if (tip is not null) Assert.Equal(Sheet(tip), icon.Sprite);
        }
    }
}
