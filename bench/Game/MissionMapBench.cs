using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Screens.Home;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// The legacy mission map's per-frame work: a path's redraw (25 cubic points set on its line one by one) and one
    /// frame of the camera drag, inside the ends and past the near end (the soft stop's curve read), beside a bare
    /// 25-point write to the line.
    /// </summary>
    [MemoryDiagnoser]
    public class MissionMapBench
    {
        private const float FrameTime = 1f / 60f;

        private World m_world = null!;
        private LineBezier m_path = null!;
        private LineRenderer m_line = null!;
        private ScrollingScreenMissionMap m_inside = null!;
        private ScrollingScreenMissionMap m_past = null!;
        private float m_pointer;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var path = new SceneObject("Path");
            m_line = path.AddComponent<LineRenderer>();
            m_line.PositionCount = 25;
            m_path = path.AddComponent<LineBezier>();
            m_path.lineRenderer = m_line;
            m_path.point0 = Control(0, 0, 0);
            m_path.point1 = Control(1, 0, 2);
            m_path.point2 = Control(-1, 0, 4);
            m_path.point3 = Control(0, 0, 6);
            m_inside = Scroller(-10);
            m_past = Scroller(-21);
            m_world.Step(FrameTime);
            m_inside.Step(true, false, new Vector2(300, 400), FrameTime);
            m_past.Step(true, false, new Vector2(300, 400), FrameTime);
        }

        private static Transform Control(float x, float y, float z)
        {
            var o = new SceneObject("Control");
            o.Transform.Position = new Vector3(x, y, z);
            return o.Transform;
        }

        private static ScrollingScreenMissionMap Scroller(float z)
        {
            var o = new SceneObject("MapCamera");
            o.Transform.Position = new Vector3(0, 7, z);
            var scroller = o.AddComponent<ScrollingScreenMissionMap>();
            scroller.cam = o.AddComponent<Camera>();
            scroller.maxPositionCamera = new[] { 0f };
            scroller.softStoped = AnimationCurve.EaseInOut(0, 0, 1, 1);
            scroller.Init(1);
            return scroller;
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true)]
        public Vector3 LineWriteAlone()
        {
            for (int i = 0; i < 25; i++) m_line.SetPosition(i, new Vector3(i, 0, 0));
            return m_line.GetPosition(24);
        }

        [Benchmark]
        public Vector3 PathRedraw()
        {
            m_path.DrawCubicCurve();
            return m_line.GetPosition(24);
        }

        /// <summary>The pointer swings up and down by a pixel, so the camera stays inside the ends.</summary>
        [Benchmark]
        public float DragInside()
        {
            m_pointer = m_pointer > 0 ? -1 : 1;
            m_inside.Step(false, false, new Vector2(300, 400 + m_pointer), FrameTime);
            return m_inside.cam!.Transform.Position.Z;
        }

        [Benchmark]
        public float DragPastTheNearEnd()
        {
            m_pointer = m_pointer > 0 ? -1 : 1;
            m_past.Step(false, false, new Vector2(300, 400 + m_pointer), FrameTime);
            return m_past.cam!.Transform.Position.Z;
        }
    }
}
