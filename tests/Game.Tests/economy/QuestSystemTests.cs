/*
 * Tests QuestSystem and its quests on their own, without the quest line. A quest's value is -1
 * while locked, counts from 0 once revealed and stops at its total, where it is "unlocked",
 * meaning complete. IncrementProperty passes an amount to the quests that count that property, and
 * a chain counts its finished steps, revealing the next one only on Apply. Values live in storage
 * under "Ach_" plus the id and fixed dynamic totals under "Acht_", so tests seed and check the
 * same storage the system uses.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Achievements;
using Ostrel.Quests;
using Ostrel.Storage;
using Stage;
using Xunit;

namespace Game.Tests.Economy
{
    public class QuestSystemTests : EconomyTest
    {
        private readonly IStorage m_storage;
        /// <summary>
        /// Filled by Watch in the order the events arrive, so a test can check their order as well
        /// as their number.
        /// </summary>
        private readonly List<string> m_events = new();

        public QuestSystemTests()
        {
            m_storage = Progress();
        }

        private static QuestSettings Gold(string id, int total, params string[] filters) => QuestSettings.Property(id, "gold", total, filters);

        private QuestSystem System(params QuestSettings[] quests) => new(new QuestSystemSettings(quests), m_storage);

        /// <summary>
        /// Subscribes to one quest's own events; the system's questChanged is separate. Call it
        /// after the setup steps, or their events are recorded too.
        /// </summary>
        private void Watch(Quest quest)
        {
            var id = quest.settings.ID;
            quest.questChanged += q => m_events.Add("changed " + id + " " + q.value);
            quest.questUnlocked += _ => m_events.Add("unlocked " + id);
            quest.questReseted += _ => m_events.Add("reset " + id);
        }

        [Fact]
        public void PropertyQuestStopsAtItsTotal()
        {
            var system = System(Gold("q", 10));
            var quest = system.GetQuest("q")!;
            Assert.Equal("[Quest q locked -1/10]", quest.ToString());
            // The quest is still locked, so these 8 are dropped and not kept for later.
            system.IncrementProperty("gold", 8);
            Assert.Equal(-1, quest.value);
            quest.Reveal();
            quest.Update(8);
            Watch(quest);
            var reported = new List<Quest>();
            system.questChanged += reported.Add;

            // 8 + 5 = 13 is cut to the total of 10, and the change is reported before the unlock.
            system.IncrementProperty("gold", 5);
            Assert.Equal(10, m_storage.GetInt("Ach_q", 0));
            Assert.Equal(new[] { "changed q 10", "unlocked q" }, m_events);
            Assert.Same(quest, Assert.Single(reported));
            // A complete quest ignores increments and Reset and raises no more events, so the
            // count stays at 2. Lock still works on it and sets the value back to -1.
            system.IncrementProperty("gold", 5);
            quest.Increment(1);
            quest.Reset();
            Assert.Equal(2, m_events.Count);
            Assert.Equal("[Quest q unlocked 10/10]", quest.ToString());
            quest.Lock();
            Assert.Equal(-1, quest.value);
        }

        [Fact]
        public void ChainMovesOnWhenApplied()
        {
            var system = System(QuestSettings.Chain("chain", Gold("s0", 10), Gold("s1", 20), Gold("s2", 30)));
            var chain = system.GetQuest(0);
            var steps = chain.subQuests;
            // A chain's steps are listed before the chain itself, while GetQuest(0) counts
            // top-level quests only.
            Assert.Equal(new[] { "s0", "s1", "s2", "chain" }, system.allQuests.Select(q => q.settings.ID));
            chain.Reveal();
            Assert.Equal((0, 0, -1), (chain.value, steps[0].value, steps[1].value));
            Assert.Equal(3, chain.total);

            // Finishing s0 raises the chain to 1 at once, but s1 stays locked at -1 until Apply.
            system.IncrementProperty("gold", 10);
            Assert.Equal((1, 10, -1), (chain.value, steps[0].value, steps[1].value));
            chain.Apply();
            Assert.Equal(0, steps[1].value);
            // The current step is not finished, so this Apply changes nothing: s1 still takes its
            // 20 gold and the chain goes on.
            chain.Apply();
            system.IncrementProperty("gold", 20);
            chain.Apply();
            system.IncrementProperty("gold", 30);
            // The last step completes the chain without a further Apply, as there is no next step
            // to reveal.
            Assert.True(chain.unlocked);
            Assert.Equal("[Quest chain unlocked 3/3]", chain.ToString());
        }

        [Fact]
        public void ResettingTheCurrentStepRestartsTheChain()
        {
            var first = Gold("s0", 10);
            // Both steps carry the tag, so ResetQuests reaches the finished s0 as well as the
            // current s1.
            first.tags = new[] { "game" };
            var second = Gold("s1", 20);
            second.tags = new[] { "game" };
            var system = System(QuestSettings.Chain("chain", first, second));
            var chain = system.GetQuest(0);
            chain.Reveal();
            system.IncrementProperty("gold", 10);
            chain.Apply();
            system.IncrementProperty("gold", 5);
            Assert.Equal((1, 10, 5), (chain.value, chain.subQuests[0].value, chain.subQuests[1].value));

            system.ResetQuests(new[] { "game" });
            // The step's reset locked the steps up to it, reset the chain and revealed the first step again.
            Assert.Equal((0, 0, -1), (chain.value, chain.subQuests[0].value, chain.subQuests[1].value));
            Assert.Contains(Log.Entries, e => e.Message == "Reset s0");
            Assert.Contains(Log.Entries, e => e.Message == "Reset s1");
        }

        /// <summary>
        /// A quest counts an increment only if each of its filters is among those given. Order does
        /// not matter and extra filters do no harm, so a quest without filters counts them all.
        /// </summary>
        [Theory]
        // the quest's filters, the increment's filters ("-" for none given), counted
        [InlineData("", "", true)]
        [InlineData("", "-", true)]
        [InlineData("perfect_flip", "perfect_flip fast_speed", true)]
        [InlineData("perfect_flip fast_speed", "fast_speed perfect_flip", true)]
        [InlineData("perfect_flip", "fast_speed", false)]
        [InlineData("perfect_flip", "", false)]
        public void FiltersMustAllBeCarried(string questFilters, string given, bool counted)
        {
            var system = System(Gold("q", 100, questFilters.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            system.GetQuest(0).Reveal();
            // "-" passes null and "" an empty array. The two differ only for a quest that has
            // filters: null throws there, while an empty array is just not counted.
            system.IncrementProperty("gold", 50, given == "-" ? null : given.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(counted ? 50 : 0, system.GetQuest(0).value);
        }

        /// <summary>
        /// Null filters are accepted by "plain", which needs none, and fail only when "picky" has
        /// to compare its own.
        /// </summary>
        [Fact]
        public void AbsentFiltersFailAtAQuestWithFilters()
        {
            var system = System(Gold("plain", 100), Gold("picky", 100, "perfect_flip"));
            system.GetQuest(0).Reveal();
            system.GetQuest(1).Reveal();
            Assert.Equal("filters", Assert.Throws<ArgumentNullException>(() => system.IncrementProperty("gold", 5)).ParamName);
            // Neither quest counts "score", so the filters are not looked at and nothing is
            // thrown.
            system.IncrementProperty("score", 5);
        }

        [Fact]
        public void DynamicTotalIsFixedAtItsFirstEvaluation()
        {
            var early = QuestSettings.Property("early", "gold", new QuestVariableSettings("betterscore"));
            var later = QuestSettings.Property("later", "gold", new QuestVariableSettings("betterscore"));
            var system = System(early, later);
            // Reveal needs the total to see whether the quest is done, and that evaluates the
            // variable.
            system.GetQuest(0).Reveal();
            // Asked before its variable exists: fixed at 0, so the revealed quest is complete at once.
            Assert.True(system.GetQuest(0).unlocked);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Dynamic variable with name betterscore not registered.");
            var best = 5;
            system.RegisterDynamicVariable("betterscore", () => best);
            Assert.Equal("DYnamic variable with name betterscore already registered.",
                Assert.Throws<InvalidOperationException>(() => system.RegisterDynamicVariable("betterscore", () => 1)).Message);
            // This quest was not revealed, so its total is first worked out here, with the
            // variable registered: 5. It is stored, so raising best to 9 changes neither total.
            Assert.Equal(5, system.GetQuest(1).total);
            best = 9;
            Assert.Equal((0, 5), (system.GetQuest(0).total, system.GetQuest(1).total));
            Assert.Equal(5, m_storage.GetInt("Acht_later", 0));

            // A type value that GetVariableValue does not know throws and does not fall back to 0.
            var odd = new QuestVariableSettings((QuestVariableSettings.QuestVariableType)7);
            Assert.StartsWith("Unknown varisble type ", Assert.Throws<ArgumentException>(() => system.GetVariableValue(odd)).Message);
        }

        [Fact]
        public void LookupsByIdAndIndex()
        {
            var system = System(Gold("a", 1), QuestSettings.Chain("b", Gold("b1", 1)));
            Assert.True(system.TryGetQuestIndex("b", out var index));
            Assert.Equal(1, index);
            // b1 exists only as a step of chain b. Lookups by id see the top level alone, so the
            // index is -1 and GetQuest gives null with a warning.
            Assert.False(system.TryGetQuestIndex("b1", out index));
            Assert.Equal(-1, index);
            Assert.Null(system.GetQuest("b1"));
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Quest b1 not exists");
            Assert.Contains(Log.Entries, e => e.Message == "Initialized");
        }

        /// <summary>
        /// Ids must be unique across the top level and the steps of every chain, because the id
        /// forms the storage key and two quests with one id would share a value. Reusing one
        /// settings object in two chains is refused for the same reason.
        /// </summary>
        [Fact]
        public void RepeatedIdsAreRefused()
        {
            var e = Assert.Throws<InvalidDataException>(() => System(Gold("a", 1), QuestSettings.Chain("chain", Gold("b", 1), Gold("a", 2))));
            Assert.Contains("\"a\"", e.Message);
            var step = Gold("s", 1);
            Assert.Throws<InvalidDataException>(() => System(QuestSettings.Chain("c1", step), QuestSettings.Chain("c2", step)));
        }

        [Fact]
        public void EmptyChainIsCompleteOnceRevealed()
        {
            // With no steps the total is 0, so the 0 set by Reveal already completes the chain.
            // Apply must then cope with having no step to move to.
            var system = System(QuestSettings.Chain("empty"));
            var chain = system.GetQuest(0);
            chain.Reveal();
            Assert.True(chain.unlocked);
            chain.Apply();
        }

        [Fact]
        public void QuestSharesItsKeyWithAnAchievement()
        {
            var system = System(Gold("shared", 10));
            system.GetQuest(0).Reveal();
            system.IncrementProperty("gold", 4);
            // Both use the key "Ach_shared", so the achievement starts at the quest's 4, and its
            // own 2 show up in the quest as 6. An id used on both sides therefore joins their
            // progress.
            var achievement = new Achievement(m_storage, new AchievementSettings("shared", "gold", 10));
            Assert.Equal(4, achievement.value);
            achievement.Increment(2);
            Assert.Equal(6, system.GetQuest(0).value);
        }

        [Fact]
        public void ConstructionRegistersAStoredChainOnItsStep()
        {
            // One finished step is stored and nothing for s1. The constructor alone must reveal s1
            // at 0 and make it count, since the test calls neither Reveal nor Apply.
            m_storage.SetInt("Ach_chain", 1);
            m_storage.SetInt("Ach_s0", 10);
            var system = System(QuestSettings.Chain("chain", Gold("s0", 10), Gold("s1", 20)));
            Assert.Equal(0, system.GetQuest(0).subQuests[1].value);
            system.IncrementProperty("gold", 20);
            Assert.True(system.GetQuest(0).unlocked);
        }
    }
}
