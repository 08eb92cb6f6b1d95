using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;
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

        /// <summary>A host process whose standard input the test types into and whose output it reads.</summary>
        private sealed class TypedHost : IDisposable
        {
            private readonly Process m_process;
            private readonly List<string> m_output = new();
            private readonly List<string> m_errors = new();

            public TypedHost(string data, params string[] args)
            {
                var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
                {
                    WorkingDirectory = AppContext.BaseDirectory,
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Host.dll"), "--fast", "--data", data }.Concat(args))
                    start.ArgumentList.Add(arg);
                m_process = new Process { StartInfo = start };
                m_process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) m_output.Add(e.Data); };
                m_process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_output) { m_output.Add(e.Data); m_errors.Add(e.Data); } };
                m_process.Start();
                m_process.BeginOutputReadLine();
                m_process.BeginErrorReadLine();
            }

            public string[] Output
            {
                get
                {
                    lock (m_output) return m_output.ToArray();
                }
            }

            public string[] Errors
            {
                get
                {
                    lock (m_output) return m_errors.ToArray();
                }
            }

            public void Type(string line)
            {
                m_process.StandardInput.WriteLine(line);
                m_process.StandardInput.Flush();
            }

            public void CloseInput() => m_process.StandardInput.Close();

            /// <summary>Waits (a generous guard against a hang) until a line satisfies <paramref name="seen"/>.</summary>
            public void WaitFor(Func<string, bool> seen, string what)
            {
                var watch = Stopwatch.StartNew();
                while (!Output.Any(seen))
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), $"no {what} in:\n" + string.Join("\n", Output.TakeLast(30)));
                    Assert.False(m_process.HasExited && !Output.Any(seen), $"the host ended without {what}:\n" + string.Join("\n", Output.TakeLast(30)));
                    Thread.Sleep(20);
                }
            }

            public int Exit()
            {
                Assert.True(m_process.WaitForExit(120_000), "the host did not stop");
                m_process.WaitForExit();
                return m_process.ExitCode;
            }

            public void Dispose()
            {
                if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
                m_process.Dispose();
            }
        }

        [Fact]
        public void TypedLinesRunTheirErrorsGoToStandardErrorAndQuitEndsTheRun()
        {
            using var host = new TypedHost(Path.Combine(m_root, "a"), "--frames", "100000");
            host.Type("print a {b}");
            host.Type("nosuch");
            host.Type(new string('x', 5000));
            host.WaitFor(l => l == "a {b}", "printed text");
            host.WaitFor(l => l.Contains("refused", StringComparison.Ordinal), "refused line");
            host.Type("print still running");
            host.WaitFor(l => l == "still running", "second print");
            host.Type("quit");
            Assert.Equal(0, host.Exit());
            Assert.Contains("Error: Command NOSUCH could not be found", host.Errors);
            Assert.Contains("Host: a console line of more than 4096 characters is refused.", host.Errors);
            Assert.DoesNotContain(host.Output, l => l == "a {b} ");
            var stopped = host.Output.Single(l => l.StartsWith("Stopped after ", StringComparison.Ordinal));
            Assert.NotEqual("Stopped after 100000 frames.", stopped);
        }

        [Fact]
        public void InputClosedAtOnceLetsTheHostRunItsFrames()
        {
            using var host = new TypedHost(Path.Combine(m_root, "b"), "--frames", "120");
            host.CloseInput();
            Assert.Equal(0, host.Exit());
            Assert.Equal("Stopped after 120 frames.", host.Output[^1]);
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
            using var host = admin ? new TypedHost(data, "--admin") : new TypedHost(data);
            host.WaitFor(l => l == StartedLine, "start-up");
            if (line is not null)
            {
                host.Type(line);
                host.WaitFor(l => l == "Add 100 gold", "gold line");
            }
            host.Type("quit");
            Assert.Equal(0, host.Exit());
        }

        [Fact]
        public void GoldTypedUnderAdminIsInTheAccountOfTheNextRun()
        {
            string plain = Path.Combine(m_root, "plain"), admin = Path.Combine(m_root, "admin");
            Quit(plain, admin: false, line: null);
            Quit(admin, admin: true, line: "profile.gold 100");
            using (var again = new TypedHost(admin, "--no-input", "--frames", "60")) Assert.Equal(0, again.Exit());
            Assert.Equal(GoldIn(plain) + 100, GoldIn(admin));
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
