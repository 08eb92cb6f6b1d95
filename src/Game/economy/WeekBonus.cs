using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The seven-day bonus, in the preference storage: the next day to take ("dailyBonusCurrentDay", 0 before the first
    /// start) and when it may be taken ("dailyBonusNextBonusTime"). A day not taken stays available however late; after
    /// the last day the bonus is over for good.
    /// </summary>
    public class WeekBonus
    {
        private readonly WeekBonusDef m_def;
        private readonly IStorage m_storage;
        private readonly IMutableAtom<int> m_currentDay;
        private readonly IMutableAtom<DateTime> m_nextTakeBonusTime;
        private readonly TimerAtom m_timer = new(1);
        private readonly IAtom<TimeSpan?> m_timeToNextBonus;
        private readonly IAtom<bool> m_canGetNextBonus;

        public WeekBonus(WeekBonusDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_storage = Locator.Resolve<IStorage>(Defines.ServiceNames.LocalStorage);
            m_currentDay = AtomStorage.CountValue(m_storage, "dailyBonusCurrentDay", 0);
            m_nextTakeBonusTime = StoredInstant.Value(m_storage, "dailyBonusNextBonusTime", DateTime.MinValue);
            if (m_nextTakeBonusTime.value == DateTime.MinValue) m_nextTakeBonusTime.value = WallClock.UtcNow + def.firstInterval;
            m_timeToNextBonus = Atom.Func(ComputeTimeToNextBonus);
            m_canGetNextBonus = Atom.Func(() => m_timeToNextBonus.value == TimeSpan.Zero);
        }

        /// <summary>0: not started; d ≥ 1: day d is the next one to take.</summary>
        public IMutableAtom<int> currentDay => m_currentDay;

        /// <summary>When the next day may be taken, as a UTC instant.</summary>
        public IMutableAtom<DateTime> nextTakeBonusTime => m_nextTakeBonusTime;

        /// <summary>The wait for the next day (zero once due); none before the start and after the last day. Refreshed every second while observed.</summary>
        public IAtom<TimeSpan?> timeToNextBonus => m_timeToNextBonus;

        public IAtom<bool> canGetNextBonus => m_canGetNextBonus;

        public int daysCount => m_def.awards.Length;

        /// <param name="day">1-based.</param>
        public string GetTypeByDay(int day) => m_def.types[DayIndex(day, m_def.types.Length)];

        /// <param name="day">1-based.</param>
        public AwardDef GetAwardByDay(int day) => m_def.awards[DayIndex(day, m_def.awards.Length)];

        /// <summary>
        /// Starts the bonus (day 1 due after the first interval) or moves to the next day (due one interval from now). The
        /// preference storage is saved at once: it is otherwise written only at quit, and a crash would offer a day again
        /// whose award was already saved with the progress.
        /// </summary>
        public void ActivateNextBonus()
        {
            var now = WallClock.UtcNow;
            if (m_currentDay.value == 0)
            {
                m_currentDay.value = 1;
                m_nextTakeBonusTime.value = now + m_def.firstInterval;
            }
            else
            {
                m_currentDay.value += 1;
                m_nextTakeBonusTime.value = now + m_def.interval;
            }
            m_storage.Save();
        }

        private TimeSpan? ComputeTimeToNextBonus()
        {
            _ = m_timer.value;
            var day = m_currentDay.value;
            if (day == 0 || day > m_def.awards.Length) return null;
            var left = m_nextTakeBonusTime.value - WallClock.UtcNow;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }

        private static int DayIndex(int day, int count)
            => day >= 1 && day <= count ? day - 1 : throw new IndexOutOfRangeException("day");
    }
}
