using System;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The starter-pack offer: from its first read it shows for the first <c>intervalActiveMinutes</c> of every cycle of
    /// <c>intervalMinutes</c>, counted from "spack.at" in the progress storage.
    /// </summary>
    public class Starterpack
    {
        private const string ItemKey = "starterpack";

        private readonly StarterpackDef m_def;
        private readonly IMutableAtom<DateTime> m_activationTimeCore;
        private readonly TimerAtom m_timer = new(1);
        private readonly IAtom<int> m_currentIntervalSeconds;
        private readonly IAtom<bool> m_isCurrentActive;
        private bool m_activated;

        public Starterpack(StarterpackDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_activationTimeCore = StoredInstant.Value(Locator.Resolve<IStorage>(), "spack.at", DateTime.MinValue);
            m_currentIntervalSeconds = Atom.Func(ComputeIntervalSeconds);
            m_isCurrentActive = Atom.Func(() => currentItem.enabled && m_currentIntervalSeconds.value < currentItem.intervalActiveMinutes * 60L);
        }

        /// <summary>The offer under "starterpack"; a file without it is a lookup error here.</summary>
        public StarterpackItemDef currentItem => m_def.items[ItemKey];

        /// <summary>The seconds into the current cycle, in [0, cycle) (the whole time since the start without a cycle). Reactive.</summary>
        public int currentIntervalSeconds
        {
            get
            {
                Activate();
                return m_currentIntervalSeconds.value;
            }
        }

        /// <summary>Enabled and inside the active part of its cycle. Reactive.</summary>
        public bool isCurrentActive
        {
            get
            {
                Activate();
                return m_isCurrentActive.value;
            }
        }

        /// <summary>What is left of the active window; zero when not active. Reactive.</summary>
        public TimeSpan currentActiveTimeLeft
        {
            get
            {
                if (!isCurrentActive) return TimeSpan.Zero;
                return TimeSpan.FromSeconds(currentItem.intervalActiveMinutes * 60L - m_currentIntervalSeconds.value);
            }
        }

        /// <summary>Starts a new cycle now: the offer is active at once (when enabled).</summary>
        public void Renew()
        {
            m_activated = true;
            m_activationTimeCore.value = WallClock.UtcNow;
        }

        /// <summary>Ends the current window now; the next opens when the cycle comes round.</summary>
        public void Hide()
        {
            m_activated = true;
            m_activationTimeCore.value = WallClock.UtcNow - TimeSpan.FromMinutes(currentItem.intervalActiveMinutes);
        }

        /// <summary>
        /// The first read fixes the cycle's start at now. It runs in the accessors, before any computed atom reads the
        /// time, so no computation writes what it depends on.
        /// </summary>
        private void Activate()
        {
            if (m_activated) return;
            m_activated = true;
            using (Atom.NoWatch)
            {
                if (m_activationTimeCore.value == DateTime.MinValue) m_activationTimeCore.value = WallClock.UtcNow;
            }
        }

        private int ComputeIntervalSeconds()
        {
            _ = m_timer.value;
            var elapsed = (long)Math.Clamp((WallClock.UtcNow - m_activationTimeCore.value).TotalSeconds, int.MinValue, int.MaxValue);
            var cycle = currentItem.intervalMinutes * 60L;
            if (cycle <= 0) return (int)elapsed;
            // The floored remainder: before the cycle's start (a clock moved back) the position still lies in the cycle,
            // so the time left never exceeds the window.
            return (int)(((elapsed % cycle) + cycle) % cycle);
        }
    }
}
