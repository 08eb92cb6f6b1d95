using System;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// The timed gold bonus: ready "interval_minutes" after it was last taken ("dbl"), or at once for a player who
    /// watches an advertisement instead. The "first" record applies until a ready bonus was taken once ("dbf"), then the
    /// "default" one. Times are the local clock's.
    /// </summary>
    public class AdsTimeBonus
    {
        private readonly IStorage m_storage;
        private readonly IAnalytics m_analytics;
        private readonly IAccount m_account;
        private readonly AdsTimeBonusDef m_def;
        private readonly TimerAtom m_timer = new(1);
        private readonly IMutableAtom<bool> m_isFirst;
        private readonly IMutableAtom<DateTime> m_lastTime;
        private readonly IAtom<bool> m_hasBonus;
        private readonly IAtom<TimeSpan> m_timeLeft;
        private readonly Action m_clampLastTime;
        private bool m_clampPosted;

        /// <summary>
        /// Binds "dbf" and "dbl"; a "dbl" without a time (or with the minimum, as a skipped timer leaves it) gets now, so the
        /// first bonus is ready one "first" interval after the first start.
        /// </summary>
        public AdsTimeBonus(AdsTimeBonusDef def)
        {
            m_storage = Locator.Resolve<IStorage>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_account = Locator.Resolve<IAccount>();
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_isFirst = AtomStorage.BoolValue(m_storage, "dbf", true);
            m_lastTime = AtomStorage.DateTimeValue(m_storage, "dbl", DateTime.MinValue);
            if (m_lastTime.value == DateTime.MinValue) m_lastTime.value = WallClock.Now;
            m_clampLastTime = ClampLastTime;
            m_timeLeft = Atom.Func(ComputeTimeLeft);
            m_hasBonus = Atom.Func(() => m_timeLeft.value == TimeSpan.Zero);
        }

        /// <summary>Whether the bonus may be taken without an advertisement: <see cref="timeLeft"/> is zero.</summary>
        public IAtom<bool> hasBonus => m_hasBonus;

        /// <summary>The wait until the bonus is ready, zero when it is; refreshed every second while observed.</summary>
        public IAtom<TimeSpan> timeLeft => m_timeLeft;

        /// <summary>The "first" record until a ready bonus was taken once, then the "default" one.</summary>
        public AdsTimeBonusAwardDef GetAward() => m_isFirst.value ? m_def.firstAward : m_def.defaultAward;

        /// <summary>
        /// The bonus gold: the larger of the record's least award and its share of the current spin fee (single
        /// precision, cut toward zero), ready or not. Only a ready take restarts the wait, reports the take and ends the
        /// "first" record; one taken for an advertisement leaves the running wait alone.
        /// </summary>
        public AwardDef Take()
        {
            var award = GetAward();
            if (m_hasBonus.value)
            {
                m_lastTime.value = WallClock.Now;
                m_analytics.GrabDailyBonus();
                if (m_isFirst.value) m_isFirst.value = false;
            }
            var share = (int)(award.awardRoulettePercent * m_account.spinGoldFee.value);
            return AwardDef.NewGoldAward(Math.Max(award.awardMin, share));
        }

        /// <summary>Makes the bonus ready at once; the next start reads the cleared time as unset and starts the wait anew.</summary>
        public void SkipTimer() => m_lastTime.value = DateTime.MinValue;

        /// <summary><see cref="SkipTimer"/> while no ready bonus was taken yet; otherwise nothing.</summary>
        public void GrantFirst()
        {
            if (m_isFirst.value) SkipTimer();
        }

        private TimeSpan ComputeTimeLeft()
        {
            _ = m_timer.value;
            var interval = TimeSpan.FromMinutes(GetAward().intervalMinutes);
            var elapsed = WallClock.Now - m_lastTime.value;
            if (elapsed < TimeSpan.Zero)
            {
                // A clock set back: the take counts as now, and is stored so, or the wait would last until the clock caught up.
                elapsed = TimeSpan.Zero;
                if (!m_clampPosted) Timer.Run(m_clampLastTime);
                m_clampPosted = true;
            }
            return elapsed >= interval ? TimeSpan.Zero : interval - elapsed;
        }

        private void ClampLastTime()
        {
            m_clampPosted = false;
            var now = WallClock.Now;
            if (m_lastTime.value > now) m_lastTime.value = now;
        }
    }
}
