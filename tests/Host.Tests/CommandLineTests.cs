using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Stage;
using Xunit;

namespace Host.Tests
{
    /// <summary>The three programs' command lines, in this process: help, version, a bad option and good ones.</summary>
    public sealed class CommandLineTests
    {
        /// <summary>
        /// The InlineData indices point into this array and s_names alike, so both must keep the
        /// same order: 1 is Online in each.
        /// </summary>
        private static readonly Func<string[], int>[] s_mains = { Program.Main, Online.Program.Main, Relay.Program.Main };
        private static readonly string[] s_names = { "Host", "Online", "Relay" };

        /// <summary>
        /// Console.Out and Console.Error belong to the whole process, so the old writers are kept
        /// and put back even when main throws; otherwise later output would go to a disposed
        /// writer.
        /// </summary>
        private static (int Code, string Output, string Errors) Capture(Func<int> main)
        {
            var (output, errors) = (Console.Out, Console.Error);
            using var o = new StringWriter();
            using var e = new StringWriter();
            Console.SetOut(o);
            Console.SetError(e);
            try
            {
                // Tuple elements are evaluated left to right, so main has finished before either
                // text is read.
                return (main(), o.ToString(), e.ToString());
            }
            finally
            {
                Console.SetOut(output);
                Console.SetError(errors);
            }
        }

        [Theory]
        [InlineData(0, "--help")]
        [InlineData(1, "--help")]
        [InlineData(2, "--port", "0", "--help")]
        public void HelpPrintsTheUsageAndStops(int program, params string[] args)
        {
            var (code, output, errors) = Capture(() => s_mains[program](args));
            Assert.Equal((0, ""), (code, errors));
            Assert.StartsWith("usage: " + s_names[program] + " ", output, StringComparison.Ordinal);
            Assert.Contains("--version", output, StringComparison.Ordinal);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(1)]
        [InlineData(2)]
        public void VersionPrintsTheNameAndTheVersionAndStops(int program)
        {
            var (code, output, errors) = Capture(() => s_mains[program](new[] { "--version" }));
            // The version is spelled out, so a version change must be made here too.
            Assert.Equal((0, s_names[program] + " 0.1.0" + Environment.NewLine, ""), (code, output, errors));
        }

        [Theory]
        [InlineData(0, "Host: Unknown option '--bogus' (see --help)", "--bogus")]
        [InlineData(0, "Host: --frames needs a non-negative whole number (see --help)", "--frames", "-1")]
        [InlineData(0, "Host: --quiet and --verbose cannot go together (see --help)", "--quiet", "--verbose")]
        [InlineData(0, "Host: --log-level needs error, warning, info or debug (see --help)", "--log-level", "loud")]
        [InlineData(0, "Host: --tour needs --pictures DIR (see --help)", "--tour")]
        [InlineData(0, "Host: --tour opens the screens from the first one: not with --race or --scene (see --help)", "--tour", "--pictures", "p", "--scene", "dev/Fps")]
        [InlineData(1, "Online: --port needs a port (see --help)", "--port")]
        [InlineData(2, "Relay: --port takes a number from 0 to 65535, not '70000' (see --help)", "--port", "70000")]
        [InlineData(2, "Relay: Unknown option '--bogus' (see --help)", "--bogus")]
        public void ABadOptionIsOneLineOnTheErrorStreamAndExitTwo(int program, string line, params string[] args)
        {
            var (code, output, errors) = Capture(() => s_mains[program](args));
            // Whole-string equality also rules out usage text or a stack trace after the line.
            Assert.Equal((2, "", line + Environment.NewLine), (code, output, errors));
        }

        [Fact]
        public void GoodOptionsReachTheProgramAndItsCodeIsTheExitCode()
        {
            // The body returns 7 only if the parsed values arrived, and 1 otherwise; 7 cannot be
            // mistaken for the 0 of help or the 2 of a bad option.
            Assert.Equal(7, CommandLine.Run(new[] { "--frames", "3", "--fast" }, "Host", HostOptions.Usage, HostOptions.Parse,
                o => o is { Frames: 3, Fast: true } ? 7 : 1));
            // Parse takes a second argument, a function that here answers null whatever it is
            // asked.
            Assert.Equal(7, CommandLine.Run(new[] { "--port", "0", "--stand-ins" }, "Online", Online.OnlineServiceOptions.Usage,
                a => Online.OnlineServiceOptions.Parse(a, _ => null), o => o is { Port: 0, StandIns: true } ? 7 : 1));
            Assert.Equal(7, CommandLine.Run(new[] { "--port", "0", "--max-users", "3" }, "Relay", Relay.Program.Usage, a => Relay.Program.Parse(a),
                c => c is { Port: 0, Options.MaxUsers: 3 } ? 7 : 1));
        }

        [Fact]
        public void TheBuildsVersionIsTheContentsVersion()
        {
            using var app = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "app.json")));
            Assert.Equal(app.RootElement.GetProperty("version").GetString(), CommandLine.Version);
        }
    }
}
