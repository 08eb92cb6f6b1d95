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
            Assert.Equal(Program.DefaultPort, Program.Parse(Array.Empty<string>()).Port);
        }

        [Theory]
        [InlineData("--port", "70000")]
        [InlineData("--max-users", "0")]
        [InlineData("--clock-start", "-1")]
        [InlineData("--frobnicate", "1")]
        [InlineData("--port")]
        public void ABadCommandLineSaysWhy(params string[] args)
            => Assert.Throws<ArgumentException>(() => Program.Parse(args));
    }
}
