using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// One world frame with a small immediate-mode GUI area (labels, a scroll view, a text field and a button in a row,
    /// a box), and the same world's frame without it: their difference is what the area's layout, measuring and event
    /// passes cost. There is no library doing the same work to run beside it, so no ratio is given. After warm-up a frame
    /// should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class GuiBench
    {
        [Params(true, false)]
        public bool Area;

        private World m_world = null!;

        private sealed class GuiArea : Script
        {
            private Vector2 m_scroll;
            private string m_text = "abc";

            protected override void OnGui()
            {
                GuiLayout.BeginArea(new Rect(0, 0, 300, 300));
                GuiLayout.Label("hello");
                m_scroll = GuiLayout.BeginScrollView(m_scroll, null, 100);
                GuiLayout.Label("row");
                GuiLayout.Label("a <b>rich</b> row");
                GuiLayout.EndScrollView();
                GuiLayout.BeginHorizontal();
                m_text = GuiLayout.TextField(m_text);
                GuiLayout.Button("go");
                GuiLayout.EndHorizontal();
                GuiLayout.EndArea();
                Gui.Box(new Rect(0, 0, 10, 10), "b");
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var gui = new SceneObject("gui");
            if (Area) gui.AddComponent<GuiArea>();
            for (int i = 0; i < 300; i++) m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Description = "world frame")]
        public void Frame() => m_world.Step(0.016f);
    }
}
