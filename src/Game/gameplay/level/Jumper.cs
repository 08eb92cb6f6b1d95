using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The character's jumper-pad spawner: each request (or the J key) puts a pad 1 unit below it; at most five pads
    /// stand.
    /// </summary>
    public sealed class Jumper : Script
    {
        /// <summary>A pad is requested (the boost panel's button sets it).</summary>
        public static bool createJumper;

        public SceneObject? jumperPrefab;
        [NotSerialized] public int counterJumper;
        [NotSerialized] public SceneObject?[] arrayJumper = new SceneObject?[BoostSpawner.Slots];

        // A request left by the last level must not put a pad in this one.
        protected override void OnCreated() => createJumper = false;

        protected override void OnStart() => arrayJumper = new SceneObject?[BoostSpawner.Slots];

        protected override void OnUpdate()
        {
            if (!createJumper && !Input.GetKeyDown(Key.J)) return;
            if (BoostSpawner.Serve(ref counterJumper, arrayJumper, jumperPrefab, Transform.Position - new Vector3(0f, 1f, 0f))) createJumper = false;
        }
    }
}
