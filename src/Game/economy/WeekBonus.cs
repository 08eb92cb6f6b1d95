using System;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Economy
{
    /// <summary>The seven-day bonus.</summary>
    [Placeholder]
    public class WeekBonus
    {
        private readonly WeekBonusDef m_def;

        public WeekBonus(WeekBonusDef def)
        {
            m_def = def ?? throw new ArgumentNullException(nameof(def));
        }

        public IMutableAtom<int> currentDay => throw StandIn.NotBuilt("WeekBonus.currentDay");

        /// <summary>The wait for the next bonus; none when there is no next bonus.</summary>
        public IAtom<TimeSpan?> timeToNextBonus => throw StandIn.NotBuilt("WeekBonus.timeToNextBonus");

        public IAtom<bool> canGetNextBonus => throw StandIn.NotBuilt("WeekBonus.canGetNextBonus");

        public AwardDef GetAwardByDay(int day) => throw StandIn.NotBuilt("WeekBonus.GetAwardByDay");

        public void ActivateNextBonus() => throw StandIn.NotBuilt("WeekBonus.ActivateNextBonus");
    }
}
