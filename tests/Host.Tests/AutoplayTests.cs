using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Host.Tests
{
    /// <summary>The road a player takes through the host: the first screen of a new and of a returning player.</summary>
    public class AutoplayTests : IDisposable
    {
        private static readonly TimeSpan s_guard = TimeSpan.FromMinutes(2);
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-autoplay-tests");

        private HostProcess Run(string name, params string[] args)
        {
            var host = new HostProcess(name, new[] { "--data", m_data }.Concat(args).ToArray());
            Assert.True(host.WaitForExit(s_guard), "the host did not stop within its guard:\n" + host.Tail());
            return host;
        }

        // A returning player's home page asks at once for the week bonus's first day, whose screen is not built yet.
        private const string BonusStandIn = "[Error] App: Unhandled error: System.NotImplementedException: WeekBonusScene is not built yet";

        private static void AssertClean(HostProcess host)
        {
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}:\n" + host.Tail());
            Assert.DoesNotContain(host.Lines(""), l => (l.StartsWith("[Error]", StringComparison.Ordinal) && l != BonusStandIn) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(false, "ready: SingleGameScene > GameChooseControlScene")]
        [InlineData(true, "ready: MainScrollScene")]
        public void RunCommandReachesTheFirstScreen(bool returning, string ready)
        {
            if (returning)
            {
                using var first = Run("first", "--fast", "--frames", "300");
                AssertClean(first);
            }
            using var host = Run(returning ? "again" : "first", "--fast", "--frames", "300");
            AssertClean(host);
            Assert.Equal(new[] { ready }, host.Lines("ready: "));
        }

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
