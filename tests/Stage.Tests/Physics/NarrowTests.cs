/*
 * Checks Narrow.Collide on poses whose contacts can be worked out by hand. A row of Cases names a
 * pose and the expected manifold, and Pose turns that name into two shapes, so a new row needs a
 * matching arm there. The theory collides the pair in both orders, while the other tests look at
 * point positions and at the margin. Separation is negative for overlap and positive for a gap.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    /// <summary>Contact manifolds of each shape pair on known poses: normal from A to B, point count and depth.</summary>
    public class NarrowTests
    {
        /// <summary>
        /// Takes the full size and halves it, since WorldShape.Box is given half extents: size (4,
        /// 1, 4) reaches 0.5 above its centre.
        /// </summary>
        private static WorldShape Box(Vector3 c, Vector3 size, Quaternion? q = null) => WorldShape.Box(c, q ?? Quaternion.Identity, size * 0.5f);

        /// <summary>
        /// The height includes both round ends, so the core segment's half length is height / 2 -
        /// r: height 3 with radius 0.5 gives 1. The height must be at least 2r or that length turns
        /// negative. Directions 0, 1 and 2 lie along x, y and z.
        /// </summary>
        private static WorldShape Capsule(Vector3 c, float r, float height, int dir, Quaternion? q = null)
            => WorldShape.Capsule(c, q ?? Quaternion.Identity, dir, r, height * 0.5f - r);

        public static TheoryData<string, int, float, float, float, float> Cases => new()
        {
            // name, points, normal x, y, z, separation
            { "sphere-sphere", 1, 1, 0, 0, -0.1f },
            { "sphere-capsule", 1, 1, 0, 0, -0.1f },
            { "box-sphere", 1, 0, 1, 0, -0.1f },
            { "sphere-in-box", 1, 0, -1, 0, -0.6f },
            { "capsule-capsule side by side", 2, 0, 1, 0, -0.05f },
            { "capsule-capsule crossed", 1, 0, 1, 0, -0.05f },
            { "capsule lying on box", 2, 0, -1, 0, -0.05f },
            { "capsule standing on box", 1, 0, -1, 0, -0.05f },
            { "box on box face", 4, 0, 1, 0, -0.05f },
            { "box on box, turned 45 about y", 4, 0, 1, 0, -0.05f },
            { "box on edge", 2, 0, 1, 0, -0.05f },
            { "box on a smaller box", 4, 0, -1, 0, -0.05f },
            { "edge across edge", 1, 0, 1, 0, -0.05f },
        };

        /// <summary>
        /// Depths follow from the distances: for "sphere-in-box" the centre is 0.1 below the top
        /// face at y = 1, and the radius adds 0.5, so the separation is -0.6.
        /// </summary>
        private static (WorldShape a, WorldShape b) Pose(string name)
        {
            var q45z = StageMath.Euler(0, 0, 45);
            // Half the diagonal of a unit square, about 0.707: how far a unit box turned by 45
            // degrees reaches above and below its centre.
            float diag = MathF.Sqrt(2) / 2;
            return name switch
            {
                "sphere-sphere" => (WorldShape.Sphere(Vector3.Zero, 0.5f), WorldShape.Sphere(new Vector3(0.9f, 0, 0), 0.5f)),
                "sphere-capsule" => (WorldShape.Sphere(Vector3.Zero, 0.6f), Capsule(new Vector3(1, 0.3f, 0), 0.5f, 2, 1)),
                "box-sphere" => (Box(Vector3.Zero, new Vector3(2)), WorldShape.Sphere(new Vector3(0.3f, 1.4f, 0), 0.5f)),
                "sphere-in-box" => (WorldShape.Sphere(new Vector3(0, 0.9f, 0), 0.5f), Box(Vector3.Zero, new Vector3(4, 2, 4))),
                "capsule-capsule side by side" => (Capsule(Vector3.Zero, 0.5f, 3, 0), Capsule(new Vector3(0.5f, 0.95f, 0), 0.5f, 3, 0)),
                "capsule-capsule crossed" => (Capsule(Vector3.Zero, 0.5f, 3, 0), Capsule(new Vector3(0, 0.95f, 0), 0.5f, 3, 2)),
                "capsule lying on box" => (Capsule(new Vector3(0, 1.45f, 0), 0.5f, 3, 0), Box(Vector3.Zero, new Vector3(4, 2, 4))),
                "capsule standing on box" => (Capsule(new Vector3(0, 2.45f, 0), 0.5f, 3, 1), Box(Vector3.Zero, new Vector3(4, 2, 4))),
                "box on box face" => (Box(Vector3.Zero, new Vector3(4, 1, 4)), Box(new Vector3(0.2f, 0.95f, 0.1f), Vector3.One)),
                "box on box, turned 45 about y" => (Box(Vector3.Zero, new Vector3(4, 1, 4)), Box(new Vector3(0, 0.95f, 0), Vector3.One, StageMath.Euler(0, 45, 0))),
                "box on edge" => (Box(Vector3.Zero, new Vector3(4, 1, 4)), Box(new Vector3(0, 0.5f + diag - 0.05f, 0), Vector3.One, q45z)),
                "box on a smaller box" => (Box(new Vector3(0, 1.45f, 0), new Vector3(4, 2, 4)), Box(Vector3.Zero, new Vector3(1, 1, 1))),
                "edge across edge" => (Box(Vector3.Zero, Vector3.One, q45z), Box(new Vector3(0, 2 * diag - 0.05f, 0), Vector3.One, StageMath.Euler(45, 0, 0))),
                _ => throw new ArgumentException(name),
            };
        }

        [Theory]
        [MemberData(nameof(Cases))]
        public void EachShapePairGivesItsManifold(string name, int points, float nx, float ny, float nz, float separation)
        {
            var (a, b) = Pose(name);
            var r = new NarrowResult();
            Narrow.Collide(in a, in b, 0.01f, r);
            Assert.Equal(points, r.Count);
            Assert.True(StageMath.Approximately(new Vector3(nx, ny, nz), r.Normal, 1e-3f), $"normal {r.Normal}");
            // The same depth is expected at each point, because the touching faces, edges and
            // segments in these poses are parallel.
            for (int i = 0; i < r.Count; i++) Assert.Equal(separation, r.Separations[i], 3);

            // The same pair the other way round mirrors the normal and keeps the points.
            var back = new NarrowResult();
            Narrow.Collide(in b, in a, 0.01f, back);
            Assert.Equal(points, back.Count);
            Assert.True(StageMath.Approximately(-r.Normal, back.Normal, 1e-3f));
        }

        [Fact]
        public void BoxFacePointsAreTheCornersOfTheOverlapHalfwayBetweenSurfaces()
        {
            // The upper box lies wholly over the lower one, so the overlap is its own bottom face.
            // That face is at 0.45 and the lower box's top at 0.5, which puts the midpoint at
            // 0.475.
            var (a, b) = Pose("box on box face");
            var r = new NarrowResult();
            Narrow.Collide(in a, in b, 0.01f, r);
            var sum = Vector3.Zero;
            for (int i = 0; i < r.Count; i++)
            {
                Assert.Equal(0.475f, r.Points[i].Y, 3);
                // The absolute offset from the upper box's centre accepts the corners in any
                // order.
                Assert.Equal(0.5f, MathF.Abs(r.Points[i].X - 0.2f), 3);
                Assert.Equal(0.5f, MathF.Abs(r.Points[i].Z - 0.1f), 3);
                sum += r.Points[i];
            }
            // The mean rules out four copies of one corner. Dividing by 4 instead of Count also
            // makes a missing point fail: three points would give a Y of about 0.356.
            Assert.True(StageMath.Approximately(new Vector3(0.2f, 0.475f, 0.1f), sum / 4, 1e-3f));
        }

        [Theory]
        [InlineData(0.02f, 0)]
        [InlineData(0.2f, 4)]
        public void AGapCountsOnlyWithinTheMargin(float margin, int expected)
        {
            // The lower top is at 0.5 and the upper bottom at 0.6, a gap of 0.1: beyond the margin
            // of 0.02 but within 0.2.
            var a = Box(Vector3.Zero, new Vector3(4, 1, 4));
            var b = Box(new Vector3(0, 1.1f, 0), Vector3.One);
            var r = new NarrowResult();
            Narrow.Collide(in a, in b, margin, r);
            Assert.Equal(expected, r.Count);
            if (expected > 0) Assert.Equal(0.1f, r.Separations[0], 3);
        }
    }
}
