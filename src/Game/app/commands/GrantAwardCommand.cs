using System;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Quests;

namespace Ostrel.Shell
{
    /// <summary>
    /// The one way an award reaches the account: the account applies it and saves, and gold also counts toward the
    /// quests that collect gold.
    /// </summary>
    public class GrantAwardCommand
    {
        private readonly AwardDef m_award;
        private readonly IAccount m_account;
        private readonly QuestSystem m_questSystem;

        public GrantAwardCommand(AwardDef award)
        {
            m_award = award ?? throw new ArgumentNullException(nameof(award));
            m_account = Locator.Resolve<IAccount>();
            m_questSystem = Locator.Resolve<QuestSystem>();
        }

        // Taken at each use: a logger taken before the factory is installed would stay silent.
        private static ILog log => LogManager.GetLogger(typeof(GrantAwardCommand));

        /// <summary>Grants on the next tick; the future fails with the account's error for an award it does not apply.</summary>
        public Future Execute() => Future.Run(ExecuteImmediate);

        /// <exception cref="ArgumentOutOfRangeException">An award type the account does not apply (energy among them).</exception>
        public void ExecuteImmediate()
        {
            m_account.AddAward(m_award);
            // No filters is an empty list: the quest system refuses an absent one once it meets a quest with filters.
            if (m_award.type == AwardType.Gold) m_questSystem.IncrementProperty(QuestDefines.Properties.Gold, m_award.amount, Array.Empty<string>());
            log.DebugFormat("Completed, award={0}", m_award);
        }
    }
}
