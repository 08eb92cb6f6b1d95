/*
 * Checks which triangles a camera can see, and the cutting and joining of meshes. Quad makes a
 * square and MeshOf joins several, so square i owns vertices 4i to 4i+3 and triangles 2i and 2i+1.
 * The expected lists rest on that numbering: results of VisibleTriangles and TrianglesBelow are
 * triangle numbers, while Mesh.Triangles holds vertex numbers, three to a triangle.
 */
using System.Linq;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class MeshToolsTests : WorldTest
    {
        /// <summary>A square of half-size <paramref name="half"/> at depth <paramref name="z"/> facing a camera that looks along +z.</summary>
        private static (Vector3[] Vertices, int[] Triangles) Quad(float half, float z, float x = 0, float y = 0, bool facing = true)
        {
            // The corners run lower left, upper right, lower right, upper left. The index lists
            // here and in the expected results depend on this order.
            var v = new[]
            {
                new Vector3(x - half, y - half, z), new Vector3(x + half, y + half, z),
                new Vector3(x + half, y - half, z), new Vector3(x - half, y + half, z),
            };
            // The order 0, 1, 2 gives a normal along -z, toward a camera that looks along +z.
            // Swapping the last two indices of each triangle turns it away.
            var t = facing ? new[] { 0, 1, 2, 0, 3, 1 } : new[] { 0, 2, 1, 0, 1, 3 };
            return (v, t);
        }

        private static Mesh MeshOf(params (Vector3[] Vertices, int[] Triangles)[] quads)
        {
            var vertices = quads.SelectMany(q => q.Vertices).ToArray();
            // Each square's indices start from 0 and are moved past the vertices before it, so the
            // second square's 0, 1, 2 become 4, 5, 6. This holds only while every part has four
            // vertices.
            var triangles = quads.SelectMany((q, i) => q.Triangles.Select(t => t + 4 * i)).ToArray();
            var mesh = new Mesh("quads") { Vertices = vertices };
            mesh.Triangles = triangles;
            mesh.RecalculateNormals();
            return mesh;
        }

        private static Camera Eye()
        {
            var camera = new SceneObject("eye").AddComponent<Camera>();
            camera.FieldOfView = 60;
            return camera;
        }

        [Theory]
        [InlineData(12f, new[] { 0, 1 })]
        [InlineData(8f, new[] { 0, 1, 2, 3 })]
        public void ASmallQuadIsUnseenBehindALargeOneAndSeenInFrontOfIt(float smallDepth, int[] seen)
        {
            // The large square is triangles 0 and 1, the small one 2 and 3. At depth 8 the small
            // square covers just a patch of the large one, so all four are seen.
            var mesh = MeshOf(Quad(5, 10), Quad(0.5f, smallDepth));
            Assert.Equal(seen, MeshTools.VisibleTriangles(mesh, Matrix4x4.Identity, Eye(), 64, 64));
        }

        [Fact]
        public void BackFacesAndWhatLiesBeforeTheNearPlaneAreUnseenAndThePlacementCounts()
        {
            var camera = Eye();
            var backFacing = MeshOf(Quad(1, 5, facing: false));
            Assert.Empty(MeshTools.VisibleTriangles(backFacing, Matrix4x4.Identity, camera, 32, 32));

            var tooNear = MeshOf(Quad(1, 0.1f));
            Assert.Empty(MeshTools.VisibleTriangles(tooNear, Matrix4x4.Identity, camera, 32, 32));
            // Moved away by the placement, the same quad is seen.
            Assert.Equal(new[] { 0, 1 }, MeshTools.VisibleTriangles(tooNear, Matrix4x4.CreateTranslation(0, 0, 3), camera, 32, 32));

            // A quad reaching through the near plane is seen by its far part.
            var through = new Mesh("through") { Vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, -1, 3), new Vector3(0, 1, 3) } };
            // This order gives the normal (8, 4, -4), with the camera on its front side, so the
            // triangle is not dropped as a back face. Its first corner is behind the camera, so it
            // has to be clipped, not rejected whole.
            through.Triangles = new[] { 0, 2, 1 };
            Assert.Equal(new[] { 0 }, MeshTools.VisibleTriangles(through, Matrix4x4.Identity, camera, 32, 32));

            // Off to the side, out of the view.
            Assert.Empty(MeshTools.VisibleTriangles(MeshOf(Quad(1, 5, x: 40)), Matrix4x4.Identity, camera, 32, 32));
        }

        [Fact]
        public void WithoutTrianglesCompactsTheVerticesInOrderAndCarriesTheNormals()
        {
            var mesh = MeshOf(Quad(1, 5), Quad(1, 7, x: 3));
            var normals = mesh.Normals;
            // The mesh has triangles 0 to 3, so 99 names none and is ignored.
            var rest = MeshTools.WithoutTriangles(mesh, new[] { 0, 1, 99 });
            Assert.Equal(mesh.Vertices.Skip(4), rest.Vertices);
            Assert.Equal(normals.Skip(4), rest.Normals);
            // The kept square's indices 4, 5, 6, 4, 7, 5 are renumbered to match its vertices,
            // which now start at 0.
            Assert.Equal(new[] { 0, 1, 2, 0, 3, 1 }, rest.Triangles);

            var one = MeshTools.WithoutTriangles(mesh, new[] { 1, 2, 3 });
            Assert.Equal(new[] { 0, 1, 2 }, one.Triangles);
            // Triangle 0 uses vertices 0, 1 and 2. Vertex 3 goes too, as nothing refers to it any
            // more.
            Assert.Equal(3, one.VertexCount);
        }

        [Fact]
        public void CombinePlacesEachPartAndDropBelowCutsOnlyWhollyLowerTriangles()
        {
            var quad = MeshOf(Quad(1, 0));
            var both = MeshTools.Combine(new[] { (quad, Matrix4x4.Identity), (quad, Matrix4x4.CreateTranslation(0, 10, 0)) });
            Assert.Equal(8, both.VertexCount);
            Assert.Equal(new[] { 0, 1, 2, 0, 3, 1, 4, 5, 6, 4, 7, 5 }, both.Triangles);
            // Vertex 4 is the second copy's lower left corner, (-1, -1, 0), raised by 10.
            Assert.Equal(new Vector3(-1, 9, 0), both.Vertices[4]);
            Assert.All(both.Normals, n => Assert.Equal(-1, n.Z, 5));

            // The lower quad spans y -1..1: cut at 0.5 it stays (a corner is above); cut at 2 it goes.
            Assert.Equal(12, MeshTools.DropBelow(both, Matrix4x4.Identity, 0.5f).Triangles.Length);
            // The upper square spans y 9 to 11 and stays whole; its indices are renumbered from 0.
            var cut = MeshTools.DropBelow(both, Matrix4x4.Identity, 2);
            Assert.Equal(new[] { 0, 1, 2, 0, 3, 1 }, cut.Triangles);
            Assert.Equal(4, cut.VertexCount);
            // Heights are measured after the placement: moved down by 5, the squares span -6 to -4
            // and 4 to 6, so only the first lies below 2.
            Assert.Equal(new[] { 0, 1 }, MeshTools.TrianglesBelow(both, Matrix4x4.CreateTranslation(0, -5, 0), 2));
        }
    }
}
