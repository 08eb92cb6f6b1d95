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
            type = ReadType(node);
            amount = DefinitionKeys.NotNegative(node, "amount", Defines.Config.items);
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
        // A checked price names its type; one built in code keeps the names' own error for an unknown type.
        private static PriceType ReadType(RawNode node)
        {
            var text = node.GetString("type", null);
            if (node.file is null) return PriceUtils.GetPriceType(text);
            if (text is null) throw DefinitionKeys.Fault(node, "type", Defines.Config.items, "is missing: a price names its type");
            if (!PriceUtils.IsPriceType(text)) throw DefinitionKeys.Fault(node, "type", Defines.Config.items, "'" + text + "' is not a price type (" + PriceUtils.TypeNames + ")");
            return PriceUtils.GetPriceType(text);
        }

        internal static PriceDef Read(RawNode owner, string key = "price")
        {
            var node = owner.GetNode(key);
            return node.IsInit() ? new PriceDef(node) : NewNone();
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}: amount={1}]", type, amount);
    }
}
