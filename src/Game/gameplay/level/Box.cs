using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The character's box spawner: each request drops a box 1 unit above it; at most five boxes stand.</summary>
    public sealed class Box : Script
    {
        /// <summary>A box is requested, of whichever spawner serves it first (the boost panel's button sets it).</summary>
        public static bool createBox;

        public SceneObject? boxPrefab;
        [NotSerialized] public int counterBox;
        [NotSerialized] public SceneObject?[] arrayBox = new SceneObject?[BoostSpawner.Slots];

        // A request left by the last level must not drop a box in this one.
        protected override void OnCreated() => createBox = false;

        protected override void OnStart() => arrayBox = new SceneObject?[BoostSpawner.Slots];

        protected override void OnUpdate()
        {
            if (!createBox) return;
            if (BoostSpawner.Serve(ref counterBox, arrayBox, boxPrefab, Transform.Position + new Vector3(0f, 1f, 0f))) createBox = false;
        }
    }
}
