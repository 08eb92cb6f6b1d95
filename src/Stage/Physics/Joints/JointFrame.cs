using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A body's pose as the joint solver sees it: object position and rotation, centre of mass.</summary>
    internal struct JointPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Com;

        /// <summary>The velocities the step began with (before gravity and forces), for the soft rows.</summary>
        public Vector3 StartV, StartW;
    }

    /// <summary>
    /// Where a joint stands at one pose of its two bodies: anchors, the two joint frames, the anchor offset and the
    /// relative rotation split into twist (about the joint's x) and swing (about its y and z).
    /// </summary>
    internal struct JointGeometry
    {
        /// <summary>World anchors on the owner (A) and on the connected body or the world (B).</summary>
        public Vector3 PA, PB;

        /// <summary>Anchors relative to each body's centre of mass.</summary>
        public Vector3 RA, RB;

        /// <summary>The reference frame's axes in world space (the owner's joint frame as captured, carried by B).</summary>
        public Vector3 E0, E1, E2;

        /// <summary>The owner's joint frame and the reference frame as world rotations.</summary>
        public Quaternion JA, JB;

        /// <summary>The owner's joint x axis: twist turns about it.</summary>
        public Vector3 TwistAxis;

        /// <summary>PA - PB.</summary>
        public Vector3 D;

        /// <summary>The owner's frame relative to the reference frame, in the reference frame (w >= 0).</summary>
        public Quaternion Relative;

        /// <summary>Radians: twist about x in (-pi, pi]; swing about the reference y and z.</summary>
        public float Twist, SwingY, SwingZ;

        public void Compute(in JointPose a, in JointPose b, Vector3 anchorA, Vector3 anchorB, Quaternion frame, Quaternion captured)
        {
            PA = a.Position + StageMath.Rotate(a.Rotation, anchorA);
            PB = b.Position + StageMath.Rotate(b.Rotation, anchorB);
            RA = PA - a.Com;
            RB = PB - b.Com;
            D = PA - PB;
            JA = StageMath.Multiply(a.Rotation, frame);
            JB = StageMath.Multiply(StageMath.Multiply(b.Rotation, captured), frame);
            E0 = StageMath.Rotate(JB, Vector3.UnitX);
            E1 = StageMath.Rotate(JB, Vector3.UnitY);
            E2 = StageMath.Rotate(JB, Vector3.UnitZ);
            TwistAxis = StageMath.Rotate(JA, Vector3.UnitX);
            var rel = StageMath.Multiply(StageMath.Inverse(JB), JA);
            if (rel.W < 0) rel = -rel;
            Relative = rel;
            Twist = 2f * StageMath.Atan2(rel.X, rel.W);
            float tn = MathF.Sqrt(rel.X * rel.X + rel.W * rel.W);
            var twist = tn > 1e-9f ? new Quaternion(rel.X / tn, 0, 0, rel.W / tn) : Quaternion.Identity;
            var swing = StageMath.Multiply(rel, StageMath.Conjugate(twist));
            float sn = MathF.Sqrt(swing.Y * swing.Y + swing.Z * swing.Z);
            if (sn > 1e-9f)
            {
                float angle = 2f * StageMath.Atan2(sn, swing.W);
                SwingY = swing.Y / sn * angle;
                SwingZ = swing.Z / sn * angle;
            }
            else
            {
                SwingY = 2f * swing.Y;
                SwingZ = 2f * swing.Z;
            }
        }

        public readonly Vector3 Axis(int i) => i == 0 ? E0 : i == 1 ? E1 : E2;

        /// <summary>The rotation vector (axis times angle, radians) of a unit quaternion, taking the short way.</summary>
        public static Vector3 RotationVector(Quaternion q)
        {
            if (q.W < 0) q = -q;
            var v = new Vector3(q.X, q.Y, q.Z);
            float s = StageMath.Magnitude(v);
            if (s < 1e-9f) return 2f * v;
            return v * (2f * StageMath.Atan2(s, q.W) / s);
        }

        /// <summary>The frame whose x is <paramref name="axis"/> and whose y is <paramref name="secondary"/> made orthogonal.</summary>
        public static Quaternion FrameOf(Vector3 axis, Vector3 secondary)
        {
            var x = StageMath.SqrMagnitude(axis) > 1e-12f ? StageMath.Normalize(axis) : Vector3.UnitX;
            var y = secondary - StageMath.Dot(secondary, x) * x;
            if (StageMath.SqrMagnitude(y) < 1e-12f)
            {
                var helper = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
                y = helper - StageMath.Dot(helper, x) * x;
            }
            y = StageMath.Normalize(y);
            var z = StageMath.Cross(x, y);
            return StageMath.Normalize(StageMath.FromAxes(x, y, z));
        }

        /// <summary>Wraps an angle in radians into (-pi, pi].</summary>
        public static float Wrap(float radians)
        {
            radians %= 2f * MathF.PI;
            if (radians > MathF.PI) radians -= 2f * MathF.PI;
            else if (radians <= -MathF.PI) radians += 2f * MathF.PI;
            return radians;
        }
    }
}
