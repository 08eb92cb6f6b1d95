using System;
using System.IO;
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
        [InlineData("--relay-server", "0", "--relay", "h:1")]
        public void BadRelayOptionsAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        [Fact]
        public void TheHostRunsARelayServerAndPointsTheClientAtIt()
        {
            StageLog.ConsoleEnabled = false;
            var output = new StringWriter();
            var console = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(0, Program.Main(new[] { "--frames", "3", "--fast", "--data", m_data, "--relay-server", "0", "--device-id", "dev-2" }));
            }
            finally
            {
                Console.SetOut(console);
            }
            var line = Array.Find(output.ToString().Split('\n'), l => l.StartsWith("relay listening on 127.0.0.1:"));
            Assert.NotNull(line);
            int port = int.Parse(line!.Trim().Split(':')[1]);
            Assert.Equal(("127.0.0.1", port), RelayClient.ServerAddress);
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
