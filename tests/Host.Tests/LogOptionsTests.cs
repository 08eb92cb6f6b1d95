using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Host.Tests
{
    /// <summary>The built host's --log-level, --quiet and --log, over a new player's first level.</summary>
    public class LogOptionsTests : IDisposable
    {
        private readonly string m_folder = global::Tests.Shared.TempFolders.Under("host-log-options");

        // Lines that only trace (the level's start and its offline room), or that mislead a reader at the default level.
        private static readonly string[] s_tracing = { "JOINED TO RELAY ROOM", "Go offline mode", "GameControl START" };

        private static readonly Regex s_stamp = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z #(\d+|-) \[", RegexOptions.CultureInvariant);

        private HostProcess Run(string name, params string[] extra)
        {
            // Each frame after the work of other threads in flight has handed over: the first level comes within the frames.
            var host = new HostProcess(name, new[] { "--frames", "600", "--deterministic", "--data", Path.Combine(m_folder, name) }.Concat(extra).ToArray());
            host.WaitForExit();
            Assert.True(host.ExitCode == 0, host.Tail());
            return host;
        }

        [Fact]
        public void LogOptionsShapeTheOutput()
        {
            // The default level, with the file: the tracing lines nowhere on the console; the file has every entry stamped.
            Directory.CreateDirectory(m_folder);
            var log = Path.Combine(m_folder, "run.log");
            var plain = Run("default", "--log", log);
            var errors = plain.ErrorLines();
            Assert.Contains("[Log] Start-up step reg_logic", errors);
            foreach (var line in s_tracing) Assert.DoesNotContain(errors, l => l.Contains(line, StringComparison.Ordinal));
            Assert.DoesNotContain(errors, l => s_stamp.IsMatch(l));
            var file = File.ReadAllLines(log);
            Assert.Contains(file, l => l.EndsWith("[Log] Start-up step ctor", StringComparison.Ordinal));
            Assert.Contains(file, l => l.EndsWith("[Log] Start-up step open_menu", StringComparison.Ordinal));
            // Every line is an entry's, stamped, or an indented line of the entry above it (its trace).
            Assert.True(s_stamp.IsMatch(file[0]), file[0]);
            Assert.All(file, l => Assert.True(s_stamp.IsMatch(l) || l.StartsWith("    ", StringComparison.Ordinal), l));

            // Debug: all three.
            var debug = Run("debug", "--log-level", "debug").ErrorLines();
            foreach (var line in s_tracing) Assert.Contains(debug, l => l.Contains(line, StringComparison.Ordinal));

            // Quiet: a clean run says nothing on standard error; standard output keeps what scripts read.
            var quiet = Run("quiet", "--quiet");
            Assert.Empty(quiet.ErrorLines());
            var output = quiet.OutputLines();
            Assert.StartsWith("Ostrel ", output[0], StringComparison.Ordinal);
            Assert.Equal("Stopped after 600 frames.", output[^1]);
        }

        public void Dispose()
        {
            if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
        }
    }
}
