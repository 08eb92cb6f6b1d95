/*
 * Runs the reward commands against a real account and checks amounts, stored state and the order
 * of popups, saves and reports, for the week bonus, the timed bonus, quest completion and
 * skipping, rate-us and the offer after a game. A test prepares its state, starts a command to get
 * a future and passes it to Drive, which runs frames and answers popups until the future ends.
 * Quest tests call Line first, because Collect and Complete work on the quest system and quest
 * line that it registers. The trace grows through a test, so it is cleared between steps that
 * compare it whole.
 */
using System;
using System.IO;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;
using QuestLine = Ostrel.Economy.Quests;

namespace Game.Tests.App.Commands
{
    public class RewardCommandsTests : CommandTest
    {
        /// <summary>
        /// These match the lines Drive writes for award popups. They lack the " overlay" ending
        /// that bonus popups have, so a quest award opened as an overlay would fail the comparison.
        /// </summary>
        private const string KnifeGrab = "grab Quest completed! [Knife: knife=crystal]";
        private const string TicketGrab = "grab Quest completed! [Ticket: amount=3]";
        private const string GoldGrab = "grab Quest completed! [Gold: amount=150]";

        /// <summary>
        /// Null until Line() sets it. The popup callback in the completion test reads it when it
        /// runs, so it sees the quest that is current at that moment.
        /// </summary>
        private QuestLine m_line = null!;

        /// <summary>Gold quests "q1" (100, with a knife and 3 tickets as extra awards) and "q2" (200); completion gold 150, skip 100 then +50.</summary>
        private QuestLine Line()
        {
            // Lets a test call Line twice, as the kill test does after ReadBack: the last line is
            // dropped, and UseQuests builds its quest system on whatever Storage is by then.
            if (Locator.TryResolve<QuestLine>() is not null) Locator.Unregister<QuestLine>();
            UseQuests(QuestSettings.Property("q1", QuestDefines.Properties.Gold, 100), QuestSettings.Property("q2", QuestDefines.Properties.Gold, 200));
            // The text has single quotes where JSON needs double ones, and they are swapped before
            // parsing, so a value containing an apostrophe would break it.
            m_line = new QuestLine(new QuestsDef(RawNodeUtils.FromJSON(("{'award_gold': 150, 'skip_gold': 100, 'skip_gold_progression': 50, "
                + "'extra_awards': {'q1': [{'type': 'knife', 'knife': 'crystal'}, {'type': 'ticket', 'amount': 3}]}}").Replace('\'', '"'))));
            Locator.Register(m_line);
            return m_line;
        }

        /// <summary>
        /// Tells the quests about collected gold without touching the account, which is why the
        /// balance is still 200 after Collect(100).
        /// </summary>
        private void Collect(int gold) => Quests.IncrementProperty(QuestDefines.Properties.Gold, gold, Array.Empty<string>());

        private Future Complete(bool tryBuy = false) => new CompleteQuestCommand(Router).SetTryBuyCompletion(tryBuy).Execute();

        /// <summary>A timed bonus of 40 gold, ready at once or 10 minutes from now, and the bonus-ticket schedule with or without a ticket.</summary>
        private void TimedBonus(bool ready, bool ticket)
        {
            // An interval of 0 makes the bonus due at once, and 10 leaves it waiting. With only
            // award_min given, the award comes out as exactly 40.
            var def = "{'first': {'interval_minutes': " + (ready ? 0 : 10) + ", 'award_min': 40}}";
            Locator.Register(new AdsTimeBonus(new AdsTimeBonusDef(RawNodeUtils.FromJSON(def.Replace('\'', '"')))));
            Locator.Register(Game.Tests.Advertising.AdsFixtures.SkinnerBox(ticket));
        }

        /// <summary>Moves the wall clock, then runs a second of frames, so the bonus's once-a-second timer sees it.</summary>
        private void Later(TimeSpan by)
        {
            // The clock has to move before the frames run, or the timer would tick on the old
            // time.
            WallClock.Advance(by);
            Frames(55);
        }

        [Fact]
        public void WeekBonusTake()
        {
            var table = new CommandHandlerTable();
            AotGenerated.Register();
            table.RegisterCommandHandlers();
            // Days count from 1: day 3 is the third award, 30 gold, and taking it moves currentDay
            // to 4. A take time equal to now already counts as due.
            WeekBonus.currentDay.value = 3;
            WeekBonus.nextTakeBonusTime.value = WallClock.UtcNow;

            var taken = table.Execute(new GrabWeekBonusCommand());
            Assert.Empty(Trace);
            Drive(taken);
            Assert.Equal(FutureState.Value, taken.state);
            // The award is saved before the report and the popup, and the report names the day
            // taken, 3, not the new one.
            Assert.Equal(new[] { "save", "GrabWeekBonus(3)", "grab Daily bonus [Gold: amount=30] overlay" }, Trace);
            Assert.Equal((230, 4), (Account.gold, WeekBonus.currentDay.value));

            // Day 4 is due a day later; asking before fails with the wait and changes nothing.
            Trace.Clear();
            // The interval is 86400 seconds, so 86400 - 3600.5 = 82799.5 seconds remain, which
            // prints as 22:59:59.5000000.
            Later(TimeSpan.FromSeconds(3600.5));
            var early = table.Execute(new GrabWeekBonusCommand());
            Drive(early);
            Assert.Equal("WeekBonus not ready: left 22:59:59.5000000", Assert.IsType<InvalidOperationException>(ErrorOf(early)).Message);
            Assert.Equal((230, 4), (Account.gold, WeekBonus.currentDay.value));
            Assert.Empty(Trace);

            // After the last day there is no wait to name.
            Later(TimeSpan.FromDays(1));
            // The clock now stands 90000.5 seconds after the first take, past the 86400 second
            // interval, so day 4 and its knife are due.
            var last = table.Execute(new GrabWeekBonusCommand());
            Drive(last);
            Assert.Equal(FutureState.Value, last.state);
            Assert.Contains("crystal", Account.knives.value);
            var over = table.Execute(new GrabWeekBonusCommand());
            Drive(over);
            Assert.Equal("WeekBonus not ready: left ", ErrorOf(over).Message);
        }

        /// <summary>
        /// A bonus that is ready is taken without an advertisement, and a waiting one needs a
        /// watched advertisement. The last argument is the expected trace joined with "|", and an
        /// empty one means nothing was granted. With a ticket due, both awards are saved before
        /// either popup opens.
        /// </summary>
        [Theory]
        [InlineData(true, null, false, "GrabDailyBonus()|TrackAdSkinnerBox(1, 56)|save|grab Your award [Gold: amount=40] overlay")]
        [InlineData(false, "Watched", false, "WatchDailyBonusRewardedAd()|TrackAdSkinnerBox(1, 56)|save|grab Your award [Gold: amount=40] overlay")]
        [InlineData(false, "Cancelled", false, "")]
        [InlineData(false, "Unavailable", false, "")]
        [InlineData(true, null, true, "GrabDailyBonus()|TrackAdSkinnerBox(1, 1)|save|save|grab Your award [Gold: amount=40] overlay|grab Your award [Ticket: amount=1] overlay")]
        public void TimedBonusTake(bool ready, string? outcome, bool ticket, string trace)
        {
            TimedBonus(ready, ticket);
            if (outcome is not null) AdOutcomes[Ostrel.Shell.Defines.AdPlacement.DailyBonus] = Enum.Parse<AdOutcome>(outcome);
            var taken = new GrabAdsTimeBonusAwardCommand().Execute();
            Drive(taken);

            // A cancelled or missing advertisement still ends this command with a value, whereas a
            // purchase ends with an OperationCanceledException.
            Assert.Equal(FutureState.Value, taken.state);
            Assert.Equal(trace, string.Join("|", Trace));
            // The waiting cases count one advertisement even when its outcome is Cancelled or
            // Unavailable, because the request itself is recorded.
            Assert.Equal(ready ? 0 : 1, AdsGiven.shown.Count);
            var granted = trace.Length > 0;
            Assert.Equal((granted ? 240 : 200, granted && ticket ? 6 : 5), (Account.gold, Account.tickets));
            // Only a ready take ends the first bonus; one for an advertisement leaves its wait running.
            Assert.Equal(granted && ready ? 0 : 1, Storage.GetInt("dbf", 1));
            Assert.Equal(ready ? TimeSpan.Zero : TimeSpan.FromMinutes(10), Locator.Resolve<AdsTimeBonus>().timeLeft.value);
        }

        [Fact]
        public void QuestCompletion()
        {
            Line();
            // Exactly the target of q1, which is enough to complete it.
            Collect(100);
            var seen = new System.Collections.Generic.List<string>();
            OnPopup = popup => seen.Add(popup.screenType.Name + ": " + m_line.currentQuest?.settings.ID + " " + Account.gold + " " + Account.tickets);
            Drive(Complete());
            // The completed popup, then every grant and the next quest saved before the award popups, then the next-quest popup.
            Assert.Equal(new[] { "QuestCompletedScene", "save", "save", "save", "save", KnifeGrab, TicketGrab, GoldGrab, "QuestNextScene" }, Trace);
            // The grants fall between the first and second popup: 200 + 150 = 350 gold and 5 + 3 =
            // 8 tickets, with q2 already current. The four saves above are the knife, the tickets,
            // the gold and the move to q2.
            Assert.Equal(new[]
            {
                "QuestCompletedScene: q1 200 5", "StoreGrabScene: q2 350 8", "StoreGrabScene: q2 350 8", "StoreGrabScene: q2 350 8", "QuestNextScene: q2 350 8",
            }, seen);
            Assert.Contains("crystal", Account.knives.value);
            // The completion gold counted toward the finished quest, not the next one.
            Assert.Equal(0, m_line.currentQuest!.value);

            // The last quest: no next-quest popup.
            Trace.Clear();
            Collect(200);
            Drive(Complete());
            // q2 has no extra awards, so one save is for the 150 gold and the other for the quest
            // line's move.
            Assert.Equal(new[] { "QuestCompletedScene", "save", "save", GoldGrab }, Trace);
            Assert.Null(m_line.currentQuest);

            // No current quest: nothing.
            Trace.Clear();
            // Try-buy is on, yet no confirmation may open: Drive has no answer queued and would
            // throw on an alert.
            var nothing = Complete(tryBuy: true);
            Drive(nothing);
            Assert.Equal(FutureState.Value, nothing.state);
            Assert.Empty(Trace);
        }

        [Fact]
        public void QuestSkip()
        {
            Line();
            const string Confirm = "alert Skip quest | Complete this quest now for 100 gold? | Skip | Not now";

            // Without try-buy an open quest is left alone; declined, nothing changes.
            Drive(Complete());
            var declined = Complete(tryBuy: true);
            Drive(declined, AlertBoxButton.Negative);
            // Declining ends the command normally, not with an error.
            Assert.Equal(FutureState.Value, declined.state);
            // The trace was not cleared after the run without try-buy, so a single confirmation
            // here also proves that run opened nothing.
            Assert.Equal(new[] { Confirm }, Trace);

            // Too little gold, found after the confirmation: the no-gold alert, and nothing changes.
            Trace.Clear();
            // 200 - 150 leaves 50, below the skip price of 100.
            Account.TakeGold(150);
            // One answer is for the confirmation and one for the no-gold alert. Drive throws if
            // there are too few and fails if one is left over.
            Drive(Complete(tryBuy: true), AlertBoxButton.Positive, AlertBoxButton.Positive);
            Assert.Equal(new[] { Confirm, "alert Skip quest | You do not have enough gold to skip this quest. | OK" }, Trace);
            Assert.Equal(("q1", 0, 50, 100), (m_line.currentQuest!.settings.ID, m_line.currentQuest.value, Account.gold, m_line.skipQuestGold));

            // Exactly the price is enough: completed, gold taken, the extras given, no completion gold.
            Trace.Clear();
            Account.AddAward(AwardDef.NewGoldAward(50));
            // Drops whatever the top-up to 100 gold put in the trace, so the comparison starts at
            // the confirmation.
            Trace.Clear();
            Drive(Complete(tryBuy: true), AlertBoxButton.Positive);
            // Three saves against four for a quest completed by play: the knife, the tickets and
            // the move to q2, with no gold grant.
            Assert.Equal(new[] { Confirm, "QuestCompletedScene", "save", "save", "save", KnifeGrab, TicketGrab, "QuestNextScene" }, Trace);
            // The gold is 100 - 100 = 0, and the next skip costs 100 + 50 = 150.
            Assert.Equal(("q2", 0, 8, 150), (m_line.currentQuest!.settings.ID, Account.gold, Account.tickets, m_line.skipQuestGold));
        }

        [Fact]
        public void QuestCompletionSurvivesAKill()
        {
            Line();
            Collect(100);
            var savedQuest = new System.Collections.Generic.List<string?>();
            // Reads the stored quest id at the moment of a save, so the list shows which save
            // carried the move to q2.
            Storage.dataSaved += () => savedQuest.Add(Storage.GetString("qst.q", null));
            var killed = Path.Combine(DataDir, "killed.dat");
            OnPopup = popup =>
            {
                // Copies the progress file at the first award popup. The exists check makes later
                // award popups skip the copy, which would throw on an existing target.
                if (popup.screenType.Name == "StoreGrabScene" && !File.Exists(killed)) File.Copy(ProgressPath, killed);
            };
            Drive(Complete());
            // The grants' saves, then the quest line's move saved in the same step.
            Assert.Equal(new[] { "q1", "q1", "q1", "q2" }, savedQuest);

            // The file as it stood while the award popups were open: every award once, the next quest current.
            File.Copy(killed, ProgressPath, overwrite: true);
            // The snapshot must be in place first, because ReadBack opens the progress file and
            // builds a new storage and account from it.
            var account = ReadBack();
            Assert.Equal((350, 8), (account.gold, account.tickets));
            Assert.Single(account.knives.value, "crystal");
            Trace.Clear();
            // Builds a new quest system and quest line on the reopened storage, so q2 can be
            // current only if the file says so.
            var line = Line();
            Assert.Equal("q2", line.currentQuest!.settings.ID);
            // q2 is unfinished, so this must do nothing. Had q1 still been current and complete,
            // its awards would be given a second time.
            Drive(Complete());
            Assert.Empty(Trace);
            Assert.Equal((350, 8), (account.gold, account.tickets));
        }

        /// <summary>
        /// Five stars set the counter to -1 and open the store, three leave it at 5, and a cancel
        /// puts it back to 0.
        /// </summary>
        [Theory]
        [InlineData(5, "RateUsSetRate(5)", -1, true)]
        [InlineData(3, "RateUsSetRate(3)", 5, false)]
        [InlineData(null, "RateUsCancelled()", 0, false)]
        public void RateUsAnswers(int? stars, string report, int counter, bool opened)
        {
            Storage.SetInt("ru.cc", 5);
            Stars = stars;
            // The list is static and may already hold links, so only those added after this count
            // are compared.
            var links = LinkOpener.Opened.Count;
            var rated = new ShowRateUsCommand(Router).Execute();
            Drive(rated);
            Assert.Equal(FutureState.Value, rated.state);
            Assert.Equal(new[] { "RateUsScene", report }, Trace);
            // The default of 99 matches no expected counter, so a missing key would fail.
            Assert.Equal(counter, Storage.GetInt("ru.cc", 99));
            // The setting goes through Uri so that it is compared in its normalised form.
            var storeUrl = new Uri(Locator.Resolve<AppSettings>().storeUrl).AbsoluteUri;
            Assert.Equal(opened ? new[] { storeUrl } : Array.Empty<string>(), LinkOpener.Opened.Skip(links));
        }

        [Fact]
        public void AfterGameOffer()
        {
            // At 4 the command ends with nothing shown, and one more completed level brings the
            // popup, so both sides of the limit are checked.
            Storage.SetInt("ru.cc", 4);
            var none = new ShowAfterGameOfferCommand().Execute();
            Drive(none);
            Assert.Equal(FutureState.Value, none.state);
            Assert.Empty(Trace);

            RateUs.OnNewLevelComplete();
            // Must be set before Drive, which answers the popup with it; left null, it would count
            // as a cancel.
            Stars = 4;
            Drive(new ShowAfterGameOfferCommand().Execute());
            Assert.Equal(new[] { "RateUsScene", "RateUsSetRate(4)" }, Trace);
        }
    }
}
