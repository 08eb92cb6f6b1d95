using BenchmarkDotNet.Attributes;
using Ostrel.DevTools;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// A frame with the debug console closed and open full over a full log of 512 items, beside a frame without it.
    /// Frames of no length keep the window where it is.
    /// </summary>
    [MemoryDiagnoser]
    public class TerminalBench
    {
        private World m_world = null!;

        public enum Console
        {
            None,
            Closed,
            OpenFull,
        }

        [Params(Console.None, Console.Closed, Console.OpenFull)]
        public Console State { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            Terminal.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            if (State != Console.None)
            {
                var terminal = new SceneObject("DebugConsole").AddComponent<Terminal>();
                terminal.ConsoleFont = new Font("DejaVu Sans Mono", 16);
                m_world.Step(0.02f);
                for (int i = 0; i < Terminal.DefaultBufferSize; i++)
                    Terminal.Log(i % 7 == 0 ? TerminalLogType.Error : TerminalLogType.ShellMessage, "log line {0}: something the game said", i);
                if (State == Console.OpenFull)
                {
                    terminal.SetState(TerminalState.OpenFull);
                    for (int i = 0; i < 200; i++) m_world.Step(0.02f);
                }
            }
            for (int i = 0; i < 100; i++) m_world.Step(0f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            Terminal.ResetForTests();
        }

        [Benchmark]
        public void Frame() => m_world.Step(0f);
    }
}
