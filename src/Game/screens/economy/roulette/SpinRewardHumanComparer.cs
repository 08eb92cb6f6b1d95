using System;
using System.Collections.Generic;
using Ostrel.Shell;

namespace Ostrel.Screens.Economy
{
    /// <summary>Two rewards are equal when a player would see them as the same cell: type, amount and item key.</summary>
    public sealed class SpinRewardHumanComparer : IEqualityComparer<AwardDef>
    {
        /// <summary>Both present, of one type and amount, with equal item keys (two absent keys are equal).</summary>
        public bool Equals(AwardDef? x, AwardDef? y)
            => TypeAmountEquals(x, y) && string.Equals(x!.awardKey, y!.awardKey, StringComparison.Ordinal);

        /// <summary>Both present, of one type and amount, whatever their items: two knives of one amount look alike.</summary>
        public bool TypeAmountEquals(AwardDef? x, AwardDef? y)
            => x is not null && y is not null && x.type == y.type && x.amount == y.amount;

        public int GetHashCode(AwardDef obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            return obj.type.GetHashCode() ^ (obj.amount.GetHashCode() << 2);
        }
    }
}
