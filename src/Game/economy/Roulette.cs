using System;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The roulette wheel's contents.</summary>
    [Placeholder]
    public class Roulette
    {
        private readonly RouletteDef m_def;

        public Roulette(RouletteDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        /// <summary>Sets the multiplier of the gold-multiplied amounts to the current gold spin fee.</summary>
        public void UpdateItemsAmounts(int goldFee) => throw StandIn.NotBuilt("Roulette.UpdateItemsAmounts");
    }
}
