using System;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Online;
using Stage;
using Tests.Shared;
using Xunit;

namespace Host.Tests
{
    /// <summary>What the host makes of an online service that refuses its sign-in, or of a server that answers without end.</summary>
    public sealed class OnlineServerFaultsTests : IDisposable
    {
        private readonly string m_root = TempFolders.Under("host-online-faults");

        private static void AssertNothingUnhandled(HostProcess host)
        {
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}\n{host.Tail()}");
            Assert.False(host.Said("Unhandled"), host.Tail());
            Assert.DoesNotContain(host.ErrorLines(), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }

        /// <summary>
        /// The real service at its sign-up limit for the address (its shipped limits, its clock held so the limit never
        /// refills): the host's sign-in is refused, which is one warning naming the service and its reason, and the game
        /// plays on offline and signs in again later, each time refused.
        /// </summary>
        [Fact]
        public async Task ASignInTheServiceRefusesAtItsLimitIsOneWarningAndPlaysOffline()
        {
            StageLog.ConsoleEnabled = false;
            var now = DateTimeOffset.UtcNow;
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(m_root, "service"), ContentPath = AppInfo.ContentRoot, Clock = () => now,
                ShutdownTimeout = TimeSpan.FromSeconds(1),
            });
            using (var client = new HttpClient())
            {
                HttpResponseMessage reply;
                do reply = await client.PostAsync(service.BaseUrl.TrimEnd('/') + "/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
                while (reply.IsSuccessStatusCode);
                Assert.Equal(429, (int)reply.StatusCode);
            }
            string address = service.BaseUrl.TrimEnd('/');

            using var host = new HostProcess("sign-in at the limit", "--deterministic", "--frames", "900", "--log-level", "debug",
                "--data", Path.Combine(m_root, "data"), "--online", address);
            host.WaitForExit();

            AssertNothingUnhandled(host);
            var warning = Assert.Single(host.ErrorLines(), l => l.StartsWith("[Warning] " + address, StringComparison.Ordinal));
            Assert.StartsWith($"[Warning] {address}: too many new accounts from this address; try again in ", warning, StringComparison.Ordinal);
            Assert.EndsWith(" s; playing offline.", warning, StringComparison.Ordinal);
            Assert.True(host.ErrorLines().Count(l => l.Contains("Sign-in again in", StringComparison.Ordinal)) >= 2, host.Tail());
            Assert.False(File.Exists(Path.Combine(m_root, "data", "online", "session.dat")));
        }

        /// <summary>
        /// A server that answers every call with a body of spaces without end: the client reads each reply only up to the
        /// online settings' bound, so the run is one warning naming the address, offline play, and an end after its frames.
        /// </summary>
        [Fact]
        public void AServerAnsweringWithoutEndIsOneWarningAndPlaysOffline()
        {
            using var server = LocalHttpServer.Replying(_ => new LocalReply(200, Encoding.ASCII.GetBytes(new string(' ', 64 * 1024)), Endless: true));
            string address = server.Url("");

            using var host = new HostProcess("endless replies", "--deterministic", "--frames", "600", "--data", Path.Combine(m_root, "data"), "--online", address);
            host.WaitForExit();

            AssertNothingUnhandled(host);
            var warning = Assert.Single(host.ErrorLines(), l => l.StartsWith("[Warning] " + address, StringComparison.Ordinal));
            Assert.EndsWith("is longer than 8388608 bytes, more than the online service answers; playing offline.", warning, StringComparison.Ordinal);
        }

        public void Dispose()
        {
            if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
        }
    }
}
