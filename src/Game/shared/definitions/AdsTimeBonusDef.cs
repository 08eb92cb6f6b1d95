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
            intervalMinutes = node.GetInt("interval_minutes", 0);
            awardMin = node.GetInt("award_min", 0);
            awardRoulettePercent = node.GetFloat("award_roulette_percent", 0);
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
