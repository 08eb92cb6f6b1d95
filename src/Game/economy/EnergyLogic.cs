using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The player's energy: the amount saved at the last change ("energy.val2", at "energy.time") plus one point per
    /// refill step since, up to the maximum; added energy may exceed the maximum. Unlimited (read as the maximum) while
    /// the given flag holds. The progress storage is written at every change, never saved.
    /// </summary>
    public class EnergyLogic
    {
        private const string EnergyKey = "energy.val2";
        private const string LegacyEnergyKey = "energy.val";
        private const string TimeKey = "energy.time";
        private const int MaxElapsedSeconds = 365 * 24 * 60 * 60;

        private readonly EnergyDef m_def;
        private readonly IAtom<bool> m_unlimited;
        private readonly IMutableAtom<DateTime> m_lastSaveTime;
        private readonly IMutableAtom<int> m_lastSaveEnergy;
        private readonly int m_defaultEnergy;
        private bool m_warnedEnergy;
        private readonly TimerAtom m_timer = new(1);
        private readonly IAtom<int> m_energy;
        private readonly IAtom<TimeSpan?> m_timeToNext;
        private readonly IAtom<TimeSpan?> m_timeToMax;

        public EnergyLogic(EnergyDef def, IAtom<bool> unlimited)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_unlimited = unlimited ?? throw new ArgumentNullException(nameof(unlimited));
            var storage = Locator.Resolve<IStorage>();
            m_lastSaveTime = StoredInstant.Value(storage, TimeKey, DateTime.MinValue);
            // The legacy float is only read: testing the key first keeps a new file free of it.
            bool legacyWarned = false;
            m_defaultEnergy = storage.HasKey(LegacyEnergyKey) ? StoredTime.Count(storage.GetFloat(LegacyEnergyKey, 0), LegacyEnergyKey, 0, ref legacyWarned) : 0;
            m_lastSaveEnergy = AtomStorage.IntValue(storage, EnergyKey, m_defaultEnergy);
            m_energy = Atom.Func(ComputeEnergy);
            m_timeToNext = Atom.Func(ComputeTimeToNext);
            m_timeToMax = Atom.Func(ComputeTimeToMax);
        }

        /// <summary>The energy and the time to its next point as a test gives them, in place of the refill.</summary>
        internal EnergyLogic(EnergyDef def, IAtom<bool> unlimited, IAtom<int> energy, IAtom<TimeSpan?> timeToNext)
            : this(def, unlimited)
        {
            m_energy = energy ?? throw new ArgumentNullException(nameof(energy));
            m_timeToNext = timeToNext ?? throw new ArgumentNullException(nameof(timeToNext));
        }

        /// <summary>Reactive.</summary>
        public bool isUnlimited => m_unlimited.value;

        /// <summary>The current energy (the maximum while unlimited); reactive, refreshed every second.</summary>
        public int energy => m_energy.value;

        /// <summary>The time until the next point; none at or above the maximum, or without a refill step. Reactive.</summary>
        public TimeSpan? timeToNext => m_timeToNext.value;

        /// <summary>The time until the maximum; none at or above it, or without a refill step. Reactive.</summary>
        public TimeSpan? timeToMax => m_timeToMax.value;

        public bool isMaxEnergy => energy >= m_def.maxEnergy;

        public bool HasEnergy(int amount) => amount >= 0 && energy >= amount;

        public bool TryUseEnergy(int amount)
        {
            if (amount < 0 || Current() < amount) return false;
            UseEnergy(amount);
            return true;
        }

        /// <summary>Takes <paramref name="amount"/> (nothing while unlimited, though the step restarts).</summary>
        /// <exception cref="InvalidOperationException">"No energy": there is less than the amount.</exception>
        public void UseEnergy(int amount)
        {
            if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "The amount is not negative.");
            if (Current() < amount) throw new InvalidOperationException("No energy");
            Save();
            if (!m_unlimited.value) m_lastSaveEnergy.value -= amount;
        }

        /// <summary>Adds <paramref name="amount"/>; the result may exceed the maximum.</summary>
        public void AddEnergy(int amount)
        {
            if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), amount, "The amount is not negative.");
            Save();
            m_lastSaveEnergy.value = Saturate((long)m_lastSaveEnergy.value + amount);
        }

        /// <summary>Fills up to the maximum; energy above it stays as it is.</summary>
        public void AddMaxEnergy()
        {
            Save();
            m_lastSaveEnergy.value = Saturate((long)m_lastSaveEnergy.value + Math.Max(0, m_def.maxEnergy - Current()));
        }

        /// <summary>Stores the current energy as of now; the part of a step gathered so far is dropped.</summary>
        private void Save()
        {
            var current = Current();
            m_lastSaveEnergy.value = current;
            m_lastSaveTime.value = WallClock.UtcNow;
        }

        /// <summary>
        /// The energy as of now, for a change. The cached value follows the clock only at the timer's once-a-second
        /// pace; a change must not act on a reading up to a second old, so it evaluates again (its watchers hear of
        /// any difference).
        /// </summary>
        private int Current()
        {
            using (Atom.NoWatch) return Atom.ForceUpdate(() => m_energy.value);
        }

        /// <summary>
        /// Whole seconds since the last change, between instants: a time-zone or daylight-saving change moves nothing, and
        /// a clock moved back counts 0 until it passes the stored time again. Capped at a year (a new player is full).
        /// </summary>
        private int ElapsedSeconds()
        {
            _ = m_timer.value;
            var seconds = (WallClock.UtcNow - m_lastSaveTime.value).TotalSeconds;
            return (int)Math.Clamp(seconds, 0, MaxElapsedSeconds);
        }

        /// <summary>
        /// The energy stored at the last change; one below zero (none the game stores) reads as the default, the legacy
        /// amount or 0, until the next change stores the energy anew.
        /// </summary>
        private int SavedEnergy() => StoredTime.Count(m_lastSaveEnergy.value, EnergyKey, m_defaultEnergy, ref m_warnedEnergy);

        private int ComputeEnergy()
        {
            var max = m_def.maxEnergy;
            if (m_unlimited.value) return max;
            var saved = SavedEnergy();
            if (saved >= max) return saved;
            var step = m_def.autofillStepSeconds;
            if (step <= 0) return saved;
            return (int)Math.Min((long)saved + ElapsedSeconds() / step, max);
        }

        private TimeSpan? ComputeTimeToNext()
        {
            var step = m_def.autofillStepSeconds;
            if (step <= 0 || energy >= m_def.maxEnergy) return null;
            return TimeSpan.FromSeconds(step - ElapsedSeconds() % step);
        }

        private TimeSpan? ComputeTimeToMax()
        {
            var step = m_def.autofillStepSeconds;
            var missing = (long)m_def.maxEnergy - energy;
            if (step <= 0 || missing < 1) return null;
            return TimeSpan.FromSeconds(missing * step - ElapsedSeconds() % step);
        }

        private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    }
}
