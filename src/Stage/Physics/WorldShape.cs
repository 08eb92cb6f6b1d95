/*
 * Holds a sphere, capsule or box placed in world space, with its bounding box and the conversions
 * between its local space and the world. The three factories fill the fields their kind needs and
 * then call ComputeBounds, which reads those fields. Code that changes a shape afterwards has to
 * call ComputeBounds again, as the bounds are stored and not derived on reading.
 */
using System.Numerics;

namespace Stage
{
    internal enum ShapeKind
    {
        Sphere = 0,
        Capsule = 1,
        Box = 2,
    }

    /// <summary>A collider's shape placed in the world for one step.</summary>
    internal struct WorldShape
    {
        /// <summary>
        /// Decides which of the size fields below carry meaning; the factories leave the others at
        /// zero.
        /// </summary>
        public ShapeKind Kind;
        public Vector3 Center;
        public Quaternion Rotation;

        /// <summary>Rows are the world images of the local axes transposed: Axes.Column(i) is local axis i in world.</summary>
        public Mat3 Axes;

        /// <summary>Box half extents.</summary>
        public Vector3 HalfExtents;

        /// <summary>Sphere and capsule radius.</summary>
        public float Radius;

        /// <summary>Half the length of a capsule's inner segment.</summary>
        public float HalfHeight;

        /// <summary>A capsule's unit axis in world space.</summary>
        public Vector3 Axis;

        public Bounds Bounds;

        /// <summary>
        /// The axis and half height are zero for spheres and boxes made by the factories, so both
        /// segment ends then fall on the center.
        /// </summary>
        public readonly Vector3 SegmentA => Center - Axis * HalfHeight;

        public readonly Vector3 SegmentB => Center + Axis * HalfHeight;

        /// <summary>
        /// Undoes ToWorld: for a pure rotation the transpose is the inverse, so the axes must stay
        /// free of scale.
        /// </summary>
        public readonly Vector3 ToLocal(Vector3 p) => Axes.TransformTransposed(p - Center);

        public readonly Vector3 DirToLocal(Vector3 d) => Axes.TransformTransposed(d);

        public readonly Vector3 ToWorld(Vector3 p) => Center + Axes.Transform(p);

        public readonly Vector3 DirToWorld(Vector3 d) => Axes.Transform(d);

        public void ComputeBounds()
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    Bounds = new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius));
                    break;
                case ShapeKind.Capsule:
                    {
                        var a = SegmentA;
                        var b = SegmentB;
                        var r = new Vector3(Radius);
                        // Boxes the inner segment first and then grows it by the radius, which
                        // covers both round caps.
                        Bounds = new Bounds(StageMath.Min(a, b) - r, StageMath.Max(a, b) + r);
                        break;
                    }
                default:
                    {
                        // The reach along a world axis is the sum of each half extent times the
                        // absolute share of its local axis in that direction. A box of half
                        // extents (1, 1, 1) turned 45 degrees about Z reaches 0.707 + 0.707, about
                        // 1.414, along X and Y, and 1 along Z.
                        var e = new Vector3(
                            StageMath.Dot(Vector3.Abs(Axes.R0), HalfExtents),
                            StageMath.Dot(Vector3.Abs(Axes.R1), HalfExtents),
                            StageMath.Dot(Vector3.Abs(Axes.R2), HalfExtents));
                        Bounds = new Bounds(Center - e, Center + e);
                        break;
                    }
            }
        }

        public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
        {
            var s = new WorldShape
            {
                Kind = ShapeKind.Box,
                Center = center,
                Rotation = rotation,
                Axes = Mat3.FromQuaternion(rotation),
                HalfExtents = Vector3.Abs(halfExtents),
            };
            s.ComputeBounds();
            return s;
        }

        public static WorldShape Sphere(Vector3 center, float radius)
        {
            var s = new WorldShape
            {
                Kind = ShapeKind.Sphere,
                Center = center,
                Rotation = Quaternion.Identity,
                Axes = Mat3.Identity,
                Radius = radius,
            };
            s.ComputeBounds();
            return s;
        }

        public static WorldShape Capsule(Vector3 center, Quaternion rotation, int direction, float radius, float halfHeight)
        {
            // The direction picks the matrix column that becomes the capsule's axis, so it must be
            // 0, 1 or 2 for local X, Y or Z.
            var axes = Mat3.FromQuaternion(rotation);
            var s = new WorldShape
            {
                Kind = ShapeKind.Capsule,
                Center = center,
                Rotation = rotation,
                Axes = axes,
                Radius = radius,
                HalfHeight = halfHeight,
                Axis = axes.Column(direction),
            };
            s.ComputeBounds();
            return s;
        }
    }
}
