using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The tags the level's objects recognise the character and each other by.</summary>
    public static class LevelTags
    {
        /// <summary>The character's body colliders.</summary>
        public const string Player = Tags.Player;

        /// <summary>The character's hammer.</summary>
        public const string Hammer = "Hammer";

        public const string Chest = "Chest";

        public const string Coin = "coin";
    }
}
