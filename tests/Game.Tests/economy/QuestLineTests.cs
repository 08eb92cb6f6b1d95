/*
 * Tests the quest line, which leads the player through the quests of a QuestSystem one at a time,
 * prices skips and names extra awards. Begin starts an account, builds the system over the
 * progress storage, registers both with Locator and only then creates the line, which is handed
 * nothing but its definition. Tests then feed gold through the system and move on with NextQuest
 * or CompleteQuest. They also read the shared storage directly: "Ach_" plus an id holds a quest's
 * value, "qst.q" the current id, "qst.best" the best value and "qst.sgp" the skip price.
 */
using System;
using System.Linq;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;
using Quest = Ostrel.Quests.Quest;
using QuestLine = Ostrel.Economy.Quests;

namespace Game.Tests.Economy
{
    public class QuestLineTests : EconomyTest
    {
        /// <summary>
        /// q2 stands before q1 on purpose, and both hold the same ticket award: the test on awards
        /// under two ids depends on this order.
        /// </summary>
        private const string Def = "{'award_gold': 150, 'skip_gold': 100, 'skip_gold_progression': 50, 'extra_awards': {"
            + "'q2': [{'type': 'ticket', 'amount': 3}], 'q1': [{'type': 'box', 'box': 'bucket'}, {'type': 'ticket', 'amount': 3}]}}";

        private LocalAccount m_account = null!;

        private static QuestSettings Gold(string id, int total) => QuestSettings.Property(id, "gold", total);

        /// <summary>The quest system over the progress file, registered with an account; then the quest line.</summary>
        private (QuestSystem system, QuestLine line) Begin(params QuestSettings[] quests)
        {
            // Locator outlives a single call, so registrations left by an earlier Begin are
            // removed before new ones are made.
            if (Locator.TryResolve<IAccount>() is not null)
            {
                Locator.Unregister<IAccount>();
                Locator.Unregister<QuestSystem>();
            }
            m_account = Start();
            Locator.Register<IAccount>(m_account);
            var system = new QuestSystem(new QuestSystemSettings(quests), Storage);
            Locator.Register(system);
            return (system, new QuestLine(new QuestsDef(RawNodeUtils.FromJSON(Def.Replace('\'', '"')))));
        }

        /// <summary>
        /// A plain quest, a two-step chain and another plain quest. The chain counts as one, so the
        /// line has three quests and not four.
        /// </summary>
        private static QuestSettings[] Line() => new[] { Gold("q1", 100), QuestSettings.Chain("chain", Gold("c1", 100), Gold("c2", 200)), Gold("q2", 300) };

        [Fact]
        public void FirstStartAndTheWholeLine()
        {
            var (system, line) = Begin(Line());
            Assert.Equal(("q1", 1, 3, 0, 100), (line.currentQuest!.settings.ID, line.currentQuestNum, line.totalQuestsNum, line.currentQuestValue, line.currentQuestTotal));
            // The default of -5 tells a stored 0 from a missing key: the first quest has really
            // been written as revealed, and the best value as 0.
            Assert.Equal((0, "q1", 0, 100), (Storage.GetInt("Ach_q1", -5), Storage.GetString("qst.q", null), Storage.GetInt("qst.best", -5), line.skipQuestGold));
            Assert.True(line.currentHasExtraAward);
            Assert.Equal(2, line.currentExtraAward.Length);
            Assert.Equal(150, line.questCompleteGold);

            // Completing by play: NextQuest moves on only once the current quest is done.
            Assert.Throws<InvalidOperationException>(() => line.NextQuest());
            // 120 gold against a total of 100 stops at 100. The 20 left over are not carried to
            // the chain, which starts from 0 below.
            system.IncrementProperty("gold", 120);
            Assert.Equal(100, line.currentQuestValue);
            line.NextQuest();
            Assert.Equal(("chain", 2, 0), (line.currentQuest!.settings.ID, line.currentQuestNum, line.currentQuestValue));
            // The definition has extra awards for q1 and q2 only, so on the chain the flag is
            // false and reading the awards throws. Check currentHasExtraAward before reading them.
            Assert.False(line.currentHasExtraAward);
            Assert.Throws<System.Collections.Generic.KeyNotFoundException>(() => line.currentExtraAward);

            // The approved change moves the chain to its next step at once.
            system.IncrementProperty("gold", 100);
            // The chain's value is its number of finished steps, here 1, while c2 has gone from
            // locked to revealed at 0.
            Assert.Equal((1, 0), (line.currentQuestValue, Storage.GetInt("Ach_c2", -5)));
            system.IncrementProperty("gold", 200);
            line.NextQuest();
            system.IncrementProperty("gold", 300);
            line.NextQuest();

            // Past the last quest the current one is null and the stored id and best value are
            // cleared, but the total stays 3.
            Assert.Null(line.currentQuest);
            Assert.Equal(3, line.totalQuestsNum);
            Assert.Equal(("", 0), (Storage.GetString("qst.q", "") ?? "", Storage.GetInt("qst.best", -5)));
            foreach (var member in new Func<object>[] { () => line.currentQuestNum, () => line.currentQuestValue, () => line.currentQuestTotal, () => line.currentHasExtraAward })
                Assert.Equal("No current quest", Assert.Throws<InvalidOperationException>(member).Message);
            Assert.Throws<InvalidOperationException>(() => line.CompleteQuest());
            // With no quest left NextQuest does nothing, whereas on an unfinished quest it throws,
            // as tested above.
            line.NextQuest();
        }

        [Fact]
        public void BestValueIsNotLoweredByARestartedChain()
        {
            var first = Gold("c1", 100);
            first.tags = new[] { "game" };
            var (system, line) = Begin(QuestSettings.Chain("chain", first, Gold("c2", 200)));
            system.IncrementProperty("gold", 100);
            Assert.Equal(1, line.currentQuestValue);
            system.ResetQuests("game");
            // Resetting c2, the chain's current step, sends the chain back to its first step. The
            // line still reports 1, since it shows the best value reached and not the chain's
            // present one.
            system.GetQuest(0).subQuests[1].Reset();
            Assert.Equal(1, line.currentQuestValue);
        }

        /// <summary>
        /// The price starts at skip_gold, 100, and each skip adds skip_gold_progression, 50: 100,
        /// 150, 200. The next price is what "qst.sgp" stores.
        /// </summary>
        [Fact]
        public void SkipsCostMoreEachTime()
        {
            var (_, line) = Begin(Line());
            Assert.Equal(100, line.skipQuestGold);
            // CompleteQuest finishes the current quest but stays on it; NextQuest is still needed
            // to move on.
            line.CompleteQuest();
            Assert.True(line.currentQuest!.unlocked);
            Assert.Equal(150, line.skipQuestGold);
            line.NextQuest();
            line.CompleteQuest();
            Assert.Equal(200, Storage.GetInt("qst.sgp", 0));
        }

        /// <summary>
        /// An award is matched by its content. Three tickets stand under both ids and give q2,
        /// listed first; four tickets match nothing, so the id comes back null.
        /// </summary>
        [Fact]
        public void AnAwardUnderTwoIdsBelongsToTheFirst()
        {
            var (_, line) = Begin(Line());
            Assert.True(line.IsQuestExtraAward(AwardDef.NewTicketAward(3), out var id));
            Assert.Equal("q2", id);
            Assert.True(line.IsQuestExtraAward(AwardDef.NewBoxAward("bucket"), out id));
            Assert.Equal("q1", id);
            Assert.False(line.IsQuestExtraAward(AwardDef.NewTicketAward(4), out id));
            Assert.Null(id);
        }

        [Fact]
        public void AnIncrementIsNotCountedTwiceByAChain()
        {
            var (system, line) = Begin(QuestSettings.Chain("chain", Gold("c1", 100), Gold("c2", 200)));
            // 150 is more than c1's total of 100, so if the remaining 50 leaked into c2 its value
            // would not be 0.
            system.IncrementProperty("gold", 150);
            var steps = system.GetQuest(0).subQuests;
            // The first step is done; the second, revealed by this very increment, starts from 0.
            Assert.Equal((100, 0, 1), (steps[0].value, steps[1].value, line.currentQuestValue));
        }

        [Fact]
        public void StoredChainTakesBestScoreOnceTheLineRegisters()
        {
            // A revealed chain whose current step counts to the best score + 1, stored from an earlier run.
            var best = QuestSettings.Property("beat", "gold", new QuestVariableSettings(QuestDefines.DynamicVariables.BetterScore));
            var chain = QuestSettings.Chain("chain", Gold("warmup", 10), best);
            var account = Start();
            // 41 becomes the best score, so the step's total should later be 41 + 1 = 42.
            account.GiveFlipReward(0, 41);
            // A chain value of 1 means one finished step, which makes "beat" the current one.
            // These keys must be in place before the system is built, since it reads them in its
            // constructor.
            Storage.SetInt("Ach_chain", 1);
            Storage.SetInt("Ach_warmup", 10);
            Storage.SetString("qst.q", "chain");
            Locator.Register<IAccount>(account);
            // Built in the core registrations, before the quest line exists: the step is revealed, its total not fixed.
            var system = new QuestSystem(new QuestSystemSettings(chain), Storage);
            Assert.Equal(0, system.GetQuest(0).subQuests[1].value);
            // The total counts as not fixed if its key is missing or holds -1.
            Assert.False(Storage.HasKey("Acht_beat") && Storage.GetInt("Acht_beat", -1) != -1);
            Locator.Register(system);
            // The total can be worked out only after the line exists. Asked for earlier, it would
            // be fixed at 0 and the revealed step would be complete at once.
            var line = new QuestLine(new QuestsDef(RawNodeUtils.FromJSON("{}")));
            Assert.Equal(42, system.GetQuest(0).subQuests[1].total);
            Assert.Equal(("chain", 1), (line.currentQuest!.settings.ID, line.currentQuestValue));
        }

        /// <summary>
        /// The stored id matches no quest and q1 is already at its total, so the line logs a
        /// warning and settles on the first unfinished quest, the chain.
        /// </summary>
        [Fact]
        public void StaleCurrentIdMovesOn()
        {
            Storage = OpenProgress();
            Storage.SetString("qst.q", "gone");
            Storage.SetInt("Ach_q1", 100);
            // Saved so that the values are in the progress file when Begin starts the account.
            Storage.Save();
            var (_, line) = Begin(Line());
            Assert.Equal("chain", line.currentQuest!.settings.ID);
            Assert.Contains(Log.OfKind(LogKind.Warning), e => e.Message == "Quest gone not exists");
        }

        /// <summary>
        /// Between OnGameStart and OnGameEnd a finished step does not reveal the next: c2 stays at
        /// -1, locked, and goes to 0 when the game ends.
        /// </summary>
        [Fact]
        public void ApprovalWaitsForTheEndOfAGame()
        {
            var (system, line) = Begin(QuestSettings.Chain("chain", Gold("c1", 100), Gold("c2", 200)));
            line.OnGameStart();
            system.IncrementProperty("gold", 100);
            Assert.Equal(-1, system.GetQuest(0).subQuests[1].value);
            line.OnGameEnd();
            Assert.Equal(0, system.GetQuest(0).subQuests[1].value);
        }

        [Fact]
        public void ShippedQuestSystemLoads()
        {
            var settings = Resources.Load<QuestSystemSettings>(Defines.System.QuestSystem)!;
            var (system, line) = Begin(settings.quests);
            Assert.True(settings.quests.Length >= 10);
            var chains = system.quests.Where(q => q.isChain).ToArray();
            var chain = Assert.Single(chains);
            Assert.Equal(3, chain.subQuests.Length);
            // allQuests includes the steps inside chains, while quests holds the top level only,
            // so the chain's steps are checked here too.
            Assert.All(system.allQuests, q => Assert.True(q.isChain || q.settings.valueProperty == QuestDefines.Properties.Gold, q.settings.ID));
            var totals = system.quests.Where(q => !q.isChain).Select(q => q.settings.total.constValue).ToArray();
            Assert.Equal(100, totals[0]);
            // Outside the chain the totals must not fall from one quest to the next, starting from
            // 100.
            Assert.Equal(totals.OrderBy(t => t), totals);

            var texts = RawNodeUtils.FromJSON(System.IO.File.ReadAllText(System.IO.Path.Combine(AppInfo.ContentRoot, "system", "Localization.asset.json")));
            var keys = texts.GetNode("fields").GetStringArray("m_keys");
            Assert.All(system.allQuests, q => Assert.Contains(q.settings.localization.key, keys));
            var extra = new QuestsDef(Shipped(Defines.Config.Quests));
            // The index lookup knows top-level quests only, so an extra award listed under a chain
            // step's id would fail here.
            Assert.All(extra.extraAwards.Keys, id => Assert.True(system.TryGetQuestIndex(id, out _), id));
            Assert.Equal("collect_gold_1", line.currentQuest!.settings.ID);
        }
    }
}
