using System;
using System.Diagnostics;
using System.Linq;
using System.Threading.Tasks;
using Xunit;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>
    /// The same run gives the same bits whatever the processor offers: the hammer swing runs in child processes with
    /// the runtime's use of vector and fused multiply-add instructions switched off in turn, and every hash must be the
    /// stored one. A race between two phones, or the replay of a run, depends on it.
    /// </summary>
    public class CrossMachineTests
    {
        /// <summary>
        /// The poses after the swing. A deliberate change of the physics or of the maths it calls updates this value in
        /// the same commit; a change that only some processors see is a fault.
        /// </summary>
        private const string StoredHash = "3B1A5A347FD8C40B";

        internal static readonly string[] Settings =
        {
            "",
            "DOTNET_EnableAVX2=0",
            "DOTNET_EnableFMA=0",
            "DOTNET_EnableHWIntrinsic=0",
        };

        [Fact]
        public async Task The_hammer_swing_gives_the_stored_hash_under_every_instruction_set()
        {
            await AssertEverySettingGives("hammer-swing", StoredHash);
        }

        /// <summary>Runs the program's <paramref name="mode"/> under every setting; each must print <paramref name="stored"/>.</summary>
        internal static async Task AssertEverySettingGives(string mode, string stored)
        {
            var hashes = await Task.WhenAll(Settings.Select(s => Task.Run(() => RunChild(mode, s))));
            var results = Settings.Zip(hashes, (s, h) => (setting: s.Length == 0 ? "default" : s, hash: h)).ToArray();
            foreach (var (setting, hash) in results) Assert.True(hash == stored, $"{mode}, {setting}: {hash}, stored {stored}");
        }

        private static string RunChild(string mode, string setting)
        {
            var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(typeof(CrossMachineTests).Assembly.Location);
            start.ArgumentList.Add(mode);
            // Only the setting under test: none inherited from the test run.
            foreach (var name in new[] { "DOTNET_EnableAVX2", "DOTNET_EnableFMA", "DOTNET_EnableHWIntrinsic" }) start.Environment.Remove(name);
            if (setting.Length > 0)
            {
                var parts = setting.Split('=');
                start.Environment[parts[0]] = parts[1];
            }
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEndAsync();
            var error = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(120_000))
            {
                child.Kill(entireProcessTree: true);
                return "(no answer in two minutes)";
            }
            if (child.ExitCode != 0) return $"(exit {child.ExitCode}: {error.Result.Trim()})";
            return output.Result.Trim();
        }
    }
}
