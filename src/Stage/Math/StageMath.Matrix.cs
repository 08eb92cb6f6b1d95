/*
 * Builds a pose matrix from position, rotation and scale, chains matrices, carries points and
 * vectors through them, and inverts them. The methods are pure and share only the layout: rows 1
 * to 3 hold the images of the local axes, row 4 the translation. TransformPoint adds row 4 and
 * TransformVector skips it; both ignore the fourth column and never divide by w, so they suit
 * affine matrices such as those from Pose. Multiply and Invert use all sixteen elements. Check
 * what Invert returns before using its result.
 */
using System.Numerics;

namespace Stage
{
    public static partial class StageMath
    {
        // Matrices in the row-vector convention of Matrix4x4 (a point is a row, transformed as p * M), computed by hand:
        // the library's products and transforms fuse multiply-adds on some processors.

        /// <summary>Scale, then rotation, then translation, as one matrix.</summary>
        public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            // Each axis is rotated first and then stretched by its own factor, which equals
            // scaling the point before rotating it, so a non-uniform scale follows the object's
            // local axes.
            var x = Rotate(rotation, Right) * scale.X;
            var y = Rotate(rotation, Up) * scale.Y;
            var z = Rotate(rotation, Forward) * scale.Z;
            // With no rotation, scale 2 and position (10, 0, 0), the point (1, 0, 0) lands at 1 *
            // 2 + 10 = 12: the translation is not scaled.
            return new Matrix4x4(
                x.X, x.Y, x.Z, 0f,
                y.X, y.Y, y.Z, 0f,
                z.X, z.Y, z.Z, 0f,
                position.X, position.Y, position.Z, 1f);
        }

        /// <summary><paramref name="a"/> then <paramref name="b"/>: what <c>a * b</c> means.</summary>
        public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => new(
            a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
            a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
            a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
            a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
            a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
            a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
            a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
            a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
            a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
            a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
            a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
            a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
            a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
            a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
            a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
            a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

        /// <summary>The point <paramref name="p"/> through the affine matrix <paramref name="m"/>.</summary>
        public static Vector3 TransformPoint(Matrix4x4 m, Vector3 p) => new(
            p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
            p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
            p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

        /// <summary>The vector <paramref name="v"/> through <paramref name="m"/>, translation left out.</summary>
        public static Vector3 TransformVector(Matrix4x4 m, Vector3 v) => new(
            v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
            v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
            v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

        /// <summary>The inverse of <paramref name="m"/> by cofactors; false (and NaNs) when it has none.</summary>
        public static bool Invert(Matrix4x4 m, out Matrix4x4 result)
        {
            // Letters run row by row; the thirteenth is mm because m is the parameter.
            float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
            float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
            float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
            float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

            // The 2x2 determinants of rows 3 and 4, each named after its two products; the
            // cofactors of both row 1 and row 2 use them.
            float kp_lo = k * p - l * o;
            float jp_ln = j * p - l * n;
            float jo_kn = j * o - k * n;
            float ip_lm = i * p - l * mm;
            float io_km = i * o - k * mm;
            float in_jm = i * n - j * mm;

            // Signed cofactors of row 1. They give the determinant below and, transposed, the
            // first column of the inverse.
            float a11 = +(f * kp_lo - g * jp_ln + h * jo_kn);
            float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
            float a13 = +(e * jp_ln - f * ip_lm + h * in_jm);
            float a14 = -(e * jo_kn - f * io_km + g * in_jm);

            float det = a * a11 + b * a12 + c * a13 + d * a14;
            // Negated so that a NaN determinant, which fails both comparisons, is rejected along
            // with zero. float.Epsilon is the smallest positive float, not a rounding tolerance: a
            // uniform scale of 0.001 has a determinant near 1e-9 and is still inverted, while a
            // zero scale on one axis fails.
            if (!(det > float.Epsilon || det < -float.Epsilon))
            {
                result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                    float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
                return false;
            }
            float invDet = 1f / det;

            // The first six pair row 2 with row 4, for the cofactors of row 3; the last six pair
            // row 2 with row 3, for those of row 4.
            float gp_ho = g * p - h * o;
            float fp_hn = f * p - h * n;
            float fo_gn = f * o - g * n;
            float ep_hm = e * p - h * mm;
            float eo_gm = e * o - g * mm;
            float en_fm = e * n - f * mm;
            float gl_hk = g * l - h * k;
            float fl_hj = f * l - h * j;
            float fk_gj = f * k - g * j;
            float el_hi = e * l - h * i;
            float ek_gi = e * k - g * i;
            float ej_fi = e * j - f * i;

            // Cofactors of row r fill column r. For scale 2 and X translation 10, det is 8, a11 is
            // 4 and a14 is -40, giving M11 = 0.5 and M41 = -5, which takes 12 back to 1.
            result = new Matrix4x4(
                a11 * invDet,
                -(b * kp_lo - c * jp_ln + d * jo_kn) * invDet,
                +(b * gp_ho - c * fp_hn + d * fo_gn) * invDet,
                -(b * gl_hk - c * fl_hj + d * fk_gj) * invDet,
                a12 * invDet,
                +(a * kp_lo - c * ip_lm + d * io_km) * invDet,
                -(a * gp_ho - c * ep_hm + d * eo_gm) * invDet,
                +(a * gl_hk - c * el_hi + d * ek_gi) * invDet,
                a13 * invDet,
                -(a * jp_ln - b * ip_lm + d * in_jm) * invDet,
                +(a * fp_hn - b * ep_hm + d * en_fm) * invDet,
                -(a * fl_hj - b * el_hi + d * ej_fi) * invDet,
                a14 * invDet,
                +(a * jo_kn - b * io_km + c * in_jm) * invDet,
                -(a * fo_gn - b * eo_gm + c * en_fm) * invDet,
                +(a * fk_gj - b * ek_gi + c * ej_fi) * invDet);
            return true;
        }
    }
}
