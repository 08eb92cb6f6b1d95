using System.Collections.Generic;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Marks where a character enters the level (position and rotation). A single-player level holds one; a race level
    /// holds one for each racer of a full room, its first being the level's start point (the progress origin, the
    /// gate's place), so that no character enters where another already stands.
    /// </summary>
    public sealed class StartPoint : Script
    {
        /// <summary>Within this distance of a start point a character stands on it.</summary>
        public const float Taken = 1f;

        /// <summary>The start points of <paramref name="scene"/> (every scene when null), in the level file's order.</summary>
        public static StartPoint[] Of(Scene? scene) => World.Current.FindAll<StartPoint>(scene: scene);

        /// <summary>
        /// The start point of the room's player that joined <paramref name="joinNumber"/>th (1 for the first): the first
        /// point for the first player, the next for the next, round again past the last. Every client of the room knows
        /// the join numbers, so each puts its own character apart from the others before it hears of theirs. Null when
        /// <paramref name="starts"/> is empty.
        /// </summary>
        public static StartPoint? ForPlayer(IReadOnlyList<StartPoint> starts, int joinNumber)
        {
            if (starts.Count == 0) return null;
            int slot = (joinNumber - 1) % starts.Count;
            return starts[slot < 0 ? slot + starts.Count : slot];
        }

        /// <summary>
        /// The last start point that no live character stands on, so that a character made by the room's master (a bot)
        /// takes the back of the start, away from the players' points at the front; null when every point is taken.
        /// </summary>
        public static StartPoint? Free(IReadOnlyList<StartPoint> starts, IReadOnlyList<CharacterView> characters)
        {
            for (int i = starts.Count - 1; i >= 0; i--)
            {
                var at = starts[i].Transform.Position;
                bool taken = false;
                foreach (var character in characters)
                {
                    if (!character) continue;
                    var p = character.Transform.Position;
                    if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y)) < Taken)
                    {
                        taken = true;
                        break;
                    }
                }
                if (!taken) return starts[i];
            }
            return null;
        }
    }
}
