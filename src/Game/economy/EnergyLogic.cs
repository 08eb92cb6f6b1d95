using System;
using Ostrel.Async;

namespace Ostrel.Economy
{
    /// <summary>The player's energy; unlimited while the given flag holds.</summary>
    [Placeholder]
    public class EnergyLogic
    {
        private readonly EnergyDef m_def;
        private readonly IAtom<bool> m_unlimited;
        private readonly IAtom<int>? m_energy;
        private readonly IAtom<TimeSpan?>? m_timeToNext;

        public EnergyLogic(EnergyDef def, IAtom<bool> unlimited)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_unlimited = unlimited ?? throw new ArgumentNullException(nameof(unlimited));
        }

        /// <summary>The energy and the time to its next point as a test gives them, until the refill is built.</summary>
        internal EnergyLogic(EnergyDef def, IAtom<bool> unlimited, IAtom<int> energy, IAtom<TimeSpan?> timeToNext)
            : this(def, unlimited)
        {
            m_energy = energy ?? throw new ArgumentNullException(nameof(energy));
            m_timeToNext = timeToNext ?? throw new ArgumentNullException(nameof(timeToNext));
        }

        /// <summary>Whether energy is unlimited; a reactive read.</summary>
        public bool isUnlimited => m_unlimited.value;

        /// <summary>The current energy (the maximum while unlimited); a reactive read.</summary>
        public int energy => (m_energy ?? throw StandIn.NotBuilt("EnergyLogic.energy")).value;

        /// <summary>The time until the next energy point; none when energy is full. A reactive read.</summary>
        public TimeSpan? timeToNext => (m_timeToNext ?? throw StandIn.NotBuilt("EnergyLogic.timeToNext")).value;

        /// <summary>The time until energy is full; none when it is full.</summary>
        public TimeSpan? timeToMax => throw StandIn.NotBuilt("EnergyLogic.timeToMax");
    }
}
