using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Ostrel.Storage;
using Quest = Ostrel.Quests.Quest;

namespace Ostrel.Economy
{
    /// <summary>
    /// The game's quest line: the top-level quests of the quest system, one after the other, the first one not completed
    /// being the current quest ("qst.q"), with the best progress seen for it ("qst.best") and the price of skipping it
    /// ("qst.sgp"). It writes its keys but never saves.
    /// </summary>
    public class Quests
    {
        private readonly QuestsDef m_def;
        private readonly QuestSystem? m_system;
        private readonly IAccount? m_account;
        private readonly IMutableAtom<string?>? m_currentId;
        private readonly IMutableAtom<int>? m_best;
        private readonly IMutableAtom<int>? m_skipGold;
        private readonly GivenLine? m_given;
        private bool m_approve = true;

        public Quests(QuestsDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_system = Locator.Resolve<QuestSystem>();
            var storage = Locator.Resolve<IStorage>();
            m_account = Locator.Resolve<IAccount>();
            m_currentId = AtomStorage.StringValue(storage, "qst.q", null);
            m_best = AtomStorage.IntValue(storage, "qst.best", 0);
            m_skipGold = AtomStorage.IntValue(storage, "qst.sgp", def.skipGold);
            var account = m_account;
            m_system.RegisterDynamicVariable(QuestDefines.DynamicVariables.BetterScore, () => Quest.Saturate((long)account.bestScore + 1));
            m_system.questChanged += OnQuestChanged;
            if (currentQuest is { } current) m_system.CheckQuest(current);
            else NextQuest();
        }

        /// <summary>
        /// The quest line as a test gives it, outside every quest system: the current quest (none when the line is done),
        /// its 1-based position among <paramref name="totalQuestsNum"/> quests, and its best value and target.
        /// </summary>
        internal Quests(QuestsDef def, int totalQuestsNum, Quest? currentQuest = null, int currentQuestNum = 0,
            int currentQuestValue = 0, int currentQuestTotal = 0)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_given = new GivenLine(currentQuest, currentQuestNum, totalQuestsNum, currentQuestValue, currentQuestTotal);
        }

        /// <summary>None when the line is done (or the stored id names no quest).</summary>
        public Quest? currentQuest
        {
            get
            {
                if (m_given is not null) return m_given.current;
                var id = m_currentId!.value;
                return string.IsNullOrEmpty(id) ? null : System.GetQuest(id);
            }
        }

        /// <summary>The 1-based position of the current quest in the line.</summary>
        public int currentQuestNum
        {
            get
            {
                if (m_given is not null) return Given().num;
                var quest = Current();
                System.TryGetQuestIndex(quest.settings.ID, out var index);
                return index + 1;
            }
        }

        /// <summary>How many quests the line has.</summary>
        public int totalQuestsNum => m_given?.total ?? System.quests.Count;

        /// <summary>The best progress recorded for the current quest.</summary>
        public int currentQuestValue
        {
            get
            {
                if (m_given is not null) return Given().value;
                Current();
                return m_best!.value;
            }
        }

        /// <summary>The current quest's target.</summary>
        public int currentQuestTotal => m_given is not null ? Given().target : Current().total;

        public bool currentHasExtraAward => m_def.extraAwards.ContainsKey(Current().settings.ID);

        /// <summary>The current quest's extra awards; a quest without them is a lookup error (ask <see cref="currentHasExtraAward"/>).</summary>
        public AwardDef[] currentExtraAward => m_def.extraAwards[Current().settings.ID];

        /// <summary>The gold for every completed quest.</summary>
        public int questCompleteGold => m_def.awardGold;

        /// <summary>The current gold price of skipping a quest.</summary>
        public int skipQuestGold => Line(m_skipGold).value;

        /// <summary>Makes the first quest not completed the current one (revealing it); none when all are completed.</summary>
        /// <exception cref="InvalidOperationException">The current quest is not completed.</exception>
        public void NextQuest()
        {
            var current = currentQuest;
            if (current is not null && !current.unlocked) throw new InvalidOperationException();
            foreach (var quest in System.quests)
            {
                if (quest.unlocked) continue;
                quest.Reveal(0);
                Line(m_currentId).value = quest.settings.ID;
                Line(m_best).value = quest.value;
                return;
            }
            Line(m_currentId).value = null;
            Line(m_best).value = 0;
        }

        /// <summary>Completes the current quest by skipping it, which raises the next skip's price.</summary>
        public void CompleteQuest()
        {
            var current = currentQuest ?? throw new InvalidOperationException();
            current.Update(current.total);
            var skipGold = Line(m_skipGold);
            skipGold.value = Quest.Saturate((long)skipGold.value + m_def.skipGoldProgression);
        }

        /// <summary>
        /// Whether <paramref name="awardDef"/> equals one of the extra awards of some quest: the first such quest in file
        /// order gives <paramref name="questId"/>.
        /// </summary>
        public bool IsQuestExtraAward(AwardDef awardDef, out string? questId)
        {
            ArgumentNullException.ThrowIfNull(awardDef);
            foreach (KeyValuePair<string, AwardDef[]> entry in m_def.extraAwards)
            {
                if (Array.IndexOf(entry.Value, awardDef) < 0) continue;
                questId = entry.Key;
                return true;
            }
            questId = null;
            return false;
        }

        /// <summary>Holds back approvals during a game; the best value starts from the current one.</summary>
        public void OnGameStart()
        {
            m_approve = false;
            if (currentQuest is { } current) Line(m_best).value = current.value;
        }

        public void OnGameEnd()
        {
            m_approve = true;
            if (currentQuest is { } current) System.CheckQuest(current);
        }

        /// <summary>Keeps the current quest's best value, and approves every reported change (a chain moves to its next step).</summary>
        private void OnQuestChanged(Quest quest)
        {
            if (string.Equals(quest.settings.ID, m_currentId!.value, StringComparison.Ordinal))
            {
                var best = Line(m_best);
                best.value = Math.Max(best.value, quest.value);
            }
            if (m_approve) quest.Apply();
        }

        private Quest Current() => currentQuest ?? throw new InvalidOperationException("No current quest");

        private GivenLine Given() => m_given!.current is null ? throw new InvalidOperationException("No current quest") : m_given;

        private QuestSystem System => m_system ?? throw new InvalidOperationException("A quest line a test gives has no quest system");

        private static T Line<T>(T? part) where T : class => part ?? throw new InvalidOperationException("A quest line a test gives has no stored state");

        private sealed record GivenLine(Quest? current, int num, int total, int value, int target);
    }
}
