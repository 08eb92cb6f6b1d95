using System;
using TamrelFramework;

namespace Ostrel.Shell
{
    /// <summary>"adsTimeBonus.json": the first bonus a player takes uses "first", every later one "default".</summary>
    public sealed class AdsTimeBonusDef
    {
        public AdsTimeBonusDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            firstAward = new AdsTimeBonusAwardDef(node.GetNode("first"));
            defaultAward = new AdsTimeBonusAwardDef(node.GetNode("default"));
        }

        public AdsTimeBonusAwardDef firstAward { get; }

        public AdsTimeBonusAwardDef defaultAward { get; }
    }

    public sealed class AdsTimeBonusAwardDef
    {
        public AdsTimeBonusAwardDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            intervalMinutes = DefinitionKeys.NotNegative(node, "interval_minutes", Defines.Config.AdsTimeBonus);
            awardMin = DefinitionKeys.NotNegative(node, "award_min", Defines.Config.AdsTimeBonus);
            awardRoulettePercent = DefinitionKeys.NotNegative(node, "award_roulette_percent", Defines.Config.AdsTimeBonus, 0f);
        }

        /// <summary>The wait between two bonuses.</summary>
        public int intervalMinutes { get; }

        /// <summary>The least gold of the bonus.</summary>
        public int awardMin { get; }

        /// <summary>The bonus is the larger of <see cref="awardMin"/> and this factor of the current gold spin fee.</summary>
        public float awardRoulettePercent { get; }
    }

    /// <summary>"facebookPromo.json": the awards granted once for connecting the social-network account.</summary>
    public sealed class FacebookPromoDef
    {
        public FacebookPromoDef(RawNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            connectAwards = node.GetArray("connect_awards", static n => new AwardDef(n));
        }

        public AwardDef[] connectAwards { get; }
    }
}
