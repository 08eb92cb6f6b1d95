using System;
using System.Diagnostics;
using System.Linq;
using System.Threading.Tasks;
using Xunit;

namespace Stage.Tests.Physics.Joints
{
    /// <summary>
    /// The same run gives the same bits whatever the processor offers: the hammer swing (and the other scenes of
    /// <see cref="Modes"/>) runs in child processes with the runtime's use of vector and fused multiply-add instructions
    /// switched off in turn, and every hash must be the stored one. A race between two phones, or the replay of a run, depends on it.
    /// </summary>
    public class CrossMachineTests
    {
        /// <summary>
        /// The poses after the swing. A deliberate change of the physics or of the maths it calls updates this value in
        /// the same commit; a change that only some processors see is a fault. The props the hammer leaves lying fall
        /// asleep during the run and wake when it strikes them again, so sleeping is in the hash too.
        /// </summary>
        private const string StoredHash = "BA68476AFBFAD09C";

        internal static readonly string[] Settings =
        {
            "",
            "DOTNET_EnableAVX2=0",
            "DOTNET_EnableFMA=0",
            "DOTNET_EnableHWIntrinsic=0",
        };

        [Fact]
        public async Task TheHammerSwingGivesTheStoredHashUnderEveryInstructionSet()
        {
            await AssertEverySettingGives("hammer-swing", StoredHash);
        }

        /// <summary>Every mode of the program, run one after another in one child process per setting.</summary>
        internal static readonly string[] Modes = { "hammer-swing", "ik-sweep", "camera-sweep" };

        // One child per setting serves every test that asks: starting the runtime costs more than the scenes do.
        private static readonly Lazy<Task<string[][]>> s_runs
            = new(() => Task.WhenAll(Settings.Select(s => Task.Run(() => RunChild(s)))));

        /// <summary>Under every setting, the program's <paramref name="mode"/> must print <paramref name="stored"/>.</summary>
        internal static async Task AssertEverySettingGives(string mode, string stored)
        {
            int index = Array.IndexOf(Modes, mode);
            Assert.True(index >= 0, $"no mode {mode}");
            var runs = await s_runs.Value;
            for (int i = 0; i < Settings.Length; i++)
            {
                string setting = Settings[i].Length == 0 ? "default" : Settings[i];
                string hash = runs[i].Length == Modes.Length ? runs[i][index] : string.Join(" ", runs[i]);
                Assert.True(hash == stored, $"{mode}, {setting}: {hash}, stored {stored}");
            }
        }

        /// <summary>The lines the child prints for every mode, or one line that says why it gave none.</summary>
        private static string[] RunChild(string setting)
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
            foreach (var mode in Modes) start.ArgumentList.Add(mode);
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
            // The child's runs are fixed and finite: it ends on its own, however slow the machine.
            child.WaitForExit();
            if (child.ExitCode != 0) return new[] { $"(exit {child.ExitCode}: {error.Result.Trim()})" };
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
    }
}
