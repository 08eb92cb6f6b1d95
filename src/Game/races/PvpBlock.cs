using System.Numerics;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Races
{
    /// <summary>
    /// The start gate: while its object is active it blocks the way out of the start, so nobody runs before the race
    /// begins. A level may place its own; otherwise the race makes one from "PvpBlock" at the start point.
    /// </summary>
    public sealed class PvpBlock : Script
    {
        public const string TemplatePath = "PvpBlock";

        /// <summary>
        /// The gate of the loaded level (active or not); when it has none, a new one from <see cref="TemplatePath"/> at the
        /// level's start point (the origin without one), unrotated. Null, with an error logged, when the template is missing.
        /// </summary>
        public static PvpBlock? Load()
        {
            var world = World.Current;
            var placed = world.FindFirst<PvpBlock>(includeInactive: true);
            if (placed is not null) return placed;
            var template = Resources.Load<SceneObject>(TemplatePath);
            var gate = template ? template!.GetComponent<PvpBlock>() : null;
            if (gate is null)
            {
                StageLog.Error($"There is no start gate template \"{TemplatePath}\" with a PvpBlock; the race starts without a gate.");
                return null;
            }
            var start = world.FindFirst<StartPoint>();
            var at = start is null ? Vector3.Zero : start.Transform.Position;
            return StageObject.Instantiate(template!, at, Quaternion.Identity).GetComponent<PvpBlock>();
        }

        /// <summary>Blocks the start.</summary>
        public void Close() => SceneObject.SetActive(true);

        /// <summary>Clears the way.</summary>
        public void Open() => SceneObject.SetActive(false);
    }
}
