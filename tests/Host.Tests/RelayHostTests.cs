using System;
using System.IO;
using System.Linq;
using Stage;
using Xunit;

namespace Host.Tests
{
    public class RelayHostTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tests");

        [Fact]
        public void TheRelayOptionsParse()
        {
            var o = HostOptions.Parse(new[] { "--relay-server", "0", "--device-id", "second" });
            Assert.Equal(0, o.RelayServerPort);
            Assert.Equal("second", o.DeviceId);
            Assert.Null(o.RelayAddress);
            var r = HostOptions.Parse(new[] { "--relay", "127.0.0.1:5300" });
            Assert.Equal(("127.0.0.1", 5300), r.RelayAddress);
            Assert.Contains("--relay-server PORT", HostOptions.Usage);
        }

        [Fact]
        public void TheDevelopmentRaceOptionsParse()
        {
            var o = HostOptions.Parse(new[] { "--race", "DeadRace", "--autopilot", "--seed", "42", "--content", "copy" });
            Assert.Equal((Ostrel.Shell.GameType.DeadRace, true, 42UL, "copy"), (o.Race, o.Autopilot, o.Seed, o.ContentPath));
            Assert.Contains("development switches:", HostOptions.Usage);
            Assert.Null(HostOptions.Parse(System.Array.Empty<string>()).Race);
        }

        [Theory]
        [InlineData("--race", "Offline")]
        [InlineData("--race")]
        [InlineData("--seed", "-1")]
        [InlineData("--content", "")]
        [InlineData("--relay-server", "70000")]
        [InlineData("--relay-server")]
        [InlineData("--relay", "nohost")]
        [InlineData("--relay", ":5200")]
        [InlineData("--relay", "host:0")]
        [InlineData("--device-id", " ")]
        [InlineData("--device-id", "../../x")]
        [InlineData("--device-id", "a b")]
        [InlineData("--device-id", "01234567890123456789012345678901234567890123456789012345678901234")]
        [InlineData("--relay-server", "0", "--relay", "h:1")]
        public void BadRelayOptionsAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        /// <summary>
        /// A --fast race on a server across the network is refused at start, exit 2: named with --relay, or the settings'
        /// own server when no --relay-server runs one here. With --relay-server it runs (FastRacesTests).
        /// </summary>
        [Theory]
        [InlineData("--relay", "127.0.0.1:5200")]
        [InlineData()]
        public void AFastRaceAcrossTheNetworkIsRefusedAtStart(params string[] relay)
        {
            var errors = new StringWriter();
            var console = Console.Error;
            Console.SetError(errors);
            try
            {
                var args = new[] { "--race", "Race", "--fast", "--frames", "3", "--data", m_data }.Concat(relay).ToArray();
                Assert.Equal(2, Program.Main(args));
            }
            finally
            {
                Console.SetError(console);
            }
            Assert.Contains(HostOptions.FastRaceRefusal, errors.ToString().Split('\n')[0]);
            Assert.False(Directory.Exists(Path.Combine(m_data, "analytics")), "the refused race started a world");
        }

        [Fact]
        public void TheHostRunsARelayServerAndPointsTheClientAtIt()
        {
            StageLog.ConsoleEnabled = false;
            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, Program.Main(new[] { "--frames", "3", "--fast", "--no-input", "--data", m_data, "--relay-server", "0", "--device-id", "dev-2" }));
            }
            finally
            {
                Console.SetOut(console);
            }
            var line = Array.Find(output.ToString().Split('\n'), l => l.StartsWith("relay listening on 127.0.0.1:"));
            Assert.NotNull(line);
            int port = int.Parse(line!.Trim().Split(':')[1]);
            Assert.Equal(("127.0.0.1", port), RelayClient.ServerAddress);
            Assert.Null(RelayClient.LocalServer); // the host's own server has stopped with the run
            Assert.Equal("dev-2", AppInfo.DeviceUniqueIdentifier);
        }

        public void Dispose()
        {
            RelayClient.ResetForTests();
            InProcessRuns.End();
            try
            {
                if (Directory.Exists(m_data)) Directory.Delete(m_data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
