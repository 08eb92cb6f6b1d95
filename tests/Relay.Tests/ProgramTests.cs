using System;
using Xunit;

namespace Relay.Tests
{
    public class ProgramTests
    {
        [Fact]
        public void TheCommandLineGivesTheOptions()
        {
            var (options, port) = Program.Parse(new[] { "--port", "0", "--max-users", "3", "--app-id", "a", "--app-id", "b", "--region", "eu", "--clock-start", "2147481647" });
            Assert.Equal(0, port);
            Assert.Equal(3, options.MaxUsers);
            Assert.Equal(new[] { "a", "b" }, options.AppIds);
            Assert.Equal(new[] { "eu" }, options.Regions);
            Assert.Equal(2147481647L, options.ClockStartMs);
            var (defaults, defaultPort) = Program.Parse(Array.Empty<string>());
            Assert.Equal(Program.DefaultPort, defaultPort);
            var fresh = new RelayServerOptions();
            Assert.Equal(fresh, defaults with { AppIds = fresh.AppIds, Regions = fresh.Regions });
            Assert.Equal(new[] { "OnPlayerFinished" }, defaults.ClaimOnceMethods);
        }

        [Fact]
        public void TheCapsRatesAndClaimsComeFromTheCommandLine()
        {
            var (options, _) = Program.Parse(new[]
            {
                "--max-per-address", "4", "--max-objects", "8", "--max-cached-bytes", "1024", "--messages-per-second", "50",
                "--messages-burst", "100", "--bytes-per-second", "4096", "--bytes-burst", "8192", "--claim-once", "Finish", "--claim-once", "Lap", "--max-room-bytes", "65536",
            });
            Assert.Equal((4, 8, 1024), (options.MaxConnectionsPerAddress, options.MaxObjectsPerConnection, options.MaxCachedBytesPerConnection));
            Assert.Equal((50, 100, 4096L, 8192L), (options.MaxMessagesPerSecond, options.MaxMessagesBurst, options.MaxBytesPerSecond, options.MaxBytesBurst));
            Assert.Equal(new[] { "Finish", "Lap" }, options.ClaimOnceMethods);
            // A connection's queue holds a room whole, twice, and a join's answer beside it.
            Assert.Equal((65536L, 2 * 65536L + (1 << 20)), (options.MaxRoomBytes, options.MaxQueuedBytesPerConnection));
            Assert.Throws<ArgumentException>(() => new RelayServer(options with { MaxQueuedBytesPerConnection = 65535 }));
        }

        [Theory]
        [InlineData("--port", "70000")]
        [InlineData("--max-users", "0")]
        [InlineData("--clock-start", "-1")]
        [InlineData("--frobnicate", "1")]
        [InlineData("--port")]
        [InlineData("--max-per-address", "0")]
        [InlineData("--max-room-bytes", "0")]
        [InlineData("--messages-per-second", "many")]
        [InlineData("--claim-once", "")]
        [InlineData("--bind", "localhost")]
        public void ABadCommandLineSaysWhy(params string[] args)
            => Assert.Throws<ArgumentException>(() => Program.Parse(args));
    }
}
