using System.IO;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// A frame of a world whose analytics recorder is hooked in (its hidden driver with the metrics activation and the
    /// collector pump, the file written and nothing new to write), against the same frame of a world without it. Both
    /// should allocate nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class AnalyticsFrameBench
    {
        private World m_world = null!;
        private string m_folder = null!;

        [Params(false, true)]
        public bool Recorder { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-analytics-frame-bench-" + System.Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_folder);
            AppInfo.PersistentDataPath = m_folder;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            if (Recorder)
            {
                MetricsClient.ReportEvent("startup");
                m_world.Step(1 / 60f, 2);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            AnalyticsLog.ResetForTests();
            Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark]
        public void Frame() => m_world.Step(1 / 60f);
    }
}
