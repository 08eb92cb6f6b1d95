using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Xunit;

namespace Host.Tests
{
    /// <summary>The host's --scene: each development scene loads in place of the first one and runs without an error.</summary>
    public class SceneOptionTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-scene-tests");

        private (int Code, List<string> Lines) RunHost(params string[] args)
        {
            var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Host.dll"), "--fast", "--data", m_data }.Concat(args))
                start.ArgumentList.Add(arg);
            var lines = new List<string>();
            using var host = new Process { StartInfo = start };
            host.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            host.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            host.Start();
            host.StandardInput.Close();
            host.BeginOutputReadLine();
            host.BeginErrorReadLine();
            Assert.True(host.WaitForExit(120_000), "the host did not stop");
            host.WaitForExit();
            return (host.ExitCode, lines);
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
