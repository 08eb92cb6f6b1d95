using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading.Tasks;
using Online;
using Stage;

namespace Online.Tests
{
    /// <summary>Starts the HTTP service in-process on 127.0.0.1, port 0, over a database folder of the test's.</summary>
    internal static class ServiceFixture
    {
        public const string AdminKey = "test-admin-key";

        public static Task<OnlineService> StartAsync(string dataPath, ConcurrentQueue<string>? log = null, Func<DateTimeOffset>? clock = null)
            => OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0,
                DataPath = dataPath,
                AdminKey = AdminKey,
                ContentPath = AppInfo.ContentRoot,
                Clock = clock ?? (() => DateTimeOffset.UtcNow),
                Log = log is null ? null : log.Enqueue,
                ShutdownTimeout = TimeSpan.FromSeconds(1),
            });

        public static string DatabaseFolder(string dataDir) => Path.Combine(dataDir, "service");
    }
}
