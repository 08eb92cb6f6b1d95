using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Host.Tests
{
    /// <summary>Every way the host fails ends in one line naming the file, key or reason, and a failing exit.</summary>
    public sealed class FailureTests : IDisposable
    {
        private readonly string m_root = global::Tests.Shared.TempFolders.Under("host-failures");

        /// <summary>The row's own folders: a copy of the content (made only when the row damages it) and a data folder.</summary>
        public sealed record Folders(string Content, string Data);

        /// <summary>
        /// One failing run. <c>Damage</c> spoils the row's folders before the run (a copy of the content is made when
        /// <c>CopiesContent</c>); <c>Options</c> follow the folders' own; <c>Names</c> gives the text the one error line
        /// names (a file), or null; <c>Says</c> a line the run must print anywhere, or null; a row runs under
        /// --deterministic (fixed frames, each after the work of other threads in flight has handed over) unless
        /// <c>RealTime</c> (a race across the network, which runs in real time).
        /// </summary>
        public sealed record Row(int Code, Func<Folders, string[]> Options, Func<Folders, string>? Names = null, string? Says = null,
            Action<Folders>? Damage = null, bool CopiesContent = false, bool RealTime = false);

        private const string LevelFile = "scenes/Level_1_1.scene.json";

        // An online service address where nothing listens.
        private static readonly string ClosedOnline = "http://127.0.0.1:" + ClosedTcpPort();

        /// <summary>The table; a new way to fail is one more entry.</summary>
        public static readonly Dictionary<string, Row> Rows = new()
        {
            ["a level names a missing template"] = new(1, _ => Array.Empty<string>(), _ => LevelFile, CopiesContent: true,
                Damage: f => Replace(f.Content, LevelFile, "\"level/StartPoint\"", "\"level/NoSuchTemplate\"")),
            ["a truncated items.json"] = new(1, _ => Array.Empty<string>(), _ => "config/items.json", CopiesContent: true,
                Damage: f => File.WriteAllText(Path.Combine(f.Content, "config", "items.json"), "{ \"knives\": { \"basic\": ")),
            ["items.json a directory"] = new(1, _ => Array.Empty<string>(), _ => "config/items.json", Says: "(it is a directory)", CopiesContent: true,
                Damage: f =>
                {
                    File.Delete(Path.Combine(f.Content, "config", "items.json"));
                    Directory.CreateDirectory(Path.Combine(f.Content, "config", "items.json"));
                }),
            // The embedded services' files, read by a call before the start-up's check: that check's line is the only one.
            ["a truncated online/rules.json"] = new(1, _ => Array.Empty<string>(), _ => "online/rules.json", CopiesContent: true,
                Damage: f => File.WriteAllText(Path.Combine(f.Content, "online", "rules.json"), "{ \"rules\": ")),
            ["a truncated system/online.json"] = new(1, _ => Array.Empty<string>(), _ => "system/online.json", CopiesContent: true,
                Damage: f => File.WriteAllText(Path.Combine(f.Content, "system", "online.json"), "{ \"origin\": ")),
            ["app.json deleted"] = new(1, _ => Array.Empty<string>(), f => Path.Combine(f.Content, "app.json"), CopiesContent: true,
                Damage: f => File.Delete(Path.Combine(f.Content, "app.json"))),
            ["app.json without firstScene"] = new(1, _ => Array.Empty<string>(), f => Path.Combine(f.Content, "app.json"), CopiesContent: true,
                Damage: f => ContentCopies.Edit(Path.Combine(f.Content, "app.json"), app => app.AsObject().Remove("firstScene"))),
            ["--pictures on a file"] = new(1, f => new[] { "--pictures", Path.Combine(f.Data, "taken") }, f => Path.Combine(f.Data, "taken"),
                Damage: f => File.WriteAllText(Path.Combine(f.Data, "taken"), "a file where the folder should be")),
            ["the progress file a directory"] = new(1, _ => Array.Empty<string>(), f => Path.Combine(f.Data, "UserLocalData.dat"),
                Damage: f => Directory.CreateDirectory(Path.Combine(f.Data, "UserLocalData.dat"))),
            ["saves that fail"] = new(1, _ => new[] { "--frames", "600" }, f => Path.Combine(f.Data, "UserLocalData.dat"),
                Damage: f => Directory.CreateDirectory(Path.Combine(f.Data, "UserLocalData.dat.tmp"))),
            ["a race on a relay that is not there"] = new(1, _ => new[] { "--race", "Race", "--relay", "127.0.0.1:" + ClosedPort() },
                Says: "race: failed reason=connect-failed", RealTime: true),
            ["--log in a folder that is not there"] = new(1, f => new[] { "--log", Path.Combine(f.Data, "none", "run.log") },
                f => Path.Combine(f.Data, "none", "run.log")),
            // Not a failure: an online service that is not there is one warning, and the game plays on offline.
            ["--online at a closed port"] = new(0, _ => new[] { "--online", ClosedOnline, "--frames", "600" }, _ => ClosedOnline + ":",
                Says: "playing offline"),
        };

        public static TheoryData<string> RowNames => new(Rows.Keys);

        [Theory]
        [MemberData(nameof(RowNames))]
        public void FailuresAreOneLineAndAFailingExit(string name)
        {
            var row = Rows[name];
            var folders = new Folders(row.CopiesContent ? Path.Combine(m_root, "content") : Path.Combine(AppContext.BaseDirectory, "content"),
                Path.Combine(m_root, "data"));
            Directory.CreateDirectory(folders.Data);
            if (row.CopiesContent) ContentCopies.CopyShipped(folders.Content);
            row.Damage?.Invoke(folders);
            var args = new[] { "--data", folders.Data, "--content", folders.Content }.Concat(row.RealTime ? Array.Empty<string>() : new[] { "--deterministic" })
                .Concat(row.Options(folders)).ToArray();

            using var host = new HostProcess(name, args);
            host.WaitForExit();

            Assert.True(row.Code == host.ExitCode, $"exit {host.ExitCode}, not {row.Code}\n{host.Tail()}");
            var errors = host.ErrorLines();
            Assert.DoesNotContain(errors, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Unhandled error", StringComparison.Ordinal));
            if (row.Names?.Invoke(folders) is { } named)
                Assert.True(errors.Count(l => l.Contains(named, StringComparison.Ordinal)) == 1, $"not one error line names {named}\n{host.Tail()}");
            if (row.Says is { } says) Assert.True(host.Said(says), $"no \"{says}\"\n{host.Tail()}");
            if (row.Code == 0) Assert.DoesNotContain(errors, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains(" ---> ", StringComparison.Ordinal));
        }

        /// <summary>A loopback port that nothing listens on (one just taken and given back).</summary>
        internal static int ClosedPort()
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)socket.LocalEndPoint!).Port;
        }

        /// <summary>A loopback TCP port that nothing listens on (one just taken and given back).</summary>
        private static int ClosedTcpPort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        private static void Replace(string content, string file, string from, string to)
        {
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        }

        public void Dispose()
        {
            if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
        }
    }
}
