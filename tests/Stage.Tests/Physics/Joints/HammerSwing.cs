using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>
    /// A free hammer rig that sweeps its aim round and round for <see cref="Steps"/> fixed steps, striking the ground
    /// and a few loose props: aiming, joint drives, contacts and the flung body all in one run. Returns a hash of
    /// every pose at the end.
    /// </summary>
    internal static class HammerSwing
    {
        public const int Steps = 600;

        public static ulong Run()
        {
            Stage.Physics.Gravity = new Vector3(0, -21, 0);
            Make.Ground();
            var rig = new HammerRig(new Vector3(0, 1.5f, 0), freezeBody: false, drop: 0.5f);
            var driver = rig.Head.SceneObject.AddComponent<AimDriver>();
            driver.Rig = rig;
            // Three quarters of a turn a second, the reach breathing between its limits.
            driver.Path = step =>
            {
                float a = step * 0.02f * 1.5f * MathF.PI;
                float reach = 1.25f + 0.75f * StageMath.Sin(step * 0.05f);
                return rig.Pivot + new Vector3(StageMath.Cos(a), StageMath.Sin(a), 0) * reach;
            };
            var bodies = new List<Body> { rig.Body, rig.Hammer };
            bodies.Add(Make.Dynamic(Make.Box("Crate", new Vector3(1.8f, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), StageMath.Euler(0, 0, 15)), 2f));
            bodies.Add(Make.Dynamic(Make.Sphere("Ball", new Vector3(-1.6f, 0.3f, 0), 0.3f), 0.5f));
            bodies.Add(Make.Dynamic(Make.Capsule("Log", new Vector3(-3f, 0.25f, 0), 0.25f, 1.4f, 0), 1.5f));
            for (int s = 0; s < Steps; s++) World.Current.Step(0.02f);
            return Hash(bodies);
        }

        /// <summary>A hash of every pose's bits, in the bodies' order.</summary>
        public static ulong Hash(IEnumerable<Body> bodies)
        {
            ulong h = HashStart;
            foreach (var b in bodies) h = Mix(h, b.Position, b.Rotation);
            return h;
        }

        /// <summary>The value a hash of poses starts from.</summary>
        public const ulong HashStart = 14695981039346656037UL;

        /// <summary>The hash <paramref name="h"/> with the bits of one pose mixed in.</summary>
        public static ulong Mix(ulong h, Vector3 p, Quaternion q)
        {
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                h ^= BitConverter.SingleToUInt32Bits(f);
                h *= 1099511628211UL;
            }
            return h;
        }
    }
}
