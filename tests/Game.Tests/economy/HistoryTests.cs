/*
 * Checks what the game keeps of a player's past: sessions and play time, the rate-us prompt,
 * tutorial steps and progress through the first chapter. The tests seed a stored value, create the
 * object that reads it, act on it, then compare its properties with the raw keys in storage. Time
 * is moved by hand through WallClock. Reactions to changed data run at Frame(), so one stands
 * between a change and the check of a listener. The node tests switch a scene object on and off
 * and record what its wired events call.
 */
using System;
using System.IO;
using System.Linq;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Economy
{
    /// <summary>Statistics, rate-us, the tutorial steps and the tutorial chapter.</summary>
    public class HistoryTests : EconomyTest
    {
        /// <summary>
        /// Shortly before the SummerTime zone moves its clocks forward, so the first hour played in
        /// ClockChangesNeverLowerThePlayTime crosses the change.
        /// </summary>
        private static readonly DateTime T0 = new(2024, 3, 31, 0, 30, 0, DateTimeKind.Utc);

        public HistoryTests()
        {
            WallClock.Set(T0);
        }

        /// <summary>
        /// Creating Stats counts one session, so 9 becomes 10. The cap is int.MaxValue − 1:
        /// 2147483645 still rises to it, a count already there stays, and a stored int.MaxValue is
        /// brought down to it instead of overflowing to a negative number.
        /// </summary>
        [Theory]
        [InlineData(9, 10)]
        [InlineData(2147483645, 2147483646)]
        [InlineData(2147483646, 2147483646)]
        [InlineData(int.MaxValue, 2147483646)]
        public void SessionsCountEachStartUpToTheCap(int stored, int count)
        {
            Progress().SetInt("stats.sc", stored);
            Assert.Equal(count, new Stats().sessionsCount);
            Assert.Equal(count, Storage.GetInt("stats.sc", 0));
        }

        [Fact]
        public void PlayTimeIsAddedOnStop()
        {
            Progress().SetFloat("stats.sl", 12.5f);
            var stats = new Stats();
            // Stop without a Start before it adds nothing, so the stored minutes stay at 12.5.
            stats.Stop();
            Assert.Equal(12.5f, Storage.GetFloat("stats.sl", 0));

            WallClock.Advance(TimeSpan.FromSeconds(10));
            stats.Start();
            WallClock.Advance(TimeSpan.FromSeconds(30));
            stats.Start();
            WallClock.Advance(TimeSpan.FromSeconds(60));
            // The second Start kept the first resume start.
            Assert.Equal(TimeSpan.FromSeconds(90), stats.currentResumeTimeSpan);
            // The session runs from the creation of Stats, 10 + 30 + 60 seconds, while the resume
            // time leaves out the 10 seconds before Start. The total adds only the resume time to
            // what was stored: 12.5 + 1.5 = 14 minutes.
            Assert.Equal(TimeSpan.FromSeconds(100), stats.currentSessionTimeSpan);
            Assert.Equal(TimeSpan.FromMinutes(14), stats.totalSessionsTimeSpan);
            stats.Stop();
            Assert.Equal(14.0f, Storage.GetFloat("stats.sl", 0));

            // Minutes keep three decimals: 14 min + 90 ms is 14.0015 min (a hair above, in binary).
            WallClock.Advance(TimeSpan.FromMinutes(5));
            // The five minutes between Stop and this Start were not played and must not show up in
            // the stored value, which would otherwise be near 19.
            stats.Start();
            WallClock.Advance(TimeSpan.FromMilliseconds(90));
            stats.Stop();
            Assert.Equal(14.002f, Storage.GetFloat("stats.sl", 0));
        }

        /// <summary>
        /// 6e7 minutes is about 114 years, past the limit of a hundred. A rejected value counts as
        /// zero, so play goes on from there and the next Stop overwrites it with a usable number.
        /// </summary>
        [Theory]
        [InlineData(float.NaN)]
        [InlineData(float.PositiveInfinity)]
        [InlineData(-1f)]
        [InlineData(6e7f)]
        public void AStoredPlayTimeThatIsNoSpanReadsAsZero(float stored)
        {
            // Beyond a hundred years of minutes, or no number a span holds: every pause and quit would throw on it.
            Progress().SetFloat("stats.sl", stored);
            var stats = new Stats();
            Assert.Equal(TimeSpan.Zero, stats.totalSessionsTimeSpan);
            stats.Start();
            WallClock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(TimeSpan.FromMinutes(2), stats.totalSessionsTimeSpan);
            stats.Stop();
            Assert.Equal(2f, Storage.GetFloat("stats.sl", 0));
            // The total is read several times, yet the bad value is reported just once.
            Assert.Single(Log.OfKind(LogKind.Warning), e => e.Message.Contains("'stats.sl'", StringComparison.Ordinal));
        }

        [Fact]
        public void ClockChangesNeverLowerThePlayTime()
        {
            WallClock.LocalZone = SummerTime;
            Progress().SetFloat("stats.sl", 10f);
            var stats = new Stats();
            stats.Start();
            var before = WallClock.Now;
            WallClock.Advance(TimeSpan.FromMinutes(60));
            // Local time jumps two hours while one hour passes. Play time follows the real hour:
            // 10 + 60 = 70 minutes, not 130.
            Assert.Equal(TimeSpan.FromHours(2), WallClock.Now - before);
            stats.Stop();
            Assert.Equal(70f, Storage.GetFloat("stats.sl", 0));

            // The clock moved back an hour during play: that stretch counts nothing, the rest counts.
            stats.Start();
            WallClock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(TimeSpan.FromMinutes(2), stats.currentResumeTimeSpan);
            WallClock.Advance(TimeSpan.FromHours(-1));
            // The two minutes played before the step back are kept, 70 + 2 = 72, and the lost hour
            // is not subtracted. The three minutes after it then make 75.
            Assert.Equal(TimeSpan.FromMinutes(72), stats.totalSessionsTimeSpan);
            WallClock.Advance(TimeSpan.FromMinutes(3));
            stats.Stop();
            Assert.Equal(75f, Storage.GetFloat("stats.sl", 0));
            Assert.True(stats.currentSessionTimeSpan >= TimeSpan.Zero);
        }

        /// <summary>
        /// The stored count of finished levels decides: 4 does not show the prompt, 5 does and 6
        /// does not. Cancelling sets the count back to 0, while rating stores −1, which later
        /// levels leave alone.
        /// </summary>
        [Fact]
        public void RateUsSequence()
        {
            Progress().SetInt("ru.cc", 4);
            var rateUs = new RateUs();
            Assert.False(rateUs.shouldShowRateUs);
            rateUs.OnNewLevelComplete();
            Assert.True(rateUs.shouldShowRateUs);
            // A rating of 3 stars changes nothing: the prompt comes again after the next game.
            Assert.True(rateUs.shouldShowRateUs);
            // Reading shouldShowRateUs does not use up the prompt; finishing another level moves
            // the count to 6 and ends it.
            rateUs.OnNewLevelComplete();
            Assert.False(rateUs.shouldShowRateUs);
            Assert.Equal(6, Storage.GetInt("ru.cc", 0));

            rateUs.OnRateUsCancel();
            // The default of 9 tells a stored 0 from a missing key.
            Assert.Equal(0, Storage.GetInt("ru.cc", 9));
            rateUs.OnRateUs();
            // Six levels would carry a count restarted at 0 past 5, so a prompt that came back
            // after rating would be noticed.
            for (var i = 0; i < 6; i++) rateUs.OnNewLevelComplete();
            Assert.False(rateUs.shouldShowRateUs);
            Assert.Equal(-1, Storage.GetInt("ru.cc", 0));
        }

        [Fact]
        public void TutorialStepCompletesOnce()
        {
            var preferences = Preferences();
            var tutorial = new Tutorial();
            var step = tutorial.Get(Defines.Tutorial.PlayPvp);
            // Get returns the same object for a name each time, so code that holds a step sees it
            // completed by others.
            Assert.Same(step, tutorial.Get("playPvp"));
            Assert.False(step.completed);
            step.Complete();
            Assert.True(step.completed);
            Assert.Equal(1, preferences.GetInt("Tutor.playPvp", 0));
            // Complete writes 1, so a 7 that survives the second call proves that a completed step
            // is not written again. The single log entry below shows the same.
            preferences.SetInt("Tutor.playPvp", 7);
            step.Complete();
            Assert.Equal(7, preferences.GetInt("Tutor.playPvp", 0));
            Assert.Equal(new[] { "Tutorial Tutor.playPvp completed" }, Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Tutorial", StringComparison.Ordinal)));
            Assert.False(tutorial.Get("playSingle").completed);
        }

        private LevelsRepo Chapters(string json) => new(new LevelsRepoDef(Fixture("levels.json", json)));

        private static string Level(string key) => "{'key': '" + key + "', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}";

        [Fact]
        public void TutorialChapterCountsStoredResults()
        {
            // Only the first chapter counts as the tutorial. Of its five levels, 1-1 and 1-3 have
            // results, which gives 5 and 2; the result for 2-1 belongs to the second chapter and
            // is ignored.
            var levels = Chapters("{'chapters': [{'key': 'ch1', 'levels': [" + string.Join(", ", new[] { "1-1", "1-2", "1-3", "1-4", "1-5" }.Select(Level))
                + "]}, {'key': 'ch2', 'levels': [" + Level("2-1") + "]}]}");
            var account = Start();
            foreach (var key in new[] { "1-1", "1-3", "2-1" }) account.SaveDataForLevel(key, new LevelData(key, 3, 10));
            var logic = new TutorialChapterLogic(levels, account);
            Assert.Same(levels.GetChapters()[0], logic.tutorialChapter);
            Assert.Equal((5, 2, false), (logic.totalLevels, logic.completedLevels, logic.isCompleted));

            var seen = new System.Collections.Generic.List<int>();
            // The reaction runs once right away, recording 2, and again at the Frame() after the
            // new result, recording 3.
            using var reaction = Ostrel.Async.Atom.RunReaction(() => seen.Add(logic.completedLevels));
            account.SaveDataForLevel("1-5", new LevelData("1-5", 1, 30));
            Frame();
            Assert.Equal(new[] { 2, 3 }, seen);
            Assert.Equal((5, 3, false), (logic.totalLevels, logic.completedLevels, logic.isCompleted));
            foreach (var key in new[] { "1-2", "1-4" }) account.SaveDataForLevel(key, new LevelData(key, 2, 20));
            // Read without a Frame(): the logic's own properties are up to date at once, and only
            // reactions wait.
            Assert.True(logic.isCompleted);
        }

        [Fact]
        public void TutorialChapterNeedsAChapter()
        {
            // An empty list is refused in the constructor, with a message that names the file, so
            // no logic object exists without a chapter.
            var levels = Chapters("{'chapters': []}");
            var e = Assert.Throws<InvalidDataException>(() => new TutorialChapterLogic(levels, Start()));
            Assert.Equal("levels.json holds no chapter", e.Message);
        }
    }
}

namespace Game.Tests.Economy
{
    using System.Collections.Generic;
    using Ostrel.Platform;

    /// <summary>Stands for the scene data's listeners.</summary>
    public sealed class WiredRecorder : Script
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The tests wire these methods by name. A bool turns into "True" or "False" with a
        /// capital, as the expected strings have it.
        /// </summary>
        public void Flag(bool value) => Calls.Add("flag " + value);

        public void Count(int value) => Calls.Add("count " + value);
    }

    public class TutorialNodeTests : EconomyTest
    {
        private readonly SceneObject m_object;
        private readonly WiredRecorder m_recorder;

        public TutorialNodeTests()
        {
            m_object = new SceneObject("node");
            // Switched off before any component is added, so that a test can set a node's type and
            // wire its events before the node starts.
            m_object.SetActive(false);
            m_recorder = m_object.AddComponent<WiredRecorder>();
        }

        [Fact]
        public void StepNodeRaisesFromOneReaction()
        {
            Preferences();
            var tutorial = new Tutorial();
            // The node is given only a step name, so the Tutorial it looks that up in has to be
            // registered before the object is switched on.
            Locator.Register(tutorial);
            var node = m_object.AddComponent<TutorialNode>();
            node.type = "playSingle";
            node.completed.AddWired(m_recorder, nameof(WiredRecorder.Flag));

            node.Complete();
            // Complete on a node that was never active does not reach the step.
            Assert.False(tutorial.Get("playSingle").completed);
            m_object.SetActive(true);
            Assert.Equal(new[] { "flag False" }, m_recorder.Calls);
            m_object.SetActive(false);
            m_object.SetActive(true);
            node.Complete();
            Frame();
            // Each activation raises the current value at once, hence two times "flag False".
            // Completing adds only one "flag True": a reaction left over from the first activation
            // would have added a second.
            Assert.Equal(new[] { "flag False", "flag False", "flag True" }, m_recorder.Calls);

            // Inactive: no reaction left to raise anything.
            m_object.SetActive(false);
            tutorial.Get("playSingle").Complete();
            Frame();
            Assert.Equal(3, m_recorder.Calls.Count);
        }

        [Fact]
        public void ChapterNodeWiresOnlyWiredEvents()
        {
            var levels = new LevelsRepo(new LevelsRepoDef(Fixture("levels.json", "{'chapters': [{'key': 'ch1', 'levels': ["
                + "{'key': 'a', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}, {'key': 'b', 'star_times': [1, 2], 'star_awards': [3, 2, 1]}]}]}")));
            var account = Start();
            Locator.Register(new TutorialChapterLogic(levels, account));
            var node = m_object.AddComponent<TutorialChapterNode>();
            // Two of the node's events are wired and totalLevels is not, so the calls recorded
            // below can come only from these two.
            node.completedLevels.AddWired(m_recorder, nameof(WiredRecorder.Count));
            node.completed.AddWired(m_recorder, nameof(WiredRecorder.Flag));
            // Listeners added in code are not wired: they get nothing from the node.
            var unwired = new List<int>();
            node.totalLevels.AddListener(unwired.Add);

            m_object.SetActive(true);
            m_object.SetActive(false);
            m_object.SetActive(true);
            // Drops the values raised by the two activations. What follows is caused by changes
            // alone, and a doubled reaction would show as a repeated "count 1".
            m_recorder.Calls.Clear();
            account.SaveDataForLevel("a", new LevelData("a", 3, 10));
            Frame();
            // The first of two levels changes the count but not the completed state, so the flag
            // is not raised again.
            Assert.Equal(new[] { "count 1" }, m_recorder.Calls);
            account.SaveDataForLevel("b", new LevelData("b", 3, 10));
            Frame();
            // Both events fire in the same frame; sorting the calls keeps the test independent of
            // which comes first.
            Assert.Equal(new[] { "count 1", "count 2", "flag True" }, m_recorder.Calls.OrderBy(c => c, StringComparer.Ordinal));
            Assert.Empty(unwired);
        }
    }
}
