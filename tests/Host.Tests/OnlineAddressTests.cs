using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Online;
using Stage;
using Xunit;

namespace Host.Tests
{
    /// <summary>What the host makes of an --online address that reaches the service but is not its own.</summary>
    public sealed class OnlineAddressTests : IDisposable
    {
        private readonly string m_root = global::Tests.Shared.TempFolders.Under("host-online-address");

        /// <summary>
        /// A path after the service's address reaches the service, which answers that there is no such route: that is a
        /// reply that is not the service's, so one warning naming the address, the game offline, and nothing unhandled.
        /// Deterministic frames wait for each online call's answer, so the run's frames never outrun the replies.
        /// </summary>
        [Fact]
        public async Task APathAfterTheServicesAddressPlaysOfflineWithOneWarning()
        {
            StageLog.ConsoleEnabled = false;
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(m_root, "service"), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
            });
            string address = service.BaseUrl.TrimEnd('/') + "/a";

            using var host = new HostProcess("online at a path", "--deterministic", "--frames", "600", "--data", Path.Combine(m_root, "data"), "--online", address);
            host.WaitForExit();

            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}\n{host.Tail()}");
            var warning = Assert.Single(host.ErrorLines(), l => l.Contains("playing offline", StringComparison.Ordinal));
            Assert.StartsWith($"[Warning] {address}: ", warning, StringComparison.Ordinal);
            Assert.EndsWith("; playing offline.", warning, StringComparison.Ordinal);
            Assert.False(host.Said("Unhandled"), host.Tail());
            Assert.DoesNotContain(host.ErrorLines(), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
        }
    }
}
