using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The gameplay camera: follows its target in the play plane, in x and y only. While the target is inside a dead
    /// zone around the camera's aim it steps at most <see cref="speed"/> units per second of scaled time; a target that
    /// leaves the zone (a fall outruns any speed) is brought back to the zone's edge in the same frame. Both hold still
    /// while a cut-scene stops time. Its depth and rotation never change.
    /// </summary>
    public sealed class CameraFollow : Script
    {
        public enum Mode
        {
            /// <summary>Each axis steps toward the target's coordinate and stops on it; the offset is not used.</summary>
            Legacy = 0,

            /// <summary>Each axis steps toward the target's coordinate plus the offset.</summary>
            MoveTowards = 1,
        }

        /// <summary>The follow camera that woke last; cleared when it is destroyed.</summary>
        public static CameraFollow? Default { get; private set; }

        [Serialize] private Transform? target = null;

        /// <summary>Units per second, per axis.</summary>
        public float speed = 10f;

        /// <summary>The (x, y) offset from the target, in <see cref="Mode.MoveTowards"/> only.</summary>
        public Vector2 offset;

        public Mode mode = Mode.Legacy;

        /// <summary>
        /// The dead zone around the camera's aim, per axis, as a share of the half-view at the target's depth (0.25: a
        /// quarter of the way from the middle of the picture to its edge). Negative: no zone, only the step.
        /// </summary>
        public float deadZone = 0.25f;

        /// <summary>The camera on the same object: the gameplay camera.</summary>
        public Camera? Camera { get; private set; }

        public Transform? Target => target;

        public void SetTarget(Transform? newTarget) => target = newTarget;

        /// <summary>The follow camera found in the world jumps onto its target in x and y, keeping its depth.</summary>
        public static void ResetPosition()
        {
            var world = World.CurrentOrNull;
            world?.FindFirst<CameraFollow>()?.ResetInternal();
        }

        internal void ResetInternal()
        {
            if (!target) return;
            var to = target!.Position;
            Transform.Position = new Vector3(to.X, to.Y, Transform.Position.Z);
        }

        protected override void OnCreated()
        {
            Camera = GetComponent<Camera>();
            Default = this;
        }

        // The template places the camera under the character; from the first frame it moves in world space.
        protected override void OnStart() => Transform.SetParent(null, keepWorldPose: true);

        protected override void OnUpdate()
        {
            if (!target) return;
            var to = target!.Position;
            var at = Transform.Position;
            if (mode == Mode.MoveTowards) to += new Vector3(offset, 0f);
            float dt = Clock.DeltaTime;
            float step = speed * dt;
            float x = StageMath.MoveTowards(at.X, to.X, step), y = StageMath.MoveTowards(at.Y, to.Y, step);
            if (dt > 0f && deadZone >= 0f && Camera)
            {
                // The aim may trail the target by the zone at most: past it, the camera is at the zone's edge at once.
                var zone = Camera!.HalfViewAt(MathF.Abs(to.Z - at.Z)) * deadZone;
                x = Math.Clamp(x, to.X - zone.X, to.X + zone.X);
                y = Math.Clamp(y, to.Y - zone.Y, to.Y + zone.Y);
            }
            Transform.Position = new Vector3(x, y, at.Z);
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(Default, this)) Default = null;
        }

        static CameraFollow() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => Default = null;
    }
}
