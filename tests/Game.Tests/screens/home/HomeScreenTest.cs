using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Game.Tests.Gameplay.LevelScenes;
using Ostrel.Analytics;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Screens.Home;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The home screens over the shipped templates: an account (its initial level "1-1"), seven configured levels in two
    /// chapters, races open at five levels, a seven-day bonus whose first day is due a minute after its start, the
    /// tutorial steps, analytics that record every report, and the router's seam recording every screen it makes.
    /// </summary>
    public abstract class HomeScreenTest : ShellScreenTest
    {
        /// <summary>Chapter "ch1" holds "1-1" to "1-4", chapter "ch2" holds "2-1" to "2-3".</summary>
        protected static readonly string SevenLevels = "{'chapters': [" + Chapter("ch1", "1-1", "1-2", "1-3", "1-4") + ", "
            + Chapter("ch2", "2-1", "2-2", "2-3") + "]}";

        private static string Chapter(string key, params string[] levels)
            => "{'key': '" + key + "', 'levels': [" + string.Join(", ", levels.Select(level =>
                "{'key': '" + level + "', 'scene': 'tests/Fixture', 'star_times': [30, 60], 'star_awards': [30, 20, 10]}")) + "]}";

        /// <summary>Day 1 due a minute after the start, then one a day.</summary>
        private const string WeekDays = "{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'gold'], "
            + "'awards': [{'type': 'gold', 'amount': 10}, {'type': 'gold', 'amount': 20}]}";

        /// <param name="settings">The account's settings (its initial items and levels).</param>
        protected HomeScreenTest(string settings = DefaultSettings)
        {
            AppInfo.Reload();
            WallClock.Set(new DateTime(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc));
            Account = Start(settings);
            Locator.Register<IAccount>(Account);
            Levels = new LevelsRepo(new LevelsRepoDef(RawNodeUtils.FromJSON(SevenLevels.Replace('\'', '"'))));
            Locator.Register(Levels);
            Game = new GameSettings();
            DataFormat.FromJsonOverwrite("{\"pvpLevelsRequired\": 5}", Game);
            Locator.Register(Game);
            Locator.Register<IStorage>(new PreferenceStorage(), Defines.ServiceNames.LocalStorage);
            WeekBonus = new WeekBonus(new WeekBonusDef(RawNodeUtils.FromJSON(WeekDays.Replace('\'', '"'))));
            Locator.Register(WeekBonus);
            Tutorial = new Tutorial();
            Locator.Register(Tutorial);
            Locator.Register<IAnalytics>(LevelSceneTest.Recorder.Create(Reports));
            Seam = new RecordingScreens(Events);
            Seam.Real.Add(typeof(Ostrel.Screens.Home.AlertBoxScene));
            Router.screens = Seam;
        }

        protected Ostrel.Shell.LocalAccount Account { get; }

        protected LevelsRepo Levels { get; }

        protected GameSettings Game { get; }

        protected WeekBonus WeekBonus { get; }

        protected Tutorial Tutorial { get; }

        /// <summary>Every analytics report, as "Name(argument, ...)".</summary>
        protected readonly List<string> Reports = new();

        /// <summary>The hooks of the recorded screens.</summary>
        protected readonly List<string> Events = new();

        internal RecordingScreens Seam { get; }

        /// <summary>Unlocks the first <paramref name="count"/> configured levels in order (the initial "1-1" among them).</summary>
        protected void Unlock(int count)
        {
            foreach (var level in Levels.GetChapters().SelectMany(c => c.levels).Take(count))
                if (!Account.levels.value.Contains(level.key)) Account.AddLevel(level.key);
        }

        /// <summary>How a test answers the exit question, and whether the answer quits.</summary>
        public static TheoryData<string, bool> ExitAnswers => new()
        {
            { "EXITGAME_POPUP_OK", true },
            { "EXITGAME_POPUP_NO", false },
            { "close", false },
            { "back", false },
        };

        /// <summary>
        /// Back on the screen shown, then <paramref name="answer"/> to the exit question it asks (a button by its text
        /// key, "close" or "back"); whether the world is quitting after it.
        /// </summary>
        protected bool AnswerExitQuestion(string answer)
        {
            BackAndSettle();
            var question = Assert.IsType<AlertBoxScene>(Router.activeScene);
            Frames(15);
            Assert.Equal(Ostrel.Localization.Localization.Localize("EXITGAME_POPUP_TITLE"), AlertTests.Part<TextLabel>(question.view, "Title").Text);
            if (answer == "back") BackAndSettle();
            else if (answer == "close") TapAndSettle(AlertTests.ButtonOf(question.view, "Close"));
            else TapAndSettle(AlertTests.ButtonOf(question.view, answer == "EXITGAME_POPUP_OK" ? "Negative" : "Positive"));
            return World.QuitRequested;
        }

        /// <summary>The screens the router made, in order: "make X" of the seam.</summary>
        protected string[] Made() => Seam.Calls.Where(c => c.StartsWith("make ", StringComparison.Ordinal)).Select(c => c[5..]).ToArray();
    }
}
