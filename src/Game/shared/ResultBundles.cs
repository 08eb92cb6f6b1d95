using System;
using System.Linq;

namespace Ostrel.Shell
{
    /// <summary>What a finished single-player run hands to its result screen.</summary>
    public sealed record GameResultBundle(int levelNum, LevelDef levelDef, int oldStars, int newStars, AwardDef[] awards,
        bool forceNoGameDoubleAd, bool forceNoInterstialAd)
    {
        /// <summary>An equal bundle with its own award array, so the copy's owner cannot change this one.</summary>
        public GameResultBundle Copy() => this with { awards = (AwardDef[])(awards ?? Array.Empty<AwardDef>()).Clone() };

        public bool Equals(GameResultBundle? other)
            => other is not null && levelNum == other.levelNum && Equals(levelDef, other.levelDef) && oldStars == other.oldStars
               && newStars == other.newStars && AwardsEqual(awards, other.awards) && forceNoGameDoubleAd == other.forceNoGameDoubleAd
               && forceNoInterstialAd == other.forceNoInterstialAd;

        public override int GetHashCode() => HashCode.Combine(levelNum, levelDef, oldStars, newStars, awards?.Length ?? 0);

        internal static bool AwardsEqual(AwardDef[]? a, AwardDef[]? b)
            => ReferenceEquals(a, b) || (a is not null && b is not null && a.SequenceEqual(b));
    }

    /// <summary>What a finished race hands to its result screen: the place (0 when not finished), the rating change and the awards.</summary>
    public sealed record PvpGameResultBundle(int position, int rating, AwardDef[] awards)
    {
        public PvpGameResultBundle Copy() => this with { awards = (AwardDef[])(awards ?? Array.Empty<AwardDef>()).Clone() };

        public bool Equals(PvpGameResultBundle? other)
            => other is not null && position == other.position && rating == other.rating
               && GameResultBundle.AwardsEqual(awards, other.awards);

        public override int GetHashCode() => HashCode.Combine(position, rating, awards?.Length ?? 0);
    }

    /// <summary>The level of the level information popup.</summary>
    public sealed record LevelInfoBundle(int levelNum, LevelDef levelDef);
}
