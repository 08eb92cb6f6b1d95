using System;
using System.Numerics;
using Xunit;

namespace Stage.Tests.Core
{
    /// <summary>StageMath's own trigonometry and rotations against the platform's, which they replace for determinism.</summary>
    public class StageMathTests
    {
        private static float Step(float v) => MathF.BitIncrement(MathF.Abs(v)) - MathF.Abs(v);

        /// <summary>Within one float step of the correctly rounded value (the double function rounded once).</summary>
        private static void Close(double exact, float got, string what)
        {
            float want = (float)exact;
            Assert.True(MathF.Abs(got - want) <= Step(want), $"{what}: {got:R}, want {want:R}");
        }

        [Fact]
        public void TrigonometryIsWithinAFloatStep()
        {
            var random = new Random(3);
            for (int i = 0; i < 20000; i++)
            {
                float x = i < 10000 ? (float)(random.NextDouble() * 40 - 20) : (float)(random.NextDouble() * 2e4 - 1e4);
                Close(Math.Sin(x), StageMath.Sin(x), $"sin {x:R}");
                Close(Math.Cos(x), StageMath.Cos(x), $"cos {x:R}");
                Close(Math.Tan(x), StageMath.Tan(x), $"tan {x:R}");
                float y = (float)(random.NextDouble() * 8 - 4), z = (float)(random.NextDouble() * 8 - 4);
                Close(Math.Atan2(y, z), StageMath.Atan2(y, z), $"atan2 {y:R} {z:R}");
                float u = (float)(random.NextDouble() * 2 - 1);
                Close(Math.Asin(u), StageMath.Asin(u), $"asin {u:R}");
                Close(Math.Acos(u), StageMath.Acos(u), $"acos {u:R}");
            }
        }

        [Fact]
        public void Atan2TakesTheUsualQuadrantsAtZerosAndInfinities()
        {
            float inf = float.PositiveInfinity;
            var cases = new (float y, float x)[]
            {
                (0f, 0f), (-0f, 0f), (0f, -0f), (-0f, -0f), (1f, 0f), (-1f, 0f), (0f, -1f), (-0f, -1f),
                (inf, inf), (-inf, -inf), (1f, -inf), (-1f, inf), (inf, 3f), (float.NaN, 1f),
            };
            foreach (var (y, x) in cases)
            {
                float want = (float)Math.Atan2(y, x), got = StageMath.Atan2(y, x);
                Assert.True(BitConverter.SingleToUInt32Bits(want) == BitConverter.SingleToUInt32Bits(got) || (float.IsNaN(want) && float.IsNaN(got)),
                    $"atan2({y:R}, {x:R}) = {got:R}, want {want:R}");
            }
        }

        [Fact]
        public void OutOfRangeAndNonFiniteArgumentsGiveNaN()
        {
            Assert.True(float.IsNaN(StageMath.Asin(1.0001f)));
            Assert.True(float.IsNaN(StageMath.Acos(-2f)));
            Assert.True(float.IsNaN(StageMath.Sin(float.PositiveInfinity)));
            Assert.True(float.IsNaN(StageMath.Cos(float.NaN)));
            Assert.True(float.IsNaN(StageMath.Tan(float.NegativeInfinity)));
            Assert.Equal(0f, StageMath.Sin(0f));
            Assert.Equal(1f, StageMath.Cos(0f));
            Assert.Equal(0f, StageMath.Tan(0f));
        }

        [Fact]
        public void RotationsAndMatricesAgreeWithSystemNumerics()
        {
            var random = new Random(5);
            float F() => (float)(random.NextDouble() * 6 - 3);
            for (int i = 0; i < 2000; i++)
            {
                var a = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
                var b = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
                var v = new Vector3(F(), F(), F());
                var s = new Vector3(0.5f + MathF.Abs(F()), 0.5f + MathF.Abs(F()), 0.5f + MathF.Abs(F()));
                float t = (float)random.NextDouble();
                Near(a * b, StageMath.Multiply(a, b));
                Near(Quaternion.Inverse(a), StageMath.Inverse(a));
                Near(Vector3.Transform(v, a), StageMath.Rotate(a, v));
                Near(Quaternion.CreateFromYawPitchRoll(v.Y * StageMath.Deg2Rad * 30, v.X * StageMath.Deg2Rad * 30, v.Z * StageMath.Deg2Rad * 30),
                    StageMath.Euler(v.X * 30, v.Y * 30, v.Z * 30));
                Near(Quaternion.Slerp(a, b, t), StageMath.Slerp(a, b, t));
                Near(Quaternion.Lerp(a, b, t), StageMath.Lerp(a, b, t));
                Near(Vector3.Lerp(v, s, t), StageMath.Lerp(v, s, t));
                var rotation = Matrix4x4.CreateFromQuaternion(a);
                var fromAxes = StageMath.FromAxes(new Vector3(rotation.M11, rotation.M12, rotation.M13),
                    new Vector3(rotation.M21, rotation.M22, rotation.M23), new Vector3(rotation.M31, rotation.M32, rotation.M33));
                Assert.True(MathF.Abs(StageMath.Dot(fromAxes, a)) > 1f - 1e-5f);
                var pose = Matrix4x4.CreateScale(s) * rotation * Matrix4x4.CreateTranslation(v);
                Near(pose, StageMath.Pose(v, a, s));
                var other = Matrix4x4.CreateFromQuaternion(b) * Matrix4x4.CreateTranslation(s);
                Near(pose * other, StageMath.Multiply(pose, other));
                Near(Vector3.Transform(s, pose), StageMath.TransformPoint(pose, s));
                Near(Vector3.TransformNormal(s, pose), StageMath.TransformVector(pose, s));
                Assert.True(Matrix4x4.Invert(pose, out var inverse));
                Assert.True(StageMath.Invert(pose, out var ours));
                Near(inverse, ours);
            }
            Assert.False(StageMath.Invert(Matrix4x4.CreateScale(1, 0, 1), out var none));
            Assert.True(float.IsNaN(none.M11));
        }

        private static void Near(Quaternion want, Quaternion got)
        {
            // q and -q are the same rotation.
            if (StageMath.Dot(want, got) < 0) got = -got;
            Assert.True(MathF.Abs(want.X - got.X) + MathF.Abs(want.Y - got.Y) + MathF.Abs(want.Z - got.Z) + MathF.Abs(want.W - got.W) < 1e-5f, $"{got}, want {want}");
        }

        private static void Near(Vector3 want, Vector3 got)
            => Assert.True(StageMath.Distance(want, got) < 1e-4f * (1 + StageMath.Magnitude(want)), $"{got}, want {want}");

        private static void Near(Matrix4x4 want, Matrix4x4 got)
        {
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++) Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-4f * (1 + MathF.Abs(want[r, c])), $"[{r},{c}] {got[r, c]}, want {want[r, c]}");
            }
        }
    }
}
