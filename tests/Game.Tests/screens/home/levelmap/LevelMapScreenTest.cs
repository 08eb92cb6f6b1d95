/*
 * Prepares the state behind the level map and lets derived tests change, open and read it.
 * Chapters are written as single-quoted JSON, parsed into a repository and put in the service
 * locator, as are the settings; tests swap either before they call OpenMap, which builds the scene
 * and waits until it rests. From then on cells are found by their model's key and their parts by a
 * path inside the view.
 */
using System;
using System.Linq;
using Game.Tests.Screens.Economy;
using Ostrel.Arch.View;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The level map through the router's opener, built for real over the shipped templates under the real header and
    /// footer, with the economy kit's commands, advertisements and error policy. The chapters, the unlock mode and the
    /// promotion are each test's; the account starts with chapter "ch1" and level "1-1".
    /// </summary>
    public abstract class LevelMapScreenTest : EconomyScreenTest
    {
        /// <summary>
        /// Defaults for tests that set nothing: "ch1" asks 6 stars to open "ch2", which can also be
        /// bought for 1500 gold, and "ch3" costs 3 advertisements. The manual mode keeps chapters
        /// locked until a tap.
        /// </summary>
        protected LevelMapScreenTest()
        {
            Seam.Real.Add(typeof(MissionMapScene));
            ShowChrome();
            UseChapters(Chapter("ch1", 4, 6), Chapter("ch2", 3, 5, Gold(1500)), Chapter("ch3", 2, 0, Ads(3)));
            UseSettings(MissionMapUnlockMode.HidedWithManualUnlock);
        }

        /// <summary>The chapters the map shows.</summary>
        protected LevelsRepo Chapters { get; private set; } = null!;

        /// <summary>A chapter of <paramref name="levels"/> levels "key-1" ... (the chapter's number after its "ch").</summary>
        protected static string Chapter(string key, int levels, int starsToNext, string? price = null)
        {
            // The number comes from the key after its first two characters: "ch2" with 3 levels
            // gives CHAPTER_2 and the levels "2-1" to "2-3". A key shorter than two characters
            // throws.
            var n = key[2..];
            var cells = string.Join(", ", Enumerable.Range(1, levels).Select(i =>
                "{'key': '" + n + "-" + i + "', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}"));
            return "{'key': '" + key + "', 'name': 'CHAPTER_" + n + "', 'stars_to_next': " + starsToNext
                + (price is null ? "" : ", 'price': " + price) + ", 'levels': [" + cells + "]}";
        }

        protected static string Gold(int amount) => "{'type': 'gold', 'amount': " + amount + "}";

        protected static string Ads(int amount) => "{'type': 'ads', 'amount': " + amount + "}";

        protected static string Price(string type) => "{'type': '" + type + "', 'amount': 1}";

        /// <summary>
        /// The builders write single quotes for readability and all of them become double quotes
        /// here, so no key or price may contain an apostrophe.
        /// </summary>
        protected void UseChapters(params string[] chapters)
            => UseLevels(new LevelsRepoDef(RawNodeUtils.FromJSON(("{'chapters': [" + string.Join(", ", chapters) + "]}").Replace('\'', '"'))));

        /// <summary>The shipped content/config/levels.json.</summary>
        protected void UseShippedChapters() => UseLevels(new LevelsRepoDef(new ResourcesConfig().GetRawNode(Defines.Config.Levels)));

        /// <summary>
        /// The tutorial logic takes the repository in its constructor, so it is rebuilt with each
        /// new one; otherwise it would go on working with the previous chapters.
        /// </summary>
        private void UseLevels(LevelsRepoDef def)
        {
            Chapters = new LevelsRepo(def);
            Replace(Chapters);
            Replace(new TutorialChapterLogic(Chapters, Account));
        }

        /// <summary>
        /// Builds fresh settings on each call and overwrites two fields by their serialized names.
        /// Nothing carries over from an earlier call: leaving out the promotion turns it off again.
        /// </summary>
        protected static void UseSettings(MissionMapUnlockMode mode, bool promo = false)
        {
            var settings = new AppSettings();
            DataFormat.FromJsonOverwrite("{\"m_missionMapUnlockMode\": \"" + mode + "\", \"m_missionMapPvpPromo\": " + (promo ? "true" : "false") + "}",
                settings, strict: false);
            Replace(settings);
        }

        /// <summary>
        /// Registers under the static type T, after removing what is there. The first call in a
        /// test may find nothing, hence the check.
        /// </summary>
        private static void Replace<T>(T service) where T : class
        {
            if (Locator.TryResolve<T>() is not null) Locator.Unregister<T>();
            Locator.Register(service);
        }

        /// <summary>Opens "key" with a stored result of <paramref name="stars"/> stars in <paramref name="seconds"/>.</summary>
        protected void Finish(string level, int stars, int seconds = 40)
        {
            // A result alone is not enough for a finished level: the account also has to list the
            // level as open.
            Account.AddLevel(level);
            Account.SaveDataForLevel(level, new LevelData(level, stars, seconds));
        }

        /// <summary>Opens the map through the router and lets its show and first scroll end.</summary>
        protected MissionMapScene OpenMap()
        {
            var opened = Router.OpenLevelsMap();
            // Waits for any end of the opening, so a failed one stops here and is told apart by
            // the next assertion instead of running into the time limit.
            Assert.True(FramesUntil(() => opened.state != Ostrel.Async.FutureState.Running), "the map never opened");
            Assert.Equal(Ostrel.Async.FutureState.Value, opened.state);
            // 80 frames of 0.02 s are 1.6 s, enough for the opening scroll to end, so tests read a
            // list at rest.
            Frames(80);
            return Map;
        }

        /// <summary>
        /// Throws unless exactly one map is on the router's stack, also when an alert lies above
        /// it.
        /// </summary>
        protected MissionMapScene Map => Router.Entries().Select(e => e.scene).OfType<MissionMapScene>().Single();

        protected static IHasKey[] MapItems(MissionMapScene map) => map.view.model!.chapters.items;

        protected static string[] Keys(IHasKey[] items) => items.Select(i => (string)((ObjectKey)i.key!).value).ToArray();

        /// <summary>
        /// Level cells are kept even while inactive, because they are built hidden and appear in
        /// waves; inactive views of other kinds are dropped.
        /// </summary>
        protected static T[] Cells<T>(MissionMapScene map) where T : Component
            => map.view.chaptersList.scroll.Content!.SceneObject.GetComponentsInChildren<T>(includeInactive: true)
                .Where(v => v.SceneObject.ActiveInHierarchy || v is LM_LevelView).ToArray();

        /// <summary>
        /// Matches on the model's key, such as "ch2 locked", and skips cells without a model.
        /// Throws when the chapter is revealed, as it then has no locked cell.
        /// </summary>
        protected static LM_LockedChapterView LockedCell(MissionMapScene map, string chapter)
            => Cells<LM_LockedChapterView>(map).Single(c => c.hasModel && c.model!.key == chapter + " locked");

        protected static LM_LevelView LevelCell(MissionMapScene map, string level)
            => Cells<LM_LevelView>(map).Single(c => c.hasModel && c.model!.key == level);

        /// <summary>
        /// 0 at the top of the list, growing as it scrolls down.
        /// </summary>
        protected static float ContentY(MissionMapScene map) => map.view.chaptersList.scroll.Content!.AnchoredPosition.Y;

        /// <summary>
        /// Throws with the path and type when the object or its component is missing, so a changed
        /// template fails with a clear message.
        /// </summary>
        protected static T Part<T>(Component view, string path) where T : Component
            => view.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
    }
}
