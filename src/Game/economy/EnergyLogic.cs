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

        public EnergyLogic(EnergyDef def, IAtom<bool> unlimited)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
            m_unlimited = unlimited ?? throw new ArgumentNullException(nameof(unlimited));
        }

        /// <summary>The time until energy is full; none when it is full.</summary>
        public TimeSpan? timeToMax => throw StandIn.NotBuilt("EnergyLogic.timeToMax");
    }
}
