using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>One bot creation rule of a race room; the race's bot spawner applies it.</summary>
    public sealed class BotRoomConfiguration
    {
        /// <summary>The rule makes at most one bot per room.</summary>
        public bool OncePerRoom = true;

        /// <summary>Selects the behaviour.</summary>
        public BotDifficulty Difficulty = BotDifficulty.Medium;

        /// <summary>The rule applies only while the room holds from x to y participants, bots included.</summary>
        public Vector2 PlayersAtRoom = new(1f, 1f);

        /// <summary>Seconds from which <see cref="CreateAtTime"/> is drawn.</summary>
        public Vector2 CreateTimeInterval = new(8f, 15f);

        /// <summary>Seconds from which <see cref="NextInstanceDelay"/> is drawn.</summary>
        public Vector2 CreationNextDelay = new(8f, 10f);

        /// <summary>Chance, per skin slot, of a random allowed skin instead of the slot's first listed one.</summary>
        public float SkinSelectionChance = 0.2f;

        /// <summary>The rule applies only once the player has started at least this many races (0: no lower bound).</summary>
        public int MinPlayedTimes = 0;

        /// <summary>The rule applies only while the player has started fewer than this many races (0: no upper bound).</summary>
        public int MaxPlayedTimes = 0;

        /// <summary>Seconds of real time after the room's first bot check before the rule may fire; drawn by <see cref="Reset"/>.</summary>
        [NotSerialized] public float CreateAtTime;

        /// <summary>Least seconds between two bots of this rule; drawn by <see cref="Reset"/>.</summary>
        [NotSerialized] public float NextInstanceDelay;

        /// <summary>Draws <see cref="CreateAtTime"/>, then <see cref="NextInstanceDelay"/>, from the world's random.</summary>
        public void Reset()
        {
            var random = World.Current.Random;
            CreateAtTime = random.Range(CreateTimeInterval.X, CreateTimeInterval.Y);
            NextInstanceDelay = random.Range(CreationNextDelay.X, CreationNextDelay.Y);
        }
    }
}
