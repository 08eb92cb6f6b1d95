/*
 * Exercises WeekBonus, a day counter whose next bonus falls due after an interval, and
 * Starterpack, an offer that is open for part of a repeating cycle. Time comes from WallClock,
 * which is set to T0 before each test and moved on with Later, so the expected seconds are exact.
 * Week and Pack build the objects from small JSON fixtures, and State and Window flatten the
 * results into one string to compare. The bonus lives in the preferences and the pack's cycle
 * start in the progress storage, so a test opens that store before it builds the object.
 */
using System;
using System.Linq;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Economy
{
    /// <summary>The seven-day bonus and the starter pack.</summary>
    public class OffersTests : EconomyTest
    {
        private static readonly DateTime T0 = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);

        public OffersTests()
        {
            WallClock.Set(T0);
        }

        /// <summary>
        /// The first wait is 60 s and the later ones 86400 s, one day. Each award is ten times its
        /// day number and only day 7 is a chest, so a lookup that is off by one day shows up.
        /// </summary>
        private WeekBonus Week()
        {
            var awards = string.Join(", ", new[] { 10, 20, 30, 40, 50, 60, 70 }.Select(n => "{'type': 'gold', 'amount': " + n + "}"));
            return new WeekBonus(new WeekBonusDef(Fixture("weekbonus" + m_files++ + ".json",
                "{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'gold', 'gold', 'gold', 'gold', 'gold', 'chest'], 'awards': [" + awards + "]}")));
        }

        private int m_files;

        /// <summary>
        /// Prints the day, the seconds left and whether the bonus can be taken, as in "1 59 False";
        /// a null time prints as "-".
        /// </summary>
        private static string State(WeekBonus week)
            => week.currentDay.value + " " + (week.timeToNextBonus.value?.TotalSeconds.ToString() ?? "-") + " " + week.canGetNextBonus.value;

        [Fact]
        public void WeekBonusTimeline()
        {
            var preferences = Preferences();
            var week = Week();
            Assert.Equal(T0.AddSeconds(60), week.nextTakeBonusTime.value);
            Later(TimeSpan.FromSeconds(120));
            // Not started: nothing is due, although the stored time has passed.
            Assert.Equal("0 - False", State(week));

            // The first activation counts from now and not from the time stored at construction:
            // the day goes from 0 to 1 and the full 60 s run again.
            week.ActivateNextBonus();
            Assert.Equal("1 60 False", State(week));
            Later(TimeSpan.FromSeconds(59));
            Assert.Equal("1 1 False", State(week));
            Later(TimeSpan.FromSeconds(1));
            Assert.Equal("1 0 True", State(week));

            // Taken at 10:00: day 2 is due at 10:00 the next day; taken three days late, day 3 is due a day after that.
            WallClock.Set(new DateTime(2024, 5, 6, 10, 0, 0, DateTimeKind.Utc));
            // The offset has to be cleared as well, or the clock would not read exactly 10:00 and
            // the due time below would not match.
            WallClock.Offset = TimeSpan.Zero;
            week.ActivateNextBonus();
            Assert.Equal(new DateTime(2024, 5, 7, 10, 0, 0, DateTimeKind.Utc), week.nextTakeBonusTime.value);
            // Day 2 has been due for three days by now, yet the time left reads 0 and not a
            // negative number.
            Later(TimeSpan.FromDays(4));
            Assert.Equal("2 0 True", State(week));
            week.ActivateNextBonus();
            Assert.Equal(WallClock.UtcNow.AddDays(1), week.nextTakeBonusTime.value);

            // Each pass lands exactly on the due time and takes that day. Taking day 7 moves the
            // counter to 8, past the last day, where there is no time to wait for and nothing to
            // take.
            for (var day = 3; day <= 7; day++)
            {
                Later(TimeSpan.FromDays(1));
                Assert.Equal(day + " 0 True", State(week));
                week.ActivateNextBonus();
            }
            Later(TimeSpan.FromDays(30));
            Assert.Equal("8 - False", State(week));

            // Days are numbered from 1, so with seven of them both 0 and 8 are out of range.
            Assert.Equal((7, "chest", 70), (week.daysCount, week.GetTypeByDay(7), week.GetAwardByDay(7).amount));
            Assert.Equal("day", Assert.Throws<IndexOutOfRangeException>(() => week.GetAwardByDay(0)).Message);
            Assert.Equal("day", Assert.Throws<IndexOutOfRangeException>(() => week.GetTypeByDay(8)).Message);
            Assert.Equal(8, preferences.GetInt("dailyBonusCurrentDay", 0));
        }

        /// <summary>
        /// The test itself saves nothing, so the taken day must be on the device by the time
        /// ActivateNextBonus returns.
        /// </summary>
        [Fact]
        public void TakenDaySurvivesAReload()
        {
            Preferences();
            Week().ActivateNextBonus();
            // A crash right after: the preferences are read again from the device.
            Stage.Preferences.Reload();
            var week = Week();
            Assert.Equal(1, week.currentDay.value);
            Assert.Equal(T0.AddSeconds(60), week.nextTakeBonusTime.value);
        }

        /// <summary>
        /// A cycle lasts 1440 minutes (86400 s) and the pack is open for its first 60 minutes (3600
        /// s).
        /// </summary>
        private Starterpack Pack(bool enabled = true) => new(new StarterpackDef(Fixture("starterpack" + m_files++ + ".json",
            "{'items': {'starterpack': {'enabled': " + (enabled ? "true" : "false") + ", 'interval_minutes': 1440, 'interval_active_minutes': 60, 'awards': [{'type': 'gold', 'amount': 5}]}}}")));

        /// <summary>
        /// Prints the seconds into the cycle, whether the pack is open and the seconds it stays
        /// open, as in "3000 True 600".
        /// </summary>
        private static string Window(Starterpack pack) => pack.currentIntervalSeconds + " " + pack.isCurrentActive + " " + pack.currentActiveTimeLeft.TotalSeconds;

        [Theory]
        // seconds after the first read, state
        [InlineData(0, "0 True 3600")]
        [InlineData(3000, "3000 True 600")]
        [InlineData(3599, "3599 True 1")]
        [InlineData(3600, "3600 False 0")]
        [InlineData(86399, "86399 False 0")]
        [InlineData(86400 + 10, "10 True 3590")]
        // A clock set before the cycle's start still lies in a cycle: never more time left than the window.
        [InlineData(-100, "86300 False 0")]
        [InlineData(-86400 + 100, "100 True 3500")]
        public void StarterPackWindow(int seconds, string state)
        {
            Progress();
            var pack = Pack();
            Assert.Equal("starterpack", pack.currentItem.key);
            // This read fixes the cycle's start at T0 before the clock moves; otherwise the start
            // would be taken after the shift.
            _ = pack.isCurrentActive;
            Later(TimeSpan.FromSeconds(seconds));
            Assert.Equal(state, Window(pack));
        }

        [Fact]
        public void HideRenewAndDisabled()
        {
            Progress();
            var pack = Pack();
            // Building the pack stores no start, so the cycle begins at the first read, 600 s
            // after T0.
            Assert.False(Storage.HasKey("spack.at"));
            Later(TimeSpan.FromSeconds(600));
            Assert.True(pack.isCurrentActive);
            var stored = Storage.GetString("spack.at", null);
            // The first read fixed the start; later reads write nothing.
            Later(TimeSpan.FromHours(30));
            // 30 hours are 108000 s; less one cycle of 86400 s that leaves 21600 s, well past the
            // open 3600 s.
            Assert.Equal("21600 False 0", Window(pack));
            Assert.Equal(stored, Storage.GetString("spack.at", null));
            Assert.Equal(T0.AddSeconds(600), StoredInstant.Parse(stored!));

            pack.Renew();
            Assert.Equal("0 True 3600", Window(pack));
            Later(TimeSpan.FromMinutes(10));
            // Hide moves the pack to the end of its open window, second 3600, and the cycle runs
            // on. The next opening is thus 86400 - 3600 = 82800 s away, the 1380 minutes waited
            // below.
            pack.Hide();
            Assert.Equal("3600 False 0", Window(pack));
            Later(TimeSpan.FromMinutes(1380) - TimeSpan.FromSeconds(1));
            Assert.False(pack.isCurrentActive);
            Later(TimeSpan.FromSeconds(1));
            Assert.Equal("0 True 3600", Window(pack));

            // The stored cycle has just reopened for the enabled pack, so only the flag keeps this
            // one closed.
            var disabled = Pack(enabled: false);
            Assert.Equal((false, TimeSpan.Zero), (disabled.isCurrentActive, disabled.currentActiveTimeLeft));
        }

        [Fact]
        public void ShippedOffers()
        {
            var week = new WeekBonusDef(Shipped(Defines.Config.WeekBonus));
            Assert.Equal((7, 7), (week.awards.Length, week.types.Length));
            Assert.True(new StarterpackDef(Shipped(Defines.Config.Starterpack)).items["starterpack"].enabled);
        }
    }
}
