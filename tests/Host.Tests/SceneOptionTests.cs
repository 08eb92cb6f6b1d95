using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Host.Tests
{
    /// <summary>The host's --scene: each development scene loads in place of the first one and runs without an error.</summary>
    public class SceneOptionTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-scene-tests");

        private (int Code, string[] Lines) RunHost(params string[] args)
        {
            using var host = new HostProcess("scene", new[] { "--fast", "--data", m_data }.Concat(args).ToArray());
            Assert.True(host.WaitForExit(TimeSpan.FromMinutes(2)), "the host did not stop");
            return (host.ExitCode, host.Lines(""));
        }

        [Theory]
        [InlineData("dev/Fps")]
        [InlineData("dev/Contrast")]
        [InlineData("dev/HammerRig")]
        [InlineData("dev/Bones")]
        [InlineData("dev/MeshOptimisation")]
        [InlineData("dev/RelayLoadTest")]
        public void EachDevelopmentSceneLoadsThroughTheSceneOption(string scene)
        {
            var (code, lines) = RunHost("--frames", "60", "--scene", scene);
            Assert.Equal(0, code);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
            Assert.Equal("Stopped after 60 frames.", lines[^1]);
        }

        [Fact]
        public void AMissingSceneStopsTheHostWithOneLine()
        {
            var (code, lines) = RunHost("--frames", "10", "--scene", "dev/Nowhere");
            Assert.Equal(1, code);
            Assert.Contains("There is no scene 'dev/Nowhere'", lines[^1]);
            var (bad, refusal) = RunHost("--scene");
            Assert.Equal(2, bad);
            Assert.Equal("Host: --scene needs a scene name (see --help)", refusal.Single());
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
