using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Online;
using Stage;
using Stage.Online;
using Xunit;

namespace Host.Tests
{
    /// <summary>The online session kept by the game between launches: enciphered, never the refresh token in the clear.</summary>
    public sealed class SessionFileTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tests");

        private int Run() => Program.Main(new[] { "--frames", "90", "--fast", "--no-input", "--data", m_data });

        /// <summary>The session as the game keeps it, read through the cipher the run set.</summary>
        private (string Uid, string Token, string? Service) Session()
        {
            var cipher = OnlineFiles.Cipher ?? throw new InvalidOperationException("the game set no cipher");
            using var doc = JsonDocument.Parse(cipher.Decrypt(File.ReadAllBytes(Path.Combine(m_data, "online", "session.dat"))));
            var root = doc.RootElement;
            return (root.GetProperty("uid").GetString()!, root.GetProperty("refreshToken").GetString()!,
                root.TryGetProperty("service", out var service) ? service.GetString() : null);
        }

        [Fact]
        public void NoFileHoldsTheRefreshTokenAndTheNextLaunchIsSignedIn()
        {
            StageLog.ConsoleEnabled = false;
            Assert.Equal(0, Run());
            var (uid, token, _) = Session();
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            // The session and the embedded services' store (its token key, its password hashes) are their owner's alone.
            if (!OperatingSystem.IsWindows())
                foreach (var name in new[] { "session.dat", "embedded.json" })
                    Assert.Equal((name, UnixFileMode.UserRead | UnixFileMode.UserWrite), (name, File.GetUnixFileMode(Path.Combine(m_data, "online", name))));
            foreach (var file in Directory.EnumerateFiles(m_data, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(file);
                foreach (var form in new[] { token, Convert.ToBase64String(Encoding.UTF8.GetBytes(token)) })
                    Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(form)) < 0, $"{Path.GetFileName(file)} holds the refresh token");
            }
            InProcessRuns.End();

            using var log = StageLog.Capture();
            Assert.Equal(0, Run());
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            Assert.False(log.Contains("The online session could not be read"));
        }

        [Fact]
        public void APlainSessionFromAnEarlierLaunchIsMovedAndStaysSignedIn()
        {
            StageLog.ConsoleEnabled = false;
            Assert.Equal(0, Run());
            var (uid, token, _) = Session();
            InProcessRuns.End();
            File.Delete(Path.Combine(m_data, "online", "session.dat"));
            var plain = Path.Combine(m_data, "online", "session.json");
            File.WriteAllText(plain, $$"""{"uid":"{{uid}}","anonymous":true,"refreshToken":"{{token}}"}""");

            Assert.Equal(0, Run());
            Assert.Equal(uid, HostedAuth.Default.CurrentUser?.UserId);
            Assert.False(File.Exists(plain));
            Assert.Equal(uid, Session().Uid);
            // That launch kept no service: the session is the one of the services in use, and names them from now on.
            Assert.Equal("embedded", Session().Service);
        }

        [Fact]
        public void ASessionThatDoesNotDecipherIsAWarningAndSignedOut()
        {
            StageLog.ConsoleEnabled = false;
            Directory.CreateDirectory(Path.Combine(m_data, "online"));
            File.WriteAllBytes(Path.Combine(m_data, "online", "session.dat"), Enumerable.Range(0, 64).Select(i => (byte)(i * 7)).ToArray());
            using var log = StageLog.Capture();
            Assert.Equal(0, Run());
            Assert.True(log.Contains("The online session could not be read"));
            Assert.False(log.Contains("Unhandled error"));
        }

        /// <summary>
        /// A session of the embedded services means nothing to a running service: started with --online, the returning
        /// player signs in there as a new device would, and keeps the local progress.
        /// </summary>
        [Fact]
        public async Task ASessionBelongsToTheServiceThatMadeIt()
        {
            StageLog.ConsoleEnabled = false;
            PlantedData.Plant(m_data, returning: true);
            Assert.Equal(0, Run());
            var embedded = Session().Uid;
            InProcessRuns.End();

            var serviceData = global::Tests.Shared.TempFolders.Under("host-tests");
            try
            {
                await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
                {
                    Port = 0, DataPath = serviceData, ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                });
                using (var log = StageLog.Capture())
                {
                    // Deterministic: each frame waits for the sign-in's answer, so the run ends signed in.
                    Assert.Equal(0, Program.Main(new[] { "--frames", "120", "--deterministic", "--no-input", "--data", m_data, "--online", service.BaseUrl }));
                    Assert.Single(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("belongs to other online services than the service at " + service.BaseUrl, StringComparison.Ordinal));
                    Assert.True(log.Contains("Dummy auth then not logged"));
                }
                var user = HostedAuth.Default.CurrentUser ?? throw new InvalidOperationException("not signed in at the service");
                Assert.NotEqual(embedded, user.UserId);
                Assert.Equal(user.UserId, Session().Uid);
                // The service knows the session: its refresh goes through.
                Assert.False(string.IsNullOrEmpty(await HostedAuth.Default.IdTokenAsync(renew: true, default)));
                Assert.True(PlantedData.HoldsPlanted(PlantedData.ProgressPath(m_data)), "the local progress was not kept");
                InProcessRuns.End();
            }
            finally
            {
                if (Directory.Exists(serviceData)) Directory.Delete(serviceData, true);
            }
        }

        /// <summary>The one form a service's address is compared in; another host name is another service.</summary>
        [Theory]
        [InlineData("http://127.0.0.1:5100", "http://127.0.0.1:5100")]
        [InlineData("HTTP://127.0.0.1:5100/", "http://127.0.0.1:5100")]
        [InlineData("http://127.0.0.1:5100/.", "http://127.0.0.1:5100")]
        [InlineData("http://127.0.0.1:80", "http://127.0.0.1")]
        [InlineData("https://Online.Example.COM:443/a/./b/../c/", "https://online.example.com/a/c")]
        [InlineData("http://[0:0::1]:5100", "http://[::1]:5100")]
        [InlineData("http://localhost:5100", "http://localhost:5100")]
        [InlineData("http://127.0.0.1:5100/Path", "http://127.0.0.1:5100/Path")]
        [InlineData("embedded", "embedded")]
        public void AServiceIsKnownByItsAddressInOneForm(string typed, string known)
            => Assert.Equal(known, OnlineBackend.ServiceAddress(typed));

        /// <summary>
        /// A session made at a service stays the player's there when the address is typed in another form of the same
        /// service, and names that one form from then on; at another host name it is another service's.
        /// </summary>
        [Theory]
        [InlineData("HTTP://127.0.0.1:{0}", true)]
        [InlineData("http://127.0.0.1:{0}/.", true)]
        [InlineData("http://127.0.0.1:{0}/x/../", true)]
        [InlineData("http://localhost:{0}", false)]
        public async Task TheSameServiceTypedOtherwiseKeepsItsSession(string typed, bool same)
        {
            StageLog.ConsoleEnabled = false;
            var serviceData = global::Tests.Shared.TempFolders.Under("host-tests");
            try
            {
                await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
                {
                    Port = 0, DataPath = serviceData, ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                });
                // Deterministic: each frame waits for the sign-in's answer, so the run ends signed in.
                int RunAt(string url) => Program.Main(new[] { "--frames", "120", "--deterministic", "--no-input", "--data", m_data, "--online", url });
                Assert.Equal(0, RunAt(service.BaseUrl));
                var first = Session().Uid;
                InProcessRuns.End();

                using var log = StageLog.Capture();
                Assert.Equal(0, RunAt(string.Format(System.Globalization.CultureInfo.InvariantCulture, typed, service.Port)));
                Assert.Equal(!same, log.Contains("belongs to other online services"));
                Assert.Equal(same, first == Session().Uid);
                if (same) Assert.Equal(service.BaseUrl, Session().Service);
                InProcessRuns.End();
            }
            finally
            {
                if (Directory.Exists(serviceData)) Directory.Delete(serviceData, true);
            }
        }

        public void Dispose()
        {
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
