using System;
using BenchmarkDotNet.Attributes;
using Ostrel.Platform;
using Ostrel.Platform.Diagnostics;
using Stage;
using Console = Ostrel.Platform.Diagnostics.Console;

namespace Bench.Game
{
    /// <summary>
    /// One frame with the log console showing 20 entries and the frame-rate box, beside a plain script that records
    /// the same 20 labels and the box itself (the GUI's own cost of recording them). Frames of no length keep the
    /// entries on screen for the whole run.
    /// </summary>
    [MemoryDiagnoser]
    public class OverlayBench
    {
        private World m_world = null!;

        [Params(false, true)]
        public bool Overlays { get; set; }

        private sealed class SameCommands : Script
        {
            private static readonly string[] s_lines = MakeLines();
            private readonly GuiStyle m_box = new() { Name = "box" };

            private static string[] MakeLines()
            {
                var lines = new string[20];
                for (int i = 0; i < lines.Length; i++) lines[i] = "entry " + i;
                return lines;
            }

            protected override void OnGui()
            {
                GuiLayout.Space(120);
                for (int i = s_lines.Length - 1; i >= 0; i--)
                {
                    Gui.Color = Color.Red;
                    GuiLayout.Label(s_lines[i]);
                }
                Gui.Color = Color.White;
                Gui.Box(new Rect(650, 120, 100, 20), "60 FPS (16.7ms)", m_box);
            }
        }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            Engine.ResetForTests();
            Console.ResetForTests();
            FPSCounter.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            if (Overlays)
            {
                Console.Show();
                FPSCounter.Show();
                for (int i = 0; i < 20; i++) Console.OnLogMessageReceived("entry " + i, string.Empty, LogKind.Error);
            }
            else
            {
                new SceneObject("gui").AddComponent<SameCommands>();
            }
            for (int i = 0; i < 100; i++) m_world.Step(0f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Console.ResetForTests();
            FPSCounter.ResetForTests();
            m_world.Dispose();
            Engine.ResetForTests();
        }

        [Benchmark]
        public void Frame() => m_world.Step(0f);
    }
}
