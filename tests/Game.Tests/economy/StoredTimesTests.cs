using System;
using System.Globalization;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Economy
{
    /// <summary>
    /// The timed features over a stored time or count that no run writes (damage, a file from elsewhere): each reads as
    /// over a store without the key, with one warning naming the key, and the notification of its wait can be planned a
    /// moment later, as a quit plans it.
    /// </summary>
    public class StoredTimesTests : EconomyTest
    {
        private const string FarAhead = "9999-12-31T23:59:59.9999999Z";
        private static readonly DateTime T0 = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);
        private readonly IStorage m_preferences;

        public StoredTimesTests()
        {
            WallClock.Set(T0);
            m_preferences = Preferences();
            Locator.Register<IAnalytics>(new EngineAnalytics());
        }

        private static RawNode Json(string json) => RawNodeUtils.FromJSON(json.Replace('\'', '"'));

        [Theory]
        [InlineData("energy.time", FarAhead)]
        [InlineData("energy.time", "2124-06-01T00:00:00.0000000+02:00")]
        [InlineData("spack.at", FarAhead)]
        [InlineData("dailyBonusNextBonusTime", FarAhead)]
        [InlineData("dailyBonusNextBonusTime", "9999-12-31T23:59:59.9999999")]
        [InlineData("dailyBonusCurrentDay", "-2147483648")]
        [InlineData("dbl", FarAhead)]
        [InlineData("dbl", "9999-12-31T23:59:59.9999999")]
        [InlineData("adskbox.ld", FarAhead)]
        [InlineData("adskbox.d", "-2147483648")]
        [InlineData("adskbox.n", "-1")]
        [InlineData("ads.game", FarAhead)]
        public void AValueNoRunStoresReadsAsNone(string key, string stored)
        {
            var fresh = Observe(key, null);
            Log.Clear();
            var read = Observe(key, stored);
            Assert.Equal(fresh, read);
            var warning = Assert.Single(Log.OfKind(LogKind.Warning));
            Assert.Contains(key, warning.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(stored, warning.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(Log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
        }

        /// <summary>
        /// Over new stores holding <paramref name="stored"/> under <paramref name="key"/> (none: without it), what the
        /// feature reading it gives, and the notification of its wait scheduled a second later.
        /// </summary>
        private string Observe(string key, string? stored)
        {
            LocalNotifications.CancelAll();
            Progress().DeleteAll();
            m_preferences.DeleteAll();
            if (Locator.TryResolve<IAccount>() is null) Locator.Register<IAccount>(new LocalAccount(Settings()));
            var store = key.StartsWith("dailyBonus", StringComparison.Ordinal) ? m_preferences : Storage;
            if (key == "dailyBonusNextBonusTime") m_preferences.SetInt("dailyBonusCurrentDay", 2);
            if (key == "energy.time") Storage.SetInt("energy.val2", 2);
            if (stored is not null)
            {
                if (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) store.SetInt(key, number);
                else store.SetString(key, stored);
            }
            TimeSpan? wait;
            string seen;
            switch (key)
            {
                case "energy.time":
                    var energy = new EnergyLogic(new EnergyDef(Json("{'auto_step_sec': 600, 'max_energy': 6}")), Atom.Const(false));
                    wait = energy.timeToMax;
                    seen = energy.energy.ToString(CultureInfo.InvariantCulture);
                    break;
                case "spack.at":
                    var pack = new Starterpack(new StarterpackDef(Json("{'items': {'starterpack': {'interval_minutes': 60, 'interval_active_minutes': 10}}}")));
                    wait = pack.currentActiveTimeLeft;
                    seen = pack.currentIntervalSeconds + " " + pack.isCurrentActive;
                    break;
                case "dailyBonusNextBonusTime":
                case "dailyBonusCurrentDay":
                    var week = new WeekBonus(new WeekBonusDef(Json("{'interval_first': 60, 'interval': 86400, 'types': ['gold', 'gold', 'gold'], "
                        + "'awards': [{'type': 'gold', 'amount': 10}, {'type': 'gold', 'amount': 20}, {'type': 'gold', 'amount': 30}]}")));
                    wait = week.timeToNextBonus.value;
                    seen = week.currentDay.value + " " + (week.currentDay.value > 0 ? week.GetAwardByDay(week.currentDay.value).amount : 0);
                    break;
                case "dbl":
                    var bonus = new AdsTimeBonus(new AdsTimeBonusDef(Json("{'first': {'interval_minutes': 10}}")));
                    wait = bonus.timeLeft.value;
                    seen = bonus.hasBonus.value.ToString();
                    break;
                case "adskbox.ld":
                case "adskbox.d":
                case "adskbox.n":
                    // The first rewards of a schedule's day: their tickets follow its pattern from its first reward.
                    var box = new AdSkinnerBox();
                    wait = null;
                    seen = string.Concat(Enumerable.Range(0, 6).Select(_ => box.PutAward(new[] { AwardDef.NewGoldAward(5) }).Length));
                    break;
                case "ads.game":
                    var rule = new IntervalMinutesAction(Storage, new AdsActionDef(Json("{'name': 'game', 'type': 'interval_minutes', 'value': 60, 'serialize_as': 'ads.game'}")));
                    wait = null;
                    seen = rule.IsTrue("test").ToString();
                    break;
                default:
                    throw new ArgumentException(key);
            }
            WallClock.Advance(TimeSpan.FromSeconds(1));
            if (wait is { } delay) LocalNotifications.Schedule(new LocalNotification(1, delay, "Ostrel", key));
            WallClock.Set(T0);
            return seen + " " + (wait?.ToString("c", CultureInfo.InvariantCulture) ?? "-") + " " + LocalNotifications.Pending.Count;
        }
    }
}
