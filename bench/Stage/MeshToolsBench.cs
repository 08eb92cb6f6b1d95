using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// The triangles a camera sees of a 2,000-triangle mesh (a grid of boxes, half hidden behind the front row) at
    /// 1024 x 1024, beside the same projection without the raster (the vertex work alone). Goal: under 50 ms, and only
    /// the result allocated.
    /// </summary>
    [MemoryDiagnoser]
    public class MeshToolsBench
    {
        private World m_world = null!;
        private Mesh m_mesh = null!;
        private Camera m_camera = null!;
        private Vector3[] m_vertices = null!;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_camera = new SceneObject("eye").AddComponent<Camera>();
            m_camera.Transform.Position = new Vector3(0, 0, -30);
            m_mesh = Boxes(167);
            m_vertices = m_mesh.Vertices;
        }

        /// <summary>A grid of unit boxes, 12 triangles each, two rows deep.</summary>
        private static Mesh Boxes(int count)
        {
            var cube = Resources.Load<Mesh>("meshes/Cube") ?? CubeOf();
            var parts = new (Mesh, Matrix4x4)[count];
            for (int i = 0; i < count; i++)
                parts[i] = (cube, Matrix4x4.CreateTranslation((i % 14) * 1.5f - 10, (i / 28) * 1.5f - 4, (i / 14) % 2 * 2f));
            return MeshTools.Combine(parts);
        }

        private static Mesh CubeOf()
        {
            var mesh = new Mesh("cube")
            {
                Vertices = new[]
                {
                    new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f),
                    new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f),
                },
            };
            mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5 };
            return mesh;
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark]
        public int VisibleTriangles() => MeshTools.VisibleTriangles(m_mesh, Matrix4x4.Identity, m_camera, 1024, 1024).Length;

        [Benchmark(Baseline = true)]
        public float ProjectVertices()
        {
            float sum = 0;
            foreach (var v in m_vertices) sum += m_camera.WorldToViewportPoint(v).Z;
            return sum;
        }
    }
}
