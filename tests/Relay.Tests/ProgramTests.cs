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
                "--max-held-bytes", "3000000000",
            });
            Assert.Equal((4, 8, 1024), (options.MaxConnectionsPerAddress, options.MaxObjectsPerConnection, options.MaxCachedBytesPerConnection));
            Assert.Equal((50, 100, 4096L, 8192L), (options.MaxMessagesPerSecond, options.MaxMessagesBurst, options.MaxBytesPerSecond, options.MaxBytesBurst));
            Assert.Equal(new[] { "Finish", "Lap" }, options.ClaimOnceMethods);
            // A connection's queue follows the room's cap: twice it, and 1 MiB; the server's budget may pass what an int holds.
            Assert.Equal((65536L, 2 * 65536L + (1 << 20), 3_000_000_000L), (options.MaxRoomBytes, options.MaxQueuedBytesPerConnection, options.MaxHeldBytes));
            // Below a join's window, a joiner could not be sent its room; below a room and a window, the budget could not keep them.
            Assert.Throws<ArgumentException>(() => new RelayServer(options with { MaxQueuedBytesPerConnection = RelayServer.JoinWindowBytes - 1 }));
            Assert.Throws<ArgumentException>(() => new RelayServer(options with { MaxHeldBytes = 65536 + RelayServer.JoinWindowBytes - 1 }));
        }

        [Theory]
        [InlineData("--port", "70000")]
        [InlineData("--max-users", "0")]
        [InlineData("--clock-start", "-1")]
        [InlineData("--frobnicate", "1")]
        [InlineData("--port")]
        [InlineData("--max-per-address", "0")]
        [InlineData("--max-room-bytes", "0")]
        [InlineData("--max-held-bytes", "0")]
        [InlineData("--max-room-bytes", "4194304", "--max-held-bytes", "4194304")]
        [InlineData("--messages-per-second", "many")]
        [InlineData("--claim-once", "")]
        [InlineData("--bind", "localhost")]
        public void ABadCommandLineSaysWhy(params string[] args)
            => Assert.Throws<ArgumentException>(() => Program.Parse(args));
    }
}
