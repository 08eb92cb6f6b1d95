using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Ostrel.Shell;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One 0.02 s frame of the shipped first scene once start-up has settled (the entry component running the frame
    /// loops, the dispatcher, the tween performer, the preloader's bar reading its atom), beside a frame of an empty
    /// world. The bound is 0 B allocated per frame.
    /// </summary>
    [MemoryDiagnoser]
    public class ShellFrameBench
    {
        private World m_world = null!;
        private string m_data = null!;

        [GlobalSetup(Target = nameof(ShellFrameAtRest))]
        public void SetupShell()
        {
            Setup();
            Startup.Run(m_world);
            if (GameLoop.app is null) throw new InvalidOperationException("the first scene did not start the application");
            // Far past the last step the chain reaches today.
            for (int i = 0; i < 300; i++) m_world.Step(0.02f);
        }

        [GlobalSetup(Target = nameof(EmptyWorldFrame))]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            AppInfo.ContentRoot = CharacterBench.FindContent();
            m_data = Path.Combine(Path.GetTempPath(), "shell-bench", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = m_data;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            AppInfo.Reload();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
        }

        [Benchmark(Description = "a frame of the first scene, start-up settled")]
        public void ShellFrameAtRest() => m_world.Step(0.02f);

        [Benchmark(Baseline = true, Description = "a frame of an empty world")]
        public void EmptyWorldFrame() => m_world.Step(0.02f);
    }
}
