using System;
using System.Globalization;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>A price: its kind and, for gold and tickets, the amount.</summary>
    public sealed class PriceDef
    {
        /// <summary>Reads a price object; its "type" is required.</summary>
        public PriceDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            type = PriceUtils.GetPriceType(node.GetString("type", null));
            amount = node.GetInt("amount", 0);
        }

        internal PriceDef(PriceType type, int amount)
        {
            this.type = type;
            this.amount = amount;
        }

        public PriceType type { get; }

        public int amount { get; }

        public static PriceDef NewNone() => new(PriceType.None, 0);

        public static PriceDef NewReal() => new(PriceType.Real, 0);

        public static PriceDef NewGold(int amount) => new(PriceType.Gold, amount);

        public static PriceDef NewTicket(int amount) => new(PriceType.Ticket, amount);

        /// <summary>The "price" object of an item or chapter; none (or null) is a price of type None.</summary>
        internal static PriceDef Read(RawNode owner, string key = "price")
        {
            var node = owner.GetNode(key);
            return node.IsInit() ? new PriceDef(node) : NewNone();
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}: amount={1}]", type, amount);
    }
}
