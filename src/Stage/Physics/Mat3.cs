/*
 * Provides the small matrix arithmetic for rotations and inertia tensors, treating vectors as
 * columns, so a row dotted with the vector gives one output component. Rows are stored, columns
 * are assembled on demand, and both the product and the inverse go through the transpose to keep
 * working on rows. Methods return new values and leave their operands unchanged. For a pure
 * rotation the transpose is the inverse, so TransformTransposed undoes Transform without a call to
 * Inverse.
 */
using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A 3x3 matrix by rows, for inertia tensors and rotations inside the solver.</summary>
    internal struct Mat3
    {
        public Vector3 R0, R1, R2;

        public Mat3(Vector3 r0, Vector3 r1, Vector3 r2)
        {
            R0 = r0;
            R1 = r1;
            R2 = r2;
        }

        public static Mat3 Zero => default;

        public static Mat3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

        public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

        /// <summary>
        /// Expects a unit quaternion, as nothing is normalised here; another length would give a
        /// matrix that is not a rotation. A quarter turn about z, (0, 0, 0.7071, 0.7071), has zz =
        /// wz = 0.5, which gives rows (0,-1,0), (1,0,0), (0,0,1) and so turns x into y.
        /// </summary>
        public static Mat3 FromQuaternion(Quaternion q)
        {
            float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
            float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
            float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
            return new Mat3(
                new Vector3(1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy)),
                new Vector3(2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx)),
                new Vector3(2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy)));
        }

        /// <summary>Column i: the image of the i-th unit axis.</summary>
        public readonly Vector3 Column(int i) => i switch
        {
            0 => new Vector3(R0.X, R1.X, R2.X),
            1 => new Vector3(R0.Y, R1.Y, R2.Y),
            _ => new Vector3(R0.Z, R1.Z, R2.Z),
        };

        public readonly Vector3 Transform(Vector3 v) => new(StageMath.Dot(R0, v), StageMath.Dot(R1, v), StageMath.Dot(R2, v));

        /// <summary>Transpose times v.</summary>
        public readonly Vector3 TransformTransposed(Vector3 v) => R0 * v.X + R1 * v.Y + R2 * v.Z;

        public readonly Mat3 Transposed()
            => new(Column(0), Column(1), Column(2));

        public static Mat3 operator *(Mat3 a, Mat3 b)
        {
            // The rows of the transpose are b's columns, so each entry below is a plain row-by-row
            // dot product.
            var bt = b.Transposed();
            return new Mat3(
                new Vector3(StageMath.Dot(a.R0, bt.R0), StageMath.Dot(a.R0, bt.R1), StageMath.Dot(a.R0, bt.R2)),
                new Vector3(StageMath.Dot(a.R1, bt.R0), StageMath.Dot(a.R1, bt.R1), StageMath.Dot(a.R1, bt.R2)),
                new Vector3(StageMath.Dot(a.R2, bt.R0), StageMath.Dot(a.R2, bt.R1), StageMath.Dot(a.R2, bt.R2)));
        }

        public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);

        public static Mat3 operator *(Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

        public readonly Mat3 Inverse()
        {
            var c0 = StageMath.Cross(R1, R2);
            float det = StageMath.Dot(R0, c0);
            // A singular or nearly singular matrix yields Zero instead of infinities, so callers
            // get a usable value without a failure signal. The limit is absolute and depends on
            // scale: a diagonal of 1e-7 has determinant 1e-21 and counts as singular.
            if (MathF.Abs(det) < 1e-20f) return Zero;
            float inv = 1f / det;
            var c1 = StageMath.Cross(R2, R0);
            var c2 = StageMath.Cross(R0, R1);
            // The inverse's columns are the cross products over the determinant.
            return new Mat3(c0 * inv, c1 * inv, c2 * inv).Transposed();
        }

        /// <summary>Zeroes the rows and columns whose bit is set (bit 0: x, 1: y, 2: z).</summary>
        public readonly Mat3 WithoutAxes(int axes)
        {
            // Works on a copy, since the method is readonly. With axes = 5 (x and z) just the y
            // diagonal entry, R1.Y, can stay nonzero.
            var m = this;
            if ((axes & 1) != 0) { m.R0 = Vector3.Zero; m.R1.X = 0; m.R2.X = 0; }
            if ((axes & 2) != 0) { m.R1 = Vector3.Zero; m.R0.Y = 0; m.R2.Y = 0; }
            if ((axes & 4) != 0) { m.R2 = Vector3.Zero; m.R0.Z = 0; m.R1.Z = 0; }
            return m;
        }

        /// <summary>The tensor of a point mass at offset d (parallel-axis term), per unit mass.</summary>
        public static Mat3 Offset(Vector3 d)
        {
            // This is dd times the identity minus the outer product of d. For d = (0, 2, 0) it
            // gives the diagonal (4, 0, 4): no inertia about the axis that the offset lies on.
            float dd = StageMath.SqrMagnitude(d);
            return new Mat3(
                new Vector3(dd - d.X * d.X, -d.X * d.Y, -d.X * d.Z),
                new Vector3(-d.Y * d.X, dd - d.Y * d.Y, -d.Y * d.Z),
                new Vector3(-d.Z * d.X, -d.Z * d.Y, dd - d.Z * d.Z));
        }
    }
}
