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

        /// <summary>Runs the host to its end: its exit code, what it wrote to standard output and to standard error.</summary>
        /// <remarks>The two streams are read apart, so the order of lines across them is not the order they were written in.</remarks>
        private (int Code, string[] Output, string[] Errors) RunHost(params string[] args)
        {
            using var host = new HostProcess("scene", new[] { "--fast", "--data", m_data }.Concat(args).ToArray());
            host.WaitForExit();
            return (host.ExitCode, host.OutputLines(), host.ErrorLines());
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
            var (code, output, errors) = RunHost("--frames", "60", "--scene", scene);
            Assert.Equal(0, code);
            Assert.DoesNotContain(output.Concat(errors), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
            Assert.Equal("Stopped after 60 frames.", output[^1]);
        }

        [Fact]
        public void AMissingSceneStopsTheHostWithOneLine()
        {
            var (code, _, errors) = RunHost("--frames", "10", "--scene", "dev/Nowhere");
            Assert.Equal(1, code);
            Assert.Contains("There is no scene 'dev/Nowhere'", Assert.Single(errors));
            var (bad, output, refusal) = RunHost("--scene");
            Assert.Equal(2, bad);
            Assert.Empty(output);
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
