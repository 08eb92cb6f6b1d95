using System;
using System.IO;
using Stage;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Host.Tests
{
    public class HostTests : IDisposable
    {
        private readonly string m_data = Path.Combine(Path.GetTempPath(), "host-tests", Guid.NewGuid().ToString("N"));

        [Fact]
        public void FastHostRunsTheAskedFramesAndExitsCleanly()
        {
            StageLog.ConsoleEnabled = false;
            int code = Program.Main(new[] { "--frames", "120", "--fast", "--data", m_data });
            Assert.Equal(0, code);
            Assert.Null(World.CurrentOrNull);
            Assert.True(Directory.Exists(m_data));
        }

        [Theory]
        [InlineData("--frames")]
        [InlineData("--frames", "-1")]
        [InlineData("--data")]
        [InlineData("--bogus")]
        public void BadOptionsAreRefused(params string[] args)
        {
            Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
            Assert.Equal(2, Program.Main(args));
        }

        [Fact]
        public void OptionsParse()
        {
            var o = HostOptions.Parse(new[] { "--fast", "--frames", "5", "--data", "d" });
            Assert.True(o.Fast);
            Assert.Equal(5, o.Frames);
            Assert.Equal("d", o.DataPath);
        }

        public void Dispose()
        {
            AppInfo.ResetForTests();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
