using System;

namespace Ostrel.Shell
{
    public enum BuyItemCommandResult
    {
        /// <summary>An advertisement was counted toward the price; more are needed and nothing was granted.</summary>
        Partial = 0,

        /// <summary>Paid, every award granted and shown.</summary>
        Full = 1,
    }

    /// <summary>
    /// Buys <see cref="itemKey"/> for <see cref="priceDef"/> and grants <see cref="awardDefs"/> in order; an empty list
    /// when the purchase itself is the effect (a chapter, an energy pack).
    /// </summary>
    public sealed class BuyItemCommand : ICommand<BuyItemCommandResult>
    {
        public BuyItemCommand(string itemKey, PriceDef priceDef, AwardDef[] awardDefs)
        {
            this.itemKey = itemKey ?? throw new ArgumentNullException(nameof(itemKey));
            this.priceDef = priceDef ?? throw new ArgumentNullException(nameof(priceDef));
            this.awardDefs = awardDefs ?? throw new ArgumentNullException(nameof(awardDefs));
        }

        /// <summary>What is bought; it also keys the advertisement counter.</summary>
        public string itemKey { get; }

        public PriceDef priceDef { get; }

        public AwardDef[] awardDefs { get; }
    }
}
