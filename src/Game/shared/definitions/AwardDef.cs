using System;
using System.Globalization;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>A reward: an amount of gold, tickets or energy, or a knife, character, box or level by key.</summary>
    public sealed class AwardDef : IEquatable<AwardDef>
    {
        // Where an award object may name its item, first present first.
        private static readonly string[] s_keyNames = { "knife", "level", "box", "character" };

        /// <summary>Reads an award object; its "type" is required.</summary>
        public AwardDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            type = ReadType(node);
            amount = DefinitionKeys.NotNegative(node, "amount", AwardFile, 1);
            vip = node.GetBool("vip", false);
            awardKey = "";
            foreach (var name in s_keyNames)
            {
                if (!node.CheckKey(name)) continue;
                awardKey = node.GetString(name, "") ?? "";
                break;
            }
        }

        // An award built in code has no file of its own to name.
        private const string AwardFile = "(award)";

        // A checked award names its type; one built in code keeps the names' own error for an unknown type.
        private static AwardType ReadType(RawNode node)
        {
            var text = node.GetString("type", null);
            if (node.file is null) return AwardUtils.GetAwardType(text);
            if (text is null) throw DefinitionKeys.Fault(node, "type", AwardFile, "is missing: an award names its type");
            if (!AwardUtils.IsAwardType(text)) throw DefinitionKeys.Fault(node, "type", AwardFile, "'" + text + "' is not an award type (" + AwardUtils.TypeNames + ")");
            return AwardUtils.GetAwardType(text);
        }

        private AwardDef(AwardType type, int amount, string awardKey)
        {
            this.type = type;
            this.amount = amount;
            this.awardKey = awardKey;
        }

        public AwardType type { get; }

        /// <summary>Gold, tickets or energy.</summary>
        public int amount { get; }

        /// <summary>The item goes to the account's VIP list instead of the standard one.</summary>
        public bool vip { get; }

        /// <summary>The knife, character, box or level.</summary>
        public string awardKey { get; }

        private bool IsAmount => type is AwardType.Gold or AwardType.Ticket or AwardType.Energy;

        /// <summary>An award of any type with its amount and item key ("" for none), as a roulette entry gives it.</summary>
        public static AwardDef New(AwardType type, int amount, string awardKey)
        {
            ArgumentNullException.ThrowIfNull(awardKey);
            return new(type, amount, awardKey);
        }

        public static AwardDef NewGoldAward(int amount) => new(AwardType.Gold, amount, "");

        public static AwardDef NewTicketAward(int amount) => new(AwardType.Ticket, amount, "");

        public static AwardDef NewEnergyAward(int amount) => new(AwardType.Energy, amount, "");

        public static AwardDef NewKnifeAward(string key) => new(AwardType.Knife, 0, key);

        public static AwardDef NewCharacterAward(string key) => new(AwardType.Character, 0, key);

        public static AwardDef NewBoxAward(string key) => new(AwardType.Box, 0, key);

        public static AwardDef NewLevelAward(string key) => new(AwardType.Level, 0, key);

        public static AwardDef NewItemAward(string key, ItemType type) => type switch
        {
            ItemType.Character => NewCharacterAward(key),
            ItemType.Box => NewBoxAward(key),
            ItemType.Knife => NewKnifeAward(key),
            _ => throw new Exception("Unknown item " + key + " o ftype " + type),
        };

        /// <summary>Same type and, for gold, tickets and energy, same amount, otherwise same key; the VIP flag is not compared.</summary>
        public bool Equals(AwardDef? other)
        {
            if (other is null || other.type != type) return false;
            return IsAmount ? other.amount == amount : string.Equals(other.awardKey, awardKey, StringComparison.Ordinal);
        }

        public override bool Equals(object? obj) => obj is AwardDef other && Equals(other);

        public override int GetHashCode()
            => IsAmount ? HashCode.Combine(type, amount) : HashCode.Combine(type, StringComparer.Ordinal.GetHashCode(awardKey));

        /// <summary>The form the account logs awards in: "[Gold: amount=10]", "[Knife: knife=k2]".</summary>
        public override string ToString()
        {
            if (IsAmount) return string.Format(CultureInfo.InvariantCulture, "[{0}: amount={1}]", type, amount);
            var name = AwardUtils.GetAwardTypeKey(type);
            return string.Format(CultureInfo.InvariantCulture, "[{0}: {1}={2}]", type, name, awardKey);
        }
    }
}
