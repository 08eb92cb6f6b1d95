using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using System.Linq;
using Stage;
using Stage.Online;
using Xunit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Host.Tests
{
    public class HostTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tests");

        [Fact]
        public void FastHostRunsTheAskedFramesAndExitsCleanly()
        {
            StageLog.ConsoleEnabled = false;
            int code = Program.Main(new[] { "--frames", "120", "--fast", "--no-input", "--data", m_data });
            Assert.Equal(0, code);
            Assert.Null(World.CurrentOrNull);
            Assert.True(Directory.Exists(m_data));
        }

        // The start-up steps of a full boot, and where each player's first run stands. A change that moves the run
        // further moves these (and the README's example with them).
        private static readonly string[] BootSteps =
        {
            "ctor", "resolve_preloader", "init_audio", "reg_core", "init_ads_service", "setup_hockeyapp", "connect_services",
            "reg_logic", "reg_commands", "construct_app", "pre_show_inter_ads", "load_menu",
        };

        /// <summary>
        /// Runs the host in a process of its own over the test's data folder and gives its output lines: its frames each
        /// after the work of other threads in flight has handed over, so what that work brings lands within them however
        /// slowly it runs.
        /// </summary>
        private List<string> RunHost(int frames, params string[] extra)
        {
            // A process of its own, as the game runs: its state is process-wide, and one boot per process is the rule.
            var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
            {
                WorkingDirectory = AppContext.BaseDirectory,
                // Never a developer's keystrokes: the child reads its own, empty, input.
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Host.dll"), "--frames", frames.ToString(), "--deterministic", "--data", m_data }.Concat(extra))
                start.ArgumentList.Add(arg);
            var lines = new List<string>();
            // Standard output on its own too: its reader and the errors' run apart, so only within a stream is the order kept.
            var output = new List<string>();
            using (var host = new Process { StartInfo = start })
            {
                host.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null) return;
                    lock (lines)
                    {
                        lines.Add(e.Data);
                        output.Add(e.Data);
                    }
                };
                host.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
                host.Start();
                host.BeginOutputReadLine();
                host.BeginErrorReadLine();
                host.WaitForExit();
                Assert.Equal(0, host.ExitCode);
            }
            Assert.StartsWith("Ostrel ", output[0]);
            Assert.Equal("Stopped after " + frames + " frames.", output[^1]);
            return lines;
        }

        private static IEnumerable<string> Steps(List<string> lines)
            => lines.Where(l => l.StartsWith("[Log] Start-up step ", StringComparison.Ordinal)).Select(l => l["[Log] Start-up step ".Length..]);

        [Fact]
        public void HostBootsTheGame()
        {
            // A new player: the whole start-up, then the first level of the first chapter, running.
            var first = RunHost(600, "--log-level", "debug");
            Assert.Equal(BootSteps.Append("open_menu"), Steps(first));
            Assert.DoesNotContain(first, l => l.Contains("Start-up stopped", StringComparison.Ordinal));
            Assert.Contains("[Debug] GameControl START", first);
            // At quit the notifications are planned, the timed bonus's among them, and nothing fails.
            Assert.DoesNotContain(first, l => l.Contains("Unhandled error", StringComparison.Ordinal));

            // The same player again: the whole start-up, then the home page over the menu scene.
            var again = RunHost(300, "--log-level", "debug");
            Assert.Equal(BootSteps.Append("open_menu"), Steps(again));
            Assert.DoesNotContain(again, l => l.Contains("Start-up stopped", StringComparison.Ordinal));
            Assert.DoesNotContain("[Debug] GameControl START", again);
            Assert.DoesNotContain(again, l => l.Contains("Unhandled error", StringComparison.Ordinal));
        }

        [Fact]
        public void TheSeasonBundlesScreenDownloadsTheFirstSeasonThenServesItFromTheCache()
        {
            // Each frame waits for the downloads in flight: the first lands within a few frames.
            var first = RunHost(600, "--scene", "SeasonBundles");
            Assert.Contains("[Log] season1 downloaded.", first);
            Assert.Equal("[Log] Bundle season1 - Cached", first.Last(l => l.StartsWith("[Log] Bundle season1", StringComparison.Ordinal)));
            Assert.DoesNotContain(first, l => l.StartsWith("[Log] Start-up step", StringComparison.Ordinal));

            var again = RunHost(600, "--scene", "SeasonBundles");
            Assert.Equal("[Log] Bundle season1 - Cached", again.First(l => l.StartsWith("[Log] Bundle season1", StringComparison.Ordinal)));
            Assert.Contains("[Log] season1 loaded from cache.", again);
            Assert.DoesNotContain("[Log] season1 downloaded.", again);
        }

        [Theory]
        [InlineData("--scene")]
        [InlineData("--frames")]
        [InlineData("--frames", "-1")]
        [InlineData("--data")]
        [InlineData("--bogus")]
        [InlineData("--race", "Race", "--fast", "--relay", "127.0.0.1:5200")]
        [InlineData("--picture-every", "5")]
        public void BadOptionsAreRefused(params string[] args)
        {
            Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
            Assert.Equal(2, Program.Main(args));
        }

        [Theory]
        [InlineData("com.example.game", "com.example.game")]
        [InlineData("../escape", ".._escape")]
        [InlineData("..", "stage")]
        [InlineData(".", "stage")]
        public void WithoutDataTheFolderIsNamedAfterTheSanitisedIdentifierInsideLocalData(string identifier, string? folder)
        {
            // The local data folder is moved with XDG_DATA_HOME, which only Linux follows.
            if (!OperatingSystem.IsLinux()) return;
            var sandbox = Path.Combine(m_data, "sandbox");
            var localData = Path.Combine(sandbox, "local");
            var content = Path.Combine(m_data, "content");
            Directory.CreateDirectory(localData);
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "app.json"), "{\"identifier\": \"" + identifier + "\", \"firstScene\": \"Empty\"}");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "Empty.scene.json"), "{\"objects\": []}");
            var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", localData);
            try
            {
                Assert.Equal(localData, Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
                StageLog.ConsoleEnabled = false;
                AppInfo.ContentRoot = content;

                int code = Program.Main(new[] { "--frames", "1", "--fast", "--no-input" });

                Assert.Equal(folder is null ? 2 : 0, code);
                Assert.Equal(folder is null ? Array.Empty<string>() : new[] { folder },
                    Array.ConvertAll(Directory.GetDirectories(localData), d => Path.GetFileName(d)));
                Assert.Equal(new[] { localData }, Directory.GetDirectories(sandbox));
            }
            finally
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            }
        }

        /// <summary>
        /// A file another thread is writing when the run ends (the embedded services' first write under a start-up that
        /// stops at once) is whole when the host returns, and no temporary file of it stays.
        /// </summary>
        [Fact]
        public void AWriteInFlightWhenTheRunEndsEndsBeforeTheHost()
        {
            StageLog.ConsoleEnabled = false;
            var bytes = new byte[4 << 20];
            HostedServices.DependencyCheckForTests = () =>
            {
                // Held until the run has torn its world down, so the write is in flight at its end on any machine; a check
                // the thread pool starts only after the end finds no world left and writes at once, as the end waits.
                if (World.CurrentOrNull is { } world) SpinWait.SpinUntil(() => world.IsTornDown);
                DataFiles.WriteAllBytes("online/late.bin", bytes);
                return DependencyStatus.Available;
            };

            // The end waits as long as the write takes, not the host's five seconds: what is checked is that it waits.
            var options = HostOptions.Parse(new[] { "--frames", "60", "--fast", "--no-input", "--data", m_data }) with { EndWait = Timeout.InfiniteTimeSpan };
            Assert.Equal(0, Program.Run(options));

            Assert.Equal(bytes.Length, new FileInfo(Path.Combine(m_data, "online", "late.bin")).Length);
            Assert.Empty(Directory.GetFiles(m_data, "*.tmp", SearchOption.AllDirectories));
        }

        [Fact]
        public async Task OnlineWorkARunLeftGoingEndsBeforeTheNextTestsSettings()
        {
            var sandbox = Path.Combine(m_data, "local");
            Directory.CreateDirectory(sandbox);
            var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // Should the work read the settings after the reset, its default data folder lands here, not in the user's.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", sandbox);
            try
            {
                AppInfo.PersistentDataPath = m_data;
                var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                using var ending = new ManualResetEventSlim();
                HostedServices.DependencyCheckForTests = () =>
                {
                    // An answer still on its way when the run ends: it reads the settings once the end waits for it.
                    ending.Wait();
                    seen.SetResult(AppInfo.PersistentDataPath);
                    return DependencyStatus.Available;
                };
                var check = HostedServices.CheckDependenciesAsync();

                InProcessRuns.End(waiting: ending.Set);

                Assert.Equal(m_data, await seen.Task);
                Assert.Empty(Directory.GetFileSystemEntries(sandbox));
                Assert.True(check.IsCompletedSuccessfully);
            }
            finally
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            }
        }

        [Fact]
        public void OptionsParse()
        {
            var o = HostOptions.Parse(new[] { "--fast", "--frames", "5", "--data", "d" });
            Assert.True(o.Fast);
            Assert.Equal(5, o.Frames);
            Assert.Equal("d", o.DataPath);
            Assert.Equal((null, 60, false), (o.PicturesPath, o.PictureEvery, o.PictureColliders));
            var p = HostOptions.Parse(new[] { "--pictures", "shots", "--picture-every", "5" });
            Assert.Equal(("shots", 5, false), (p.PicturesPath, p.PictureEvery, p.PictureColliders));
            Assert.True(HostOptions.Parse(new[] { "--pictures-colliders", "--pictures", "shots" }).PictureColliders);
        }

        [Theory]
        [InlineData("--pictures")]
        [InlineData("--picture-every", "0")]
        [InlineData("--picture-every", "x")]
        [InlineData("--pictures-colliders")]
        public void BadPictureOptionsAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        [Fact]
        public void TheHostWritesAPictureOfTheScreensSizeEveryNFrames()
        {
            StageLog.ConsoleEnabled = false;
            var pictures = Path.Combine(m_data, "pictures");
            int code = Program.Main(new[] { "--frames", "10", "--fast", "--no-input", "--data", m_data, "--pictures", pictures, "--picture-every", "5" });

            Assert.Equal(0, code);
            // Zero-padded, so that the names sort as the frames do.
            Assert.Equal(new[] { "frame-000005.png", "frame-000010.png" }, Array.ConvertAll(Directory.GetFiles(pictures), f => Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal));
            foreach (var file in Directory.GetFiles(pictures))
            {
                Assert.True(Texture.TryReadPng(File.ReadAllBytes(file), out int w, out int h));
                Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (w, h));
            }
        }

        [Fact]
        public void APicturesFolderThatCannotBeMadeIsRefusedAtStart()
        {
            Directory.CreateDirectory(m_data);
            var blocked = Path.Combine(m_data, "taken");
            File.WriteAllText(blocked, "a file where a folder should be");
            var pictures = Path.Combine(blocked, "pictures");

            var (code, errors) = MainWithErrors("--frames", "6", "--fast", "--data", m_data, "--pictures", pictures, "--picture-every", "2");

            Assert.Equal(1, code);
            Assert.StartsWith(pictures + ": the pictures folder cannot be made (", Assert.Single(errors), StringComparison.Ordinal);
            Assert.Null(World.CurrentOrNull);
        }

        /// <summary>Runs the host in this process and gives its exit code and what it wrote to standard error.</summary>
        private static (int Code, string[] Errors) MainWithErrors(params string[] args)
        {
            StageLog.ConsoleEnabled = false;
            var errors = new StringWriter();
            var saved = Console.Error;
            Console.SetError(errors);
            try
            {
                return (Program.Main(args.Append("--no-input").ToArray()), errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            }
            finally
            {
                Console.SetError(saved);
            }
        }

        [Theory]
        [InlineData("under a file")]
        [InlineData("under /proc")]
        [InlineData("in a locked folder")]
        public void ADataFolderThatCannotBeMadeIsOneLineAndExitOne(string where)
        {
            Directory.CreateDirectory(m_data);
            string data;
            switch (where)
            {
                case "under a file":
                    File.WriteAllText(Path.Combine(m_data, "file"), "x");
                    data = Path.Combine(m_data, "file", "data");
                    break;
                case "under /proc":
                    if (!OperatingSystem.IsLinux()) return;
                    data = "/proc/ostrel-host-test/data";
                    break;
                default:
                    // Root passes any permission, so there the folder can be made and the case says nothing.
                    if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
                    var locked = Path.Combine(m_data, "locked");
                    Directory.CreateDirectory(locked);
                    File.SetUnixFileMode(locked, UnixFileMode.UserRead);
                    data = Path.Combine(locked, "data");
                    break;
            }
            try
            {
                var (code, errors) = MainWithErrors("--frames", "1", "--fast", "--data", data);
                Assert.Equal(1, code);
                var line = Assert.Single(errors);
                Assert.Contains(data, line, StringComparison.Ordinal);
                Assert.Contains("cannot be made", line, StringComparison.Ordinal);
            }
            finally
            {
                if (where == "in a locked folder" && !OperatingSystem.IsWindows())
                    File.SetUnixFileMode(Path.Combine(m_data, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        [Theory]
        [InlineData("{\"productName\": \"x\"")]
        [InlineData("")]
        [InlineData("[1]")]
        [InlineData("{\"tags\":[1]}")]
        [InlineData("{\"layers\":{\"3\":7}}")]
        [InlineData("{\"layers\":5}")]
        [InlineData("{\"version\":2}")]
        public void AMalformedSettingsFileIsOneLineNamingItAndExitOne(string json)
        {
            var content = Path.Combine(m_data, "content");
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "app.json"), json);
            AppInfo.ContentRoot = content;

            var (code, errors) = MainWithErrors("--frames", "1", "--fast", "--data", Path.Combine(m_data, "data"));

            Assert.Equal(1, code);
            var line = Assert.Single(errors);
            Assert.Contains(Path.Combine(content, "app.json"), line, StringComparison.Ordinal);
        }

        [Fact]
        public void ASceneThatIsMissingIsOneLineNamingItAndExitOne()
        {
            var (code, errors) = MainWithErrors("--frames", "1", "--fast", "--data", m_data, "--scene", "NoSuchScene");
            Assert.Equal(1, code);
            Assert.Contains("NoSuchScene", Assert.Single(errors), StringComparison.Ordinal);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        [DllImport("libc", SetLastError = true)]
        private static extern IntPtr signal(int signal, IntPtr handler);

        // Only the handler, the struct's first member on every Unix; the buffer is larger than any struct sigaction.
        [DllImport("libc", SetLastError = true)]
        private static extern int sigaction(int signal, IntPtr action, [Out] byte[] previous);

        private static readonly IntPtr SignalDefault = IntPtr.Zero, SignalIgnored = new(1);

        /// <summary>
        /// Starts <paramref name="start"/> with <paramref name="signalNumber"/> at its default disposition. A signal
        /// ignored here (a run under nohup ignores hang-ups) stays ignored across exec, and the runtime rightly never
        /// takes over an ignored signal, so the child would not hear it at all.
        /// </summary>
        private static Process StartHearing(ProcessStartInfo start, int signalNumber)
        {
            var previous = new byte[512];
            Assert.Equal(0, sigaction(signalNumber, IntPtr.Zero, previous));
            if (new IntPtr(IntPtr.Size == 8 ? BitConverter.ToInt64(previous) : BitConverter.ToInt32(previous)) != SignalIgnored)
                return Process.Start(start)!;
            signal(signalNumber, SignalDefault);
            try
            {
                return Process.Start(start)!;
            }
            finally
            {
                signal(signalNumber, SignalIgnored);
            }
        }

        [Theory]
        [InlineData(15)] // SIGTERM
        [InlineData(1)] // SIGHUP
        public async Task TermAndHangUpQuitLikeControlC(int signal)
        {
            if (OperatingSystem.IsWindows()) return;
            var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
            {
                // Never a developer's keystrokes: the child reads its own, empty, input.
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Host.dll"));
            // Fixed frames without an end of their own: only the signal ends the run, and a start-up slowed by the
            // machine is the same frames, so it never runs into its limit.
            start.ArgumentList.Add("--deterministic");
            start.ArgumentList.Add("--data");
            start.ArgumentList.Add(Path.Combine(m_data, "data"));
            using var host = StartHearing(start, signal);
            try
            {
                var errors = host.StandardError.ReadToEndAsync();
                // The handlers are up before the first line; the signal comes once the game is ready, in its frames.
                string? line;
                while ((line = await host.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("ready: ", StringComparison.Ordinal))
                {
                }
                if (line is null) Assert.Fail($"the host ended before it was ready: {await errors}");
                Assert.Equal(0, kill(host.Id, signal));
                var rest = host.StandardOutput.ReadToEndAsync();
                await host.WaitForExitAsync();
                Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}: {await errors}");
                Assert.Contains("Stopped after", await rest, StringComparison.Ordinal);
            }
            finally
            {
                if (!host.HasExited) host.Kill(entireProcessTree: true);
            }
        }

        public void Dispose()
        {
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
