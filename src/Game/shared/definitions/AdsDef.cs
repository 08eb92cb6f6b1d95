using System;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"ads.json": the advertisement rule sets; a missing set has no rules.</summary>
    public sealed class AdsDef
    {
        public AdsDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            gameRewarded = new AdsItemDef(node.GetNode("game_rewarded"));
            gameReliveRewarded = new AdsItemDef(node.GetNode("game_relive_rewarded"));
            rouletteRewarded = new AdsItemDef(node.GetNode("roulette_rewarded"));
            gameInterstitial = new AdsItemDef(node.GetNode("game_interstitial"));
            banner = new AdsItemDef(node.GetNode("banner"));
            collectionRewarded = new AdsItemDef(node.GetNode("collection_rewarded"));
            dailybonusRewarded = new AdsItemDef(node.GetNode("dailybonus_rewarded"));
        }

        public AdsItemDef gameRewarded { get; }

        public AdsItemDef gameReliveRewarded { get; }

        public AdsItemDef rouletteRewarded { get; }

        public AdsItemDef gameInterstitial { get; }

        public AdsItemDef banner { get; }

        public AdsItemDef collectionRewarded { get; }

        public AdsItemDef dailybonusRewarded { get; }
    }

    /// <summary>One rule set: its rules in file order.</summary>
    public sealed class AdsItemDef
    {
        public AdsItemDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            actions = node.GetArray("actions", static n => new AdsActionDef(n));
            award = node.GetIntArray("award");
        }

        public AdsActionDef[] actions { get; }

        /// <summary>Kept with the set; nothing reads it.</summary>
        public int[] award { get; }
    }

    /// <summary>One advertisement rule: "compare", "interval_minutes" or "roulette_gold_fee_percent".</summary>
    public sealed class AdsActionDef
    {
        public AdsActionDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            name = node.GetString("name", "") ?? "";
            type = node.GetString("type", "") ?? "";
            comp = node.GetString("comp", null);
            variable = node.GetString("variable", null);
            value = node.GetInt("value", 0);
            afterUse = node.GetString("after_use", null);
            afterView = node.GetString("after_view", null);
            countPerInterval = node.GetInt("count_per_interval", 1);
            serializeAs = node.GetString("serialize_as", null);
            percent = node.GetFloat("percent", 0);
        }

        public string name { get; }

        public string type { get; }

        /// <summary>For "compare": "greater_or_equal", "equal" or "less_or_equal".</summary>
        public string? comp { get; }

        /// <summary>For "compare": the advertisement service's number variable.</summary>
        public string? variable { get; }

        /// <summary>The compared value, or the interval in minutes.</summary>
        public int value { get; }

        /// <summary>"restart" re-bases a "compare" rule after a use.</summary>
        public string? afterUse { get; }

        public string? afterView { get; }

        public int countPerInterval { get; }

        /// <summary>The storage key of the rule's use times.</summary>
        public string? serializeAs { get; }

        public float percent { get; }
    }
}
