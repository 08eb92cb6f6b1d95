using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Ostrel.Security.Crypt;
using Ostrel.Storage.Json;
using Xunit;

namespace Host.Tests
{
    /// <summary>Console lines typed into the host's standard input, with the host in a process of its own.</summary>
    public class ConsoleInputTests : IDisposable
    {
        private const string StartedLine = "[Log] Start-up step open_menu";
        private readonly string m_root = global::Tests.Shared.TempFolders.Under("host-console-tests");

        /// <summary>
        /// A host that the test types into, over <paramref name="data"/>, in fixed frames, each after the work of other
        /// threads in flight has handed over (the start-up's among it). Without --frames only the typed quit ends it, so
        /// the test waits for each answer however late the console's thread brings the line.
        /// </summary>
        private static HostProcess Typed(string data, params string[] args) =>
            new("console", typed: true, new[] { "--deterministic", "--data", data }.Concat(args).ToArray());

        private static int Exit(HostProcess host)
        {
            host.WaitForExit();
            return host.ExitCode;
        }

        [Fact]
        public void TypedLinesRunTheirErrorsGoToStandardErrorAndQuitEndsTheRun()
        {
            using var host = Typed(Path.Combine(m_root, "a"));
            host.Type("print a {b}");
            host.Type("nosuch");
            host.Type(new string('x', 5000));
            host.WaitFor("a {b}");
            host.WaitFor("Host: a console line of more than 4096 characters is refused.");
            host.Type("print still running");
            host.WaitFor("still running");
            host.Type("quit");
            Assert.Equal(0, Exit(host));
            Assert.Equal(new[] { "a {b}" }, host.Lines("a {"));
            Assert.Single(host.Lines("Error: Command NOSUCH could not be found"));
            // Nothing else ends a run without --frames: the quit did.
            Assert.Equal("> quit", host.OutputLines().Last(l => l.StartsWith("> ", StringComparison.Ordinal)));
            Assert.Single(host.Lines("Stopped after "));
        }

        [Fact]
        public void InputClosedAtOnceLetsTheHostRunItsFrames()
        {
            using var host = Typed(Path.Combine(m_root, "b"), "--frames", "120");
            host.CloseInput();
            Assert.Equal(0, Exit(host));
            Assert.Equal("Stopped after 120 frames.", host.OutputLines().Last());
        }

        /// <summary>The gold in the progress file of a data folder, read as the game reads it.</summary>
        private static int GoldIn(string data)
        {
            using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "system", "AppSettings.asset.json")));
            var fields = settings.RootElement.GetProperty("fields");
            string key = fields.GetProperty("m_progressCryptKey").GetString()!;
            string file = fields.TryGetProperty("m_progressPath", out var p) ? p.GetString()! : "UserLocalData.dat";
            return new JsonFileStorage(Path.Combine(data, file), new XorCrypt(key)).GetInt("p.gold.v", -1);
        }

        private void Quit(string data, bool admin, string? line)
        {
            using var host = admin ? Typed(data, "--admin") : Typed(data);
            host.WaitFor(StartedLine);
            if (line is not null)
            {
                host.Type(line);
                host.WaitFor("Add 100 gold");
            }
            host.Type("quit");
            Assert.Equal(0, Exit(host));
        }

        [Fact]
        public void GoldTypedUnderAdminIsInTheAccountOfTheNextRun()
        {
            string plain = Path.Combine(m_root, "plain"), admin = Path.Combine(m_root, "admin");
            Quit(plain, admin: false, line: null);
            Quit(admin, admin: true, line: "profile.gold 100");
            using (var again = new HostProcess("again", "--deterministic", "--data", admin, "--no-input", "--frames", "60")) Assert.Equal(0, Exit(again));
            Assert.Equal(GoldIn(plain) + 100, GoldIn(admin));
        }

        /// <summary>
        /// Lines typed as the host starts, as the README's "echo ... |" does, wait for the game to be ready and then run
        /// in their order: the gold command finds the account, and the quit after it ends the run the normal way.
        /// </summary>
        [Fact]
        public void LinesTypedBeforeTheGameIsReadyRunOnceItIsInTheirOrder()
        {
            string data = Path.Combine(m_root, "early"), plain = Path.Combine(m_root, "early-plain");
            Quit(plain, admin: false, line: null);
            using (var host = Typed(data, "--admin"))
            {
                host.Type("profile.gold 100");
                host.Type("print after the gold");
                host.Type("quit");
                host.CloseInput();
                Assert.Equal(0, Exit(host));
                var output = host.OutputLines().ToList();
                int ready = output.FindIndex(l => l.StartsWith("ready: ", StringComparison.Ordinal));
                Assert.True(ready >= 0, host.Tail());
                Assert.Equal(new[] { "> profile.gold 100", "Add 100 gold", "> print after the gold", "after the gold", "> quit" },
                    output.Skip(ready + 1).Where(l => l.StartsWith("> ", StringComparison.Ordinal) || l is "Add 100 gold" or "after the gold"));
                Assert.DoesNotContain(host.ErrorLines(), l => l.Contains("not registered", StringComparison.Ordinal));
            }
            Assert.Equal(GoldIn(plain) + 100, GoldIn(data));
        }

        [Fact]
        public void AdminAndNoInputAreDevelopmentSwitches()
        {
            Assert.Equal((false, false), (HostOptions.Parse(new string[0]).Admin, HostOptions.Parse(new string[0]).NoInput));
            var o = HostOptions.Parse(new[] { "--admin", "--no-input" });
            Assert.Equal((true, true), (o.Admin, o.NoInput));
        }

        public void Dispose()
        {
            try
            {
                if (Directory.Exists(m_root)) Directory.Delete(m_root, recursive: true);
            }
            catch (IOException)
            {
            }
            GC.SuppressFinalize(this);
        }
    }
}
