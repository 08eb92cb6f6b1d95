using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// 1,000 metrics events with a two-level map, recorded and written to the event file, against serialising the same
    /// maps with the platform's JSON serialiser and appending them to a file (no envelope, no validation).
    /// </summary>
    [MemoryDiagnoser]
    public class AnalyticsBench
    {
        private const int Events = 1000;
        private World m_world = null!;
        private string m_folder = null!;
        private Dictionary<string, object> m_map = null!;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-analytics-bench-" + System.Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_folder);
            AppInfo.PersistentDataPath = m_folder;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_map = new Dictionary<string, object>
            {
                ["rewarded"] = new Dictionary<string, object> { ["chest"] = "golden", ["level"] = 12 },
                ["place"] = "chest",
            };
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            AnalyticsLog.ResetForTests();
            Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
        public void RecordAndWrite()
        {
            for (int i = 0; i < Events; i++) MetricsClient.ReportEvent("WatchAd", m_map);
            AnalyticsLog.Flush();
        }

        [Benchmark(OperationsPerInvoke = Events)]
        public void SerializerAndAppend()
        {
            using var file = new FileStream(Path.Combine(m_folder, "plain.jsonl"), FileMode.Append, FileAccess.Write);
            for (int i = 0; i < Events; i++)
            {
                file.Write(JsonSerializer.SerializeToUtf8Bytes(m_map));
                file.WriteByte((byte)'\n');
            }
        }
    }
}
