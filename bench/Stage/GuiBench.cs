using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// One frame of a small immediate-mode GUI area (labels, a scroll view, a text field and a button in a row, a box),
    /// against a plain loop measuring the same strings by their length (what measuring costs without the GUI around it).
    /// After warm-up a frame should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class GuiBench
    {
        private static readonly string[] s_texts = { "hello", "row", "abc", "go", "b" };

        private World m_world = null!;

        private sealed class Area : Script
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
            new SceneObject("gui").AddComponent<Area>();
            for (int i = 0; i < 300; i++) m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true)]
        public void GuiFrame() => m_world.Step(0.016f);

        [Benchmark]
        public float PlainMeasureLoop()
        {
            float total = 0;
            for (int i = 0; i < s_texts.Length; i++) total += s_texts[i].Length * 14 * 0.5f;
            return total;
        }
    }
}
