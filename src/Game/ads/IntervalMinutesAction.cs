using System;
using System.Globalization;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>
    /// At most "count_per_interval" uses in any stretch of "value" minutes: the rule passes while the oldest of the last
    /// uses lies at least that far back. With "serialize_as" the use times persist in the progress storage, written at
    /// each use and saved with the file; without it every start begins open. Times are the local clock's.
    /// </summary>
    public class IntervalMinutesAction : IAction
    {
        private readonly IStorage m_storage;
        private readonly AdsActionDef m_def;
        private DateTime[] m_times;

        /// <exception cref="ArgumentOutOfRangeException">"value" is below 0, or "count_per_interval" below 1.</exception>
        public IntervalMinutesAction(IStorage storage, AdsActionDef def)
        {
            m_storage = storage ?? throw new ArgumentNullException(nameof(storage));
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            if (def.value < 0) throw new ArgumentOutOfRangeException("value", Invariant(def.value) + " at " + def.name);
            // Such a rule would have no entry for a use to replace.
            if (def.countPerInterval < 1) throw new ArgumentOutOfRangeException("countPerInterval", Invariant(def.countPerInterval) + " at " + def.name);
            m_times = def.serializeAs is { } key && storage.HasKey(key) ? Read(key) : new[] { DateTime.MinValue };
        }

        public bool IsTrue(string caller)
        {
            var minutes = (WallClock.Now - Earliest()).TotalMinutes;
            if (minutes >= m_def.value) return true;
            AdsEngine.log.DebugFormat("{0} locked by {1}: {2} < {3}", caller, m_def.name, Math.Round(minutes, 2), m_def.value);
            return false;
        }

        public void OnUse()
        {
            var count = m_def.countPerInterval;
            if (m_times.Length != count)
            {
                var times = new DateTime[count];
                for (var i = 0; i < count; i++) times[i] = i < m_times.Length ? m_times[i] : DateTime.MinValue;
                m_times = times;
            }
            m_times[EarliestIndex()] = WallClock.Now;
            if (m_def.serializeAs is not { } key) return;
            AdsEngine.log.DebugFormat("Save {0} as {1}", m_def.name, key);
            Store(key);
        }

        private void Store(string key) => m_storage.SetString(key, AtomStorage.Stringify(m_times));

        /// <summary>The smallest time, the first of equal ones (none: the minimum).</summary>
        private DateTime Earliest()
        {
            var index = EarliestIndex();
            return index < 0 ? DateTime.MinValue : m_times[index];
        }

        /// <summary>
        /// A time later than now (the clock was set back) becomes now, in memory and in the stored text, so such a clock
        /// delays the rule by one interval at most, restarts included, rather than until it catches up.
        /// </summary>
        private int EarliestIndex()
        {
            var now = WallClock.Now;
            var earliest = -1;
            var moved = false;
            for (var i = 0; i < m_times.Length; i++)
            {
                if (m_times[i] > now)
                {
                    m_times[i] = now;
                    moved = true;
                }
                if (earliest < 0 || m_times[i] < m_times[earliest]) earliest = i;
            }
            if (moved && m_def.serializeAs is { } key) Store(key);
            return earliest;
        }

        /// <summary>
        /// The stored times; an entry that is not a stored date is skipped with a warning (one damaged value would stop
        /// every start-up), and so is one more than a hundred years ahead of the clock (<see cref="StoredTime.IsInstant"/>),
        /// which no use stores. The text is written anew at the next use.
        /// </summary>
        private DateTime[] Read(string key)
        {
            var entries = AtomStorage.ParseStringArray(m_storage.GetString(key, null)) ?? Array.Empty<string>();
            var times = new DateTime[entries.Length];
            var count = 0;
            var now = WallClock.Now;
            foreach (var entry in entries)
            {
                DateTime time;
                try
                {
                    time = DateTimeUtils.Parse(entry);
                }
                catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
                {
                    AdsEngine.log.WarnFormat("A stored use time under {0} of rule {1} is not a date: skipped", key, m_def.name);
                    continue;
                }
                if (StoredTime.IsInstant(time, now)) times[count++] = time;
                else AdsEngine.log.WarnFormat("A stored use time under {0} of rule {1} lies more than a hundred years ahead of the clock: skipped", key, m_def.name);
            }
            return count == 0 ? new[] { DateTime.MinValue } : times[..count];
        }

        private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
