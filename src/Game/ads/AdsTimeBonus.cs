using System;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>The timed gold bonus.</summary>
    [Placeholder]
    public class AdsTimeBonus
    {
        private readonly AdsTimeBonusDef m_def;

        public AdsTimeBonus(AdsTimeBonusDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public IAtom<bool> hasBonus => throw StandIn.NotBuilt("AdsTimeBonus.hasBonus");

        public IAtom<TimeSpan> timeLeft => throw StandIn.NotBuilt("AdsTimeBonus.timeLeft");

        public AwardDef Take() => throw StandIn.NotBuilt("AdsTimeBonus.Take");
    }
}
