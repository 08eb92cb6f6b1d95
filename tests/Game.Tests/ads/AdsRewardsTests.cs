/*
 * Checks the advertisement rewards against a progress file: how many views an item still needs,
 * when a timed bonus is ready and what it pays, which rewards carry an extra ticket, and when the
 * offer shows. The reward tests call Account() first, build the object under test over the same
 * storage, move the pinned clock, then compare values, stored keys and the texts collected in
 * m_reports. A second Account() saves and reopens the file, so objects built before it have to be
 * built again. The offer test opens no account and is driven by frames.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Game.Tests.Economy;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Advertising
{
    /// <summary>The advertisement counters, the timed bonus, the bonus-ticket schedule and the offer, with the clock pinned at UTC.</summary>
    public class AdsRewardsTests : EconomyTest
    {
        private static readonly DateTime T0 = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);

        /// <summary>The analytics reports, as "Operation(arguments)".</summary>
        private readonly List<string> m_reports = new();

        public AdsRewardsTests()
        {
            // Zone and clock are set before a test body runs, so times written to storage and read
            // back do not depend on the machine.
            WallClock.LocalZone = TimeZoneInfo.Utc;
            WallClock.Set(T0);
            Locator.Register(StartupTest.RecordingAnalytics.Create(m_reports));
        }

        /// <summary>Opens the progress file with an account whose spin costs <paramref name="fee"/> gold (again after a save: a restart).</summary>
        private IAccount Account(int fee = 150)
        {
            // An account already registered marks a repeated call. It is saved before Start opens
            // the file again, otherwise the restart would not see the latest progress.
            if (Locator.TryResolve<IAccount>() is not null)
            {
                Storage.Save();
                Locator.Unregister<IAccount>();
            }
            var account = Start("{'m_initialGold': 200, 'm_rouletteGoldFee': [" + fee + "], 'm_rouletteTicketFee': [1]}");
            Locator.Register<IAccount>(account);
            return account;
        }

        /// <summary>First: 10 minutes, at least 50 gold or the share of the fee; then: 60 minutes, at least 100.</summary>
        private static AdsTimeBonus Bonus(float percent = 0.5f)
            => new(new AdsTimeBonusDef(RawNodeUtils.FromJSON(("{'first': {'interval_minutes': 10, 'award_min': 50, 'award_roulette_percent': " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "}, 'default': {'interval_minutes': 60, 'award_min': 100}}").Replace('\'', '"'))));

        /// <summary>
        /// Left is the price minus the count, held at zero: after four views of an item priced 3 it
        /// gives 0, not -1, while the atom and the stored key go on to 4.
        /// </summary>
        [Fact]
        public void TheStoreCountsTowardThePriceAndNeverBelowZero()
        {
            Account();
            var store = new AdsStore();
            Assert.Equal(3, store.Left("sledge", 3));
            for (var i = 0; i < 3; i++) store.Add("sledge", 1);
            Assert.Equal(0, store.Left("sledge", 3));
            store.Add("sledge", 1);
            Assert.Equal((0, 4), (store.Left("sledge", 3), store.GetAtom("sledge").value));
            Assert.Same(store.GetAtom("sledge"), store.GetAtom("sledge"));
            Assert.Equal(4, Storage.GetInt("as.sledge", 0));
        }

        [Fact]
        public void TheFirstBonusIsReadyTenMinutesAfterTheFirstStartThenTheDefaultWaitRuns()
        {
            Account();
            var bonus = Bonus();
            Assert.Equal((TimeSpan.FromMinutes(10), false), (bonus.timeLeft.value, bonus.hasBonus.value));
            Later(TimeSpan.FromMinutes(4));
            Assert.Equal(TimeSpan.FromMinutes(6), bonus.timeLeft.value);

            // Taken for an advertisement: the award, and the wait, the first record and the report as they were.
            Assert.Equal(75, bonus.Take().amount);
            // This take came after 4 of the 10 minutes, so it pays half of the 150 fee but leaves
            // the wait, the first rule and the reports alone. Only the take of a ready bonus moves
            // on to the default rule.
            Assert.Equal((TimeSpan.FromMinutes(6), 50), (bonus.timeLeft.value, bonus.GetAward().awardMin));
            Assert.Empty(m_reports);

            Later(TimeSpan.FromMinutes(6));
            Assert.True(bonus.hasBonus.value);
            var award = bonus.Take();
            Assert.Equal((AwardType.Gold, 75), (award.type, award.amount));
            Assert.Equal(new[] { "GrabDailyBonus()" }, m_reports);
            Assert.Equal((TimeSpan.FromMinutes(60), false, 100), (bonus.timeLeft.value, bonus.hasBonus.value, bonus.GetAward().awardMin));
            // The fallback of 1 differs from the expected 0, so the check also proves that the key
            // was written.
            Assert.Equal(0, Storage.GetInt("dbf", 1));
        }

        [Fact]
        public void TheShippedBonusRuns()
        {
            Account(fee: 300);
            var bonus = new AdsTimeBonus(new AdsTimeBonusDef(Shipped(Defines.Config.AdsTimeBonus)));
            Assert.Equal(TimeSpan.FromMinutes(5), bonus.timeLeft.value);
            Later(TimeSpan.FromMinutes(5));
            Assert.Equal(150, bonus.Take().amount);
            // Tuple elements are evaluated from left to right, so the four hours are read before
            // the second take. That take is early, and pays the default award all the same.
            Assert.Equal((TimeSpan.FromHours(4), 225), (bonus.timeLeft.value, bonus.Take().amount));
        }

        /// <summary>
        /// With a least award of 50: 150 at 0.5 gives 75; 90 gives 45, so 50 is paid; 100 at 0.333
        /// gives 33.3, so 50 again; 300 gives 99.9, which is cut to 99.
        /// </summary>
        [Theory]
        [InlineData(150, 0.5f, 75)]
        [InlineData(90, 0.5f, 50)]
        [InlineData(100, 0.333f, 50)]
        [InlineData(300, 0.333f, 99)]
        public void TheBonusIsTheLargerOfTheLeastAndTheShareOfTheFeeCutTowardZero(int fee, float percent, int gold)
        {
            Account(fee);
            Assert.Equal(gold, Bonus(percent).Take().amount);
        }

        [Fact]
        public void SkippedAndGrantedTimersAndTheRuleAtTheNextStart()
        {
            Account();
            var bonus = Bonus();
            bonus.GrantFirst();
            Assert.True(bonus.hasBonus.value);
            // The next start reads the cleared time as unset: the wait begins anew.
            Account();
            bonus = Bonus();
            Assert.Equal(TimeSpan.FromMinutes(10), bonus.timeLeft.value);
            bonus.SkipTimer();
            // The skipped timer made the bonus ready, so this take counts and switches to the
            // default rule. That switch is what makes the next GrantFirst do nothing.
            bonus.Take();
            Assert.False(bonus.hasBonus.value);
            // Once a ready bonus was taken, granting the first does nothing; skipping still does.
            bonus.GrantFirst();
            Assert.Equal(TimeSpan.FromMinutes(60), bonus.timeLeft.value);
            bonus.SkipTimer();
            Assert.True(bonus.hasBonus.value);
        }

        [Fact]
        public void ALastTakeInTheFutureCountsAsNow()
        {
            Account();
            // Written before the bonus is built, which reads it. Taken literally, a time two days
            // ahead would stretch the wait to two days and ten minutes.
            Storage.SetString("dbl", DateTimeUtils.Stringify(WallClock.Now.AddDays(2)));
            var bonus = Bonus();
            Assert.Equal(TimeSpan.FromMinutes(10), bonus.timeLeft.value);
            Frame();
            Assert.Equal(DateTimeUtils.Stringify(WallClock.Now), Storage.GetString("dbl", null));
            Later(TimeSpan.FromMinutes(10));
            Assert.True(bonus.hasBonus.value);
        }

        /// <summary>Takes the rewards of one schedule day from its start: "+" for one with the ticket, "-" without.</summary>
        private static string Day(AdSkinnerBox box, int rewards)
            => string.Concat(Enumerable.Range(0, rewards).Select(_ => box.PutAward(new[] { AwardDef.NewGoldAward(10) }).Length == 2 ? '+' : '-'));

        /// <summary>
        /// Sixty rewards a day go past the longest pattern, 55, so the place of the last "+" is the
        /// pattern's length. Day eight must repeat day one in full, not only in its totals.
        /// </summary>
        [Fact]
        public void TheScheduleRunsItsSevenPatternsThenStartsOver()
        {
            Account();
            var box = new AdSkinnerBox();
            var lengths = new List<int>();
            var tickets = new List<int>();
            var days = new List<string>();
            for (var day = 0; day < 8; day++)
            {
                var rewards = Day(box, 60);
                days.Add(rewards);
                lengths.Add(rewards.LastIndexOf('+') + 1);
                tickets.Add(rewards.Count(c => c == '+'));
                WallClock.Advance(TimeSpan.FromHours(12));
            }
            Assert.Equal(new[] { 52, 55, 49, 46, 50, 44, 55, 52 }, lengths);
            Assert.Equal(new[] { 14, 15, 11, 12, 13, 10, 15, 14 }, tickets);
            Assert.StartsWith("++++-", days[0]);
            Assert.Equal(days[0], days[7]);
            Assert.Equal(new[] { "TrackAdSkinnerBox(1, 1)", "TrackAdSkinnerBox(1, 2)" }, m_reports.Take(2));
            // Each reward is reported once with its day and its number in that day, so index 7 *
            // 60 is the first report of the eighth day.
            Assert.Equal(new[] { "TrackAdSkinnerBox(8, 1)", "TrackAdSkinnerBox(8, 60)" }, new[] { m_reports[7 * 60], m_reports[^1] });
        }

        /// <summary>
        /// Day one covers rewards 1 to 7, the last two at 11 hours. At 12 hours day two begins, and
        /// after seven more days the next reward opens day three: an absence moves the schedule on
        /// by one day only, however many it spans.
        /// </summary>
        [Fact]
        public void ADayLastsTwelveHoursFromItsFirstRewardHoweverLongTheAbsence()
        {
            Account();
            var box = new AdSkinnerBox();
            var given = new[] { AwardDef.NewGoldAward(10) };
            Assert.Equal("++++-", Day(box, 5));
            WallClock.Advance(TimeSpan.FromHours(11));
            Assert.Equal("++", Day(box, 2));
            WallClock.Advance(TimeSpan.FromHours(1));
            Assert.Equal("+-+", Day(box, 3));
            WallClock.Advance(TimeSpan.FromDays(7));
            Assert.Equal("-+", Day(box, 2));
            Assert.Equal(new[] { "TrackAdSkinnerBox(3, 2)" }, m_reports.TakeLast(1));

            // An empty array with a ticket gives the ticket alone; without one, the given array itself comes back.
            WallClock.Advance(TimeSpan.FromHours(12));
            var ticket = Assert.Single(box.PutAward(Array.Empty<AwardDef>()));
            Assert.Equal((AwardType.Ticket, 1), (ticket.type, ticket.amount));
            Assert.Same(given, box.PutAward(given));
            Assert.Single(given);
        }

        /// <summary>
        /// The count of 4 is kept and only the day's start becomes now. The rewards are therefore
        /// the fifth to seventh of the first pattern, "-", "+", "+", and twelve hours after the new
        /// start the second pattern opens with "+-".
        /// </summary>
        [Fact]
        public void ADayStartedInTheFutureStartsAfreshAtTheNextReward()
        {
            Account();
            Storage.SetString("adskbox.ld", DateTimeUtils.Stringify(WallClock.Now.AddDays(3)));
            Storage.SetInt("adskbox.n", 4);
            var box = new AdSkinnerBox();
            Assert.Equal("-+", Day(box, 2));
            WallClock.Advance(TimeSpan.FromHours(11));
            Assert.Equal("+", Day(box, 1));
            WallClock.Advance(TimeSpan.FromHours(1));
            Assert.Equal("+-", Day(box, 2));
            Assert.Equal("TrackAdSkinnerBox(2, 2)", m_reports[^1]);
        }

        /// <summary>
        /// Expected after the restart: 3 - 2 = 1 view left, 60 - 5 = 55 minutes to wait, and a
        /// fourth reward in day one after the three given before.
        /// </summary>
        [Fact]
        public void EveryStateSurvivesARestart()
        {
            Account();
            var store = new AdsStore();
            var bonus = Bonus();
            store.Add("sledge", 2);
            Later(TimeSpan.FromMinutes(10));
            bonus.Take();
            Later(TimeSpan.FromMinutes(5));
            Day(new AdSkinnerBox(), 3);

            Account();
            Assert.Equal(1, new AdsStore().Left("sledge", 3));
            bonus = Bonus();
            Assert.Equal((TimeSpan.FromMinutes(55), 100), (bonus.timeLeft.value, bonus.GetAward().awardMin));
            // Drops the reports made before the restart, so that the one left belongs to the new
            // box.
            m_reports.Clear();
            new AdSkinnerBox().PutAward(Array.Empty<AwardDef>());
            Assert.Equal(new[] { "TrackAdSkinnerBox(1, 4)" }, m_reports);
        }

        [Fact]
        public void TheOfferStaysHiddenAndAcceptsNothing()
        {
            var offer = new AdOfferLogic();
            Assert.False(offer.Active());
            offer.Accept();
            Frames(600);
            Assert.False(offer.Active() || offer.IsHighRewardedReady);
            Assert.False(Log.Contains("AdOffer: SHOW ADS"));

            // Its visible state, which nothing enters yet, lasts its 5 seconds; accepting it hides it at once.
            offer.EnterVisible();
            // 240 frames fall just short of the 5 seconds, and the 20 after them go past the end.
            Frames(240);
            Assert.True(offer.Active());
            Frames(20);
            Assert.False(offer.Active());
            offer.EnterVisible();
            offer.Accept();
            Assert.False(offer.Active());
            Assert.True(Log.Contains("AdOffer: SHOW ADS"));
        }
    }
}
