using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Achievements;
using Ostrel.Async;
using Ostrel.Storage;
using Stage;
using Xunit;

namespace Game.Tests.Economy
{
    public class AchievementsTests : EconomyTest
    {
        private readonly IStorage m_storage;
        private readonly AchievementManager m_manager = new();
        private readonly List<string> m_events = new();

        public AchievementsTests()
        {
            m_storage = Progress();
            m_manager.achievementIncremented += a => m_events.Add("incremented " + a.settings.id);
        }

        private static AchievementSettings Settings(string id, int total, bool hidden = false, string property = "gold", params string[] tags)
            => new(id, property, total, hidden, tags);

        private void Init(params AchievementSettings[] settings)
        {
            var init = m_manager.Initialize(new AchievementsSettings(settings), m_storage);
            Assert.Empty(m_manager.achievements);
            Frame();
            Frame();
            Assert.Equal(FutureState.Value, init.state);
            foreach (var a in m_manager.achievements) a.achievementChanged += x => m_events.Add("changed " + x.settings.id);
        }

        private Achievement Get(string id) => m_manager.GetAchievement(id)!;

        [Fact]
        public void IncrementIsNotCapped()
        {
            Init(Settings("a", 3));
            var a = Get("a");
            Assert.Equal(-1, a.value);
            Assert.Equal("[Achievement a locked -1(0)/3]", a.ToString());
            a.Increment(5);
            Assert.Equal(-1, a.value);

            m_manager.CheckAchevements();
            Assert.Equal("[Achievement a revealed 0(0)/3]", a.ToString());
            m_manager.IncrementProperty("gold", 2);
            m_manager.IncrementProperty("tickets", 1);
            m_events.Clear();
            m_manager.IncrementProperty("gold", 5);
            Assert.Equal(7, m_storage.GetInt("Ach_a", 0));
            Assert.True(a.unlocked);
            Assert.Equal(new[] { "changed a", "incremented a" }, m_events.OrderBy(e => e));
            m_events.Clear();
            a.Increment(1);
            Assert.Equal(7, a.value);
            Assert.Empty(m_events);
            Assert.Equal("[Achievement a unlocked 7(0)/3]", a.ToString());
        }

        [Fact]
        public void StepsResetAndReveal()
        {
            Init(Settings("a", 10, tags: "daily"), Settings("b", 3, tags: "weekly"));
            var (a, b) = (Get("a"), Get("b"));
            m_manager.CheckAchevements();
            a.Increment(2);
            b.Increment(1);

            a.Reveal(0);
            Assert.Equal(0, a.value);
            a.Increment(2);
            m_manager.ResetAchievements(new[] { "weekly", "none" });
            Assert.Equal((2, 0), (a.value, b.value));
            m_manager.ResetAchievements("daily");
            Assert.Equal(0, a.value);

            b.Increment(1);
            m_events.Clear();
            b.SetCurrentSteps(5);
            Assert.Equal((3, 5), (m_storage.GetInt("Ach_b", 0), b.currentSteps));
            Assert.Empty(m_events);
            // Unlocked: neither a reset nor a reveal moves it.
            b.Reset();
            b.Reveal(0);
            Assert.Equal(3, b.value);

            // Acknowledged steps hold back the changed event until the value passes them.
            a.SetCurrentSteps(4);
            Assert.Equal(4, a.value);
            a.Reset();
            a.Increment(4);
            Assert.Empty(m_events);
            a.Increment(1);
            Assert.Equal(new[] { "incremented a", "changed a" }, m_events);
        }

        [Fact]
        public void CompletionCascadesThroughFollowUps()
        {
            var (one, two, three) = (Settings("one", 2), Settings("two", 5, hidden: true, property: "other"), Settings("three", 1, hidden: true, property: "other"));
            var listed = Settings("listed", 4, hidden: true, property: "other");
            one.next = two;
            two.next = three;
            one.revealed = new[] { listed };
            Init(one, two, three, listed);
            m_manager.CheckAchevements();
            // Hidden ones stay locked through a check.
            Assert.Equal(new[] { 0, -1, -1, -1 }, m_manager.achievements.Select(a => a.value));

            m_events.Clear();
            m_manager.IncrementProperty("gold", 5);
            // "one" unlocked at 5 reveals "two" at 5 (unlocked too), which reveals "three" at 5; "listed" starts from 0.
            Assert.Equal(new[] { 5, 5, 5, 0 }, m_manager.achievements.Select(a => a.value));
            // Each change is checked at once, inside the change that caused it; the test's listeners, added after the
            // manager's, hear each change once its whole cascade is done.
            Assert.Equal(new[] { "incremented one", "incremented two", "incremented three", "changed three", "changed two", "changed listed", "changed one" }, m_events);
            Assert.True(Get("three").unlocked);
        }

        [Fact]
        public void UnknownFollowUpIsLoggedAndPassedOver()
        {
            var one = Settings("one", 1);
            var stranger = Settings("stranger", 1);
            var known = Settings("known", 1, hidden: true, property: "other");
            one.next = stranger;
            one.revealed = new[] { stranger, known };
            Init(one, known);
            Assert.True(m_manager.TryGetPropertyIndex("known", out var index));
            Assert.Equal(1, index);
            Assert.False(m_manager.TryGetPropertyIndex("stranger", out index));
            Assert.Equal(-1, index);

            m_manager.CheckAchevements();
            m_manager.IncrementProperty("gold", 1);
            Assert.Equal(0, Get("known").value);
            Assert.Equal(2, Log.OfKind(LogKind.Warning).Count(e => e.Message == "Achievement stranger not exists"));
            Assert.Null(m_manager.GetAchievement("nobody"));
        }

        [Fact]
        public void MissingSettingsFailTheInitialization()
        {
            var init = m_manager.Initialize(null!, m_storage);
            Frame();
            Frame();
            var e = Assert.IsType<ArgumentNullException>(init.error);
            Assert.Equal("settings", e.ParamName);
        }

        [Fact]
        public void AchievementSharesItsKeyWithAQuest()
        {
            Init(Settings("q1", 10));
            // The quest system keeps its progress under the same key.
            m_storage.SetInt("Ach_q1", 4);
            Assert.Equal(4, Get("q1").value);
            Get("q1").Increment(3);
            Assert.Equal(7, m_storage.GetInt("Ach_q1", 0));
        }

        [Fact]
        public void SettingsLoadFromAnAsset()
        {
            WriteContent("Achievements.asset.json", @"{
                'type': 'AchievementsSettings',
                'fields': { 'm_achievements': [ { '$ref': 'first' }, { '$ref': 'second' } ] },
                'subAssets': [
                    { 'name': 'first', 'type': 'AchievementSettings', 'fields': { 'm_id': 'first', 'm_property': 'gold', 'm_totalSteps': 2, 'm_next': { '$ref': 'second' } } },
                    { 'name': 'second', 'type': 'AchievementSettings', 'fields': { 'm_id': 'second', 'm_hidden': true, 'm_tags': ['t'], 'm_revealed': [ { '$ref': 'first' } ] } } ] }");
            var settings = Stage.Resources.Load<AchievementsSettings>("Achievements")!;
            Assert.Equal(new[] { "first", "second" }, settings.achievements.Select(a => a.id));
            Assert.Same(settings.achievements[1], settings.achievements[0].next);
            Assert.Same(settings.achievements[0], Assert.Single(settings.achievements[1].revealed));
            Assert.True(settings.achievements[1].hidden);
        }
    }
}
