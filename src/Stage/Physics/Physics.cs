using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The current world's physics: gravity, the layer collision switches, ignored pairs and casts. All of it is world
    /// state: a scene change keeps it, a new world starts afresh (gravity from "physics.json" in the content folder).
    /// </summary>
    public static class Physics
    {
        private static PhysicsSpace Space => World.Current.PhysicsSpace;

        /// <summary>Layers every cast sees unless told otherwise: all but "Ignore Raycast" (layer 2).</summary>
        public const int DefaultRaycastLayers = ~(1 << 2);

        /// <summary>The strongest gravity, in units per second squared: a stronger one is held to this length.</summary>
        public const float MaxGravity = 1e5f;

        /// <summary>Finite; its length held to <see cref="MaxGravity"/>.</summary>
        public static Vector3 Gravity
        {
            get => Space.Gravity;
            set
            {
                if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                    throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
                Space.Gravity = PhysicsSpace.HoldGravity(value);
            }
        }

        /// <summary>Gravity when no settings file says otherwise.</summary>
        public static Vector3 DefaultGravity => PhysicsSpace.DefaultGravity;

        /// <summary>Whether casts with <see cref="TriggerQuery.UseGlobal"/> see triggers (true by default).</summary>
        public static bool QueriesHitTriggers
        {
            get => Space.QueriesHitTriggers;
            set => Space.QueriesHitTriggers = value;
        }

        /// <summary>Solver passes per step over contacts and constraints.</summary>
        public static int VelocityIterations
        {
            get => Space.VelocityIterations;
            set => Space.VelocityIterations = Math.Clamp(value, 1, 100);
        }

        /// <summary>Passes that remove overlap without adding speed.</summary>
        public static int PositionIterations
        {
            get => Space.PositionIterations;
            set => Space.PositionIterations = Math.Clamp(value, 0, 100);
        }

        /// <summary>
        /// On by default: a dynamic body that stays still (under <see cref="SleepLinearVelocity"/> and
        /// <see cref="SleepAngularVelocity"/>) for <see cref="TimeToSleep"/>, with everything it touches or is jointed to,
        /// falls asleep and costs nothing until something wakes it (see <see cref="Body.IsSleeping"/>). Off, nothing
        /// sleeps and whatever sleeps wakes.
        /// </summary>
        public static bool AllowSleeping
        {
            get => Space.AllowSleeping;
            set => Space.AllowSleeping = value;
        }

        /// <summary>Units per second under which a body counts as still (0.05 by default; 0 up to 100).</summary>
        public static float SleepLinearVelocity
        {
            get => Space.SleepLinearVelocity;
            set => Space.SleepLinearVelocity = Tuning(value, 100f, nameof(SleepLinearVelocity));
        }

        /// <summary>Radians per second under which a body counts as still (0.05 by default; 0 up to 100).</summary>
        public static float SleepAngularVelocity
        {
            get => Space.SleepAngularVelocity;
            set => Space.SleepAngularVelocity = Tuning(value, 100f, nameof(SleepAngularVelocity));
        }

        /// <summary>Seconds a body stays still before it may fall asleep (0.5 by default; 0 up to 1e6).</summary>
        public static float TimeToSleep
        {
            get => Space.TimeToSleep;
            set => Space.TimeToSleep = Tuning(value, 1e6f, nameof(TimeToSleep));
        }

        private static float Tuning(float value, float max, string name)
        {
            if (!float.IsFinite(value) || value < 0 || value > max)
                throw new ArgumentOutOfRangeException(name, value, $"{name} is a number from 0 to {max}.");
            return value;
        }

        /// <summary>The last step's cost by stage, and the buffers' high-water marks.</summary>
        public static PhysicsStats Stats => Space.Stats;

        /// <summary>Switches contacts and triggers between two layers (both ways). Casts ignore it.</summary>
        public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Space.SetLayerCollision(layer1, layer2, !ignore);

        public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        {
            if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is in 0..31.");
            return !Space.LayersCollide(layer1, layer2);
        }

        /// <summary>Silences contacts and triggers between two colliders; a touching pair ends in the next step.</summary>
        public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
        {
            ArgumentNullException.ThrowIfNull(collider1);
            ArgumentNullException.ThrowIfNull(collider2);
            Space.SetIgnored(collider1, collider2, ignore);
        }

        public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => Space.IsIgnored(collider1, collider2);

        /// <summary>
        /// The nearest collider on <paramref name="layerMask"/> hit by the ray within <paramref name="maxDistance"/>.
        /// Colliders the ray starts inside are not hit.
        /// </summary>
        public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
            int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
            => Space.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

        public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
            int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
            => Space.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

        public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
            int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
            => Space.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, out hit);

        /// <summary>
        /// Sweeps an oriented box from <paramref name="center"/> along <paramref name="direction"/> and reports the first
        /// collider on <paramref name="layerMask"/> it touches. Exact shapes are tested, not bounds; colliders the box
        /// overlaps at its start are not reported.
        /// </summary>
        public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
            float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.UseGlobal)
            => Space.BoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, out hit);

        public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
            => Space.BoxCast(center, halfExtents, direction, Quaternion.Identity, float.PositiveInfinity, DefaultRaycastLayers,
                TriggerQuery.UseGlobal, out hit);
    }
}
