using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Storage;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;
    using QuestLine = Ostrel.Economy.Quests;

    /// <summary>
    /// Completes the current quest when its goal is reached, or, with try-buy set, skips it for gold. A declined or
    /// unaffordable skip ends quietly.
    /// </summary>
    public class CompleteQuestCommand
    {
        private readonly IAppRouter m_router;
        private readonly QuestLine m_quests;
        private readonly IAccount m_account;
        private readonly IStorage m_storage;
        private bool m_tryBuyCompletion;

        public CompleteQuestCommand(IAppRouter router)
        {
            m_router = router ?? throw new ArgumentNullException(nameof(router));
            m_quests = Locator.Resolve<QuestLine>();
            m_account = Locator.Resolve<IAccount>();
            m_storage = Locator.Resolve<IStorage>();
        }

        /// <summary>Whether a quest whose goal is still open may be skipped for gold.</summary>
        public CompleteQuestCommand SetTryBuyCompletion(bool value)
        {
            m_tryBuyCompletion = value;
            return this;
        }

        public Future Execute()
            => Future.Run(() =>
            {
                var quest = m_quests.currentQuest;
                if (quest is null) return Future.Value();
                if (quest.unlocked) return Unlock(true);
                return m_tryBuyCompletion ? Buy().Then(() => Unlock(false)) : Future.Value();
            }).Catch<OperationCanceledException>();

        /// <summary>The skip: confirmed first, then the balance tested; short, the no-gold alert and a cancel after it.</summary>
        private Future Buy()
            => Future.Run(() =>
            {
                var price = m_quests.skipQuestGold;
                return m_router.Alert(Localization.Localize("QUEST_SKIP_POPUP_TITLE"), Localization.Localize("QUEST_SKIP_POPUP_DESC", "num", price), true,
                        Localization.Localize("QUEST_SKIP_POPUP_OK"), Localization.Localize("QUEST_SKIP_POPUP_NO"), AlertMode.Default)
                    .Then(answer =>
                    {
                        if (answer != AlertButton.Positive) return Future.Error(new OperationCanceledException("The quest skip was declined"));
                        if (m_account.gold < price)
                        {
                            return m_router.Alert(Localization.Localize("QUEST_SKIP_POPUP_TITLE"), Localization.Localize("QUEST_SKIP_POPUP_NO_GOLD_DESC"), true,
                                    Localization.Localize("QUEST_SKIP_POPUP_NO_GOLD_OK"), null, AlertMode.Default)
                                .Then(_ => Future.Error(new OperationCanceledException("Too little gold to skip the quest")));
                        }
                        m_quests.CompleteQuest();
                        m_account.TakeGold(price);
                        return Future.Value();
                    });
            });

        /// <summary>
        /// The completed popup, then in one step every award granted, the move to the next quest and a save, then the
        /// awards' popups and the next quest's. Granting in the same step as the move, and saving both, means a kill
        /// while the popups are open can never leave the quest current with its awards already given, to be given
        /// again. The grants come before the move so that they count toward the finished quest, not the next one.
        /// </summary>
        private Future Unlock(bool grantAwardGold)
        {
            var extras = Array.Empty<AwardDef>();
            AwardDef? gold = null;
            return m_router.ShowQuestCompleted()
                .Then(() =>
                {
                    if (m_quests.currentHasExtraAward) extras = m_quests.currentExtraAward;
                    if (grantAwardGold) gold = AwardDef.NewGoldAward(m_quests.questCompleteGold);
                    foreach (var award in extras) new GrantAwardCommand(award).ExecuteImmediate();
                    if (gold is not null) new GrantAwardCommand(gold).ExecuteImmediate();
                    m_quests.NextQuest();
                    m_storage.Save();
                })
                .Then(() => Future.ForEach(extras, ShowCompleted))
                .Then(() => gold is null ? Future.Value() : ShowCompleted(gold))
                .Then(() => m_quests.currentQuest is null ? Future.Value() : m_router.ShowQuestNext());
        }

        private Future ShowCompleted(AwardDef award) => m_router.OpenGrab(Localization.Localize("QUEST_COMPLETED"), award, false);
    }
}
