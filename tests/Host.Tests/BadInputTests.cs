using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Host.Tests
{
    /// <summary>
    /// What a new user or a hostile one may hand the host: a bad option ends in exit 2, a failure in exit 1, each with
    /// one line naming the option, file or reason, and nothing else on standard error (no trace, no second line).
    /// </summary>
    public sealed class BadInputTests : IDisposable
    {
        private readonly string m_root = global::Tests.Shared.TempFolders.Under("host-bad-input");

        /// <summary>The row's folders: a copy of the content (made only when the row changes it) and a data folder.</summary>
        public sealed record Folders(string Content, string Data);

        /// <summary>
        /// One run under --quiet, so that standard error holds the failure alone, and under --deterministic (fixed
        /// frames, each after the work of other threads in flight has handed over) unless <c>RealTime</c> (a race across
        /// the network, which runs in real time). <c>Prepare</c> spoils the row's folders (or holds what the run must not
        /// have) before it, and is disposed after it; <c>Says</c> are the texts the one line holds.
        /// </summary>
        public sealed record Row(int Code, Func<Folders, string[]> Options, Func<Folders, string[]> Says,
            Func<Folders, IDisposable?>? Prepare = null, bool CopiesContent = false, bool RealTime = false);

        private const string Traversal = "../../../../etc/passwd";

        private static readonly string[] Race = { "--race", "Race", "--relay-server", "0", "--autopilot", "--seed", "7" };

        public static readonly Dictionary<string, Row> Rows = new()
        {
            ["--scene out of the content"] = new(2, _ => new[] { "--scene", Traversal },
                _ => new[] { "Host: --scene", "leaves the content root" }),
            ["firstScene out of the content"] = new(1, _ => Array.Empty<string>(),
                f => new[] { Path.Combine(f.Content, "app.json") + ": \"firstScene\"", "leaves the content root" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "app.json"), app => app["firstScene"] = Traversal)),
            ["--online with a user"] = new(2, _ => new[] { "--online", "http://user:pass@127.0.0.1:9/" },
                _ => new[] { "Host: --online", "without a user, query or fragment" }),
            ["--online with a query and a fragment"] = new(2, _ => new[] { "--online", "http://127.0.0.1:9/a?x=1#f" },
                _ => new[] { "Host: --online", "without a user, query or fragment" }),
            ["--relay-server on a port in use"] = new(1, f => new[] { "--relay-server", File.ReadAllText(Path.Combine(f.Data, "port")) },
                f => new[] { $"The relay server cannot listen on 127.0.0.1:{File.ReadAllText(Path.Combine(f.Data, "port"))}." },
                Prepare: HoldAPort),
            ["--wall-clock at the calendar's end"] = new(2, _ => new[] { "--deterministic", "--wall-clock", "9999-12-31T23:59:59Z", "--frames", "600" },
                _ => new[] { "Host: --wall-clock", "'9999-12-31T23:59:59Z'" }),
            ["--wall-clock in another form"] = new(2, _ => new[] { "--wall-clock", "2030-01-01 00:00:00" },
                _ => new[] { "Host: --wall-clock", "2030-01-01T00:00:00Z" }),
            ["--log on a full disk"] = new(1, _ => new[] { "--log", "/dev/full", "--frames", "120" },
                _ => new[] { "/dev/full: the log file cannot be written" }),
            // Reached from the new player's first level, which joins the offline room.
            ["the race levels database with a bad entry"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "config/MultiplayerLevelsDb.asset.json: ", "MaxPlayersCount" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "MultiplayerLevelsDb.asset.json"), db => db["fields"]!["_settings"]!["MaxPlayersCount"] = "four")),
            ["a bot's settings not JSON"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "config/bots/Medium.asset.json: not valid JSON" }, CopiesContent: true,
                Prepare: f => Write(Path.Combine(f.Content, "config", "bots", "Medium.asset.json"), "{ \"type\": ")),
            // Read when a race makes its bot manager: every draw would fail, so the race never gets its bots.
            ["bot names without a rule in any set"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [0].rules: the name set 'base' has no rule" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets =>
                {
                    foreach (var set in sets.AsArray()) set!["rules"] = new System.Text.Json.Nodes.JsonArray();
                })),
            ["bot names of no set"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: the bot names hold no name set" }, CopiesContent: true,
                Prepare: f => Write(Path.Combine(f.Content, "config", "BotNames.json"), "[]")),
            ["a bot name rule that can only give an empty name"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [0].rules[0]: the rule '%0pre' of the name set 'base' can give a name that shows no letter" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets => sets[0]!["rules"]![0] = "%0pre")),
            ["a bot name rule that mostly gives an empty name"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [0].rules[0]: the rule '%1pre' of the name set 'base' can give a name that shows no letter" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets => sets[0]!["rules"]![0] = "%1pre")),
            ["bot name syllables whose letters fall past the cut"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [0].rules[0]: ", "'base' can give a name that shows no letter" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets =>
                    sets[0]!["syllables"]!["pre"] = new System.Text.Json.Nodes.JsonArray("________________Bo", "\u200b\u200b", "Ka"))),
            ["a bot name rule whose syllables are all empty or null"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [1].rules[0]: ", "'demon female' can give a name that shows no letter" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets =>
                {
                    sets[1]!["syllables"]!["dfa"] = new System.Text.Json.Nodes.JsonArray("", null);
                    sets[1]!["syllables"]!["dfb"] = new System.Text.Json.Nodes.JsonArray("");
                })),
            ["a bot name rule naming a key its set lacks"] = new(1, _ => Race,
                _ => new[] { "config/BotNames.json: [2].rules[1]: ", "'demon male' names the syllable key 'zzz'" }, CopiesContent: true,
                Prepare: f => Edit(Path.Combine(f.Content, "config", "BotNames.json"), sets => sets[2]!["rules"]![1] = "%100dma%100zzz")),
            // Root templates the new player's first level builds: the start-up stops at once, naming the file.
            ["the character template deleted"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "CharacterGame.template.json: the character template cannot be read (there is no such file)." }, CopiesContent: true,
                Prepare: f => Delete(Path.Combine(f.Content, "CharacterGame.template.json"))),
            ["a directory for the camera template"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "MainCamera.template.json: the camera template cannot be read (it is a directory)." }, CopiesContent: true,
                Prepare: f => Folder(Path.Combine(f.Content, "MainCamera.template.json"))),
            ["the relay manager's template a link to /dev/zero"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "PvpManager.template.json: the relay connection manager template cannot be read (it leads out of the content)." }, CopiesContent: true,
                Prepare: f => Link(Path.Combine(f.Content, "PvpManager.template.json"), "/dev/zero")),
            ["a character template of no object"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "CharacterGame.template.json: the character template's root has no RelayView, CharacterView, CharacterModel or CharacterController." },
                CopiesContent: true, Prepare: f => Write(Path.Combine(f.Content, "CharacterGame.template.json"), "{}")),
            ["a camera template of no object"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "MainCamera.template.json: the camera template's root has no Camera." },
                CopiesContent: true, Prepare: f => Write(Path.Combine(f.Content, "MainCamera.template.json"), "{}")),
            ["a relay manager's template of no object"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "PvpManager.template.json: the relay connection manager template's root has no PvpManager." },
                CopiesContent: true, Prepare: f => Write(Path.Combine(f.Content, "PvpManager.template.json"), "{}")),
            // What the level drives of them held inactive: nothing on it would ever run, in any copy.
            ["a camera template whose root is inactive"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "MainCamera.template.json: the camera template's root is inactive." },
                CopiesContent: true, Prepare: f => Edit(Path.Combine(f.Content, "MainCamera.template.json"), camera => camera["active"] = false)),
            ["a camera template without its follow"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "MainCamera.template.json: the camera template has no CameraFollow." },
                CopiesContent: true, Prepare: f => Edit(Path.Combine(f.Content, "MainCamera.template.json"), camera =>
                    camera["components"]!.AsArray().Remove(camera["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>().EndsWith("CameraFollow", StringComparison.Ordinal))))),
            ["a character template whose hammer is inactive"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "CharacterGame.template.json: the character template's Hammer is inactive (it holds HammerController, Collider and HammerObject)." },
                CopiesContent: true, Prepare: f => Edit(Path.Combine(f.Content, "CharacterGame.template.json"), character =>
                    character["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "Hammer")!["active"] = false)),
            ["a relay manager's template whose root is inactive"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "PvpManager.template.json: the relay connection manager template's root is inactive." },
                CopiesContent: true, Prepare: f => Edit(Path.Combine(f.Content, "PvpManager.template.json"), manager => manager["active"] = false)),
            // Standard output has the race's own line for scripts; the error stream says it too.
            ["a race whose relay does not answer"] = new(1, _ => new[] { "--race", "Race", "--relay", "127.0.0.1:" + FailureTests.ClosedPort() },
                _ => new[] { "The race failed on the relay at 127.0.0.1:", ": the relay does not answer (connect-failed)." }, RealTime: true),
            ["a pipe for levels.json"] = new(1, _ => new[] { "--frames", "600" },
                _ => new[] { "config/levels.json: ", "not a regular file" }, CopiesContent: true,
                Prepare: f => Pipe(Path.Combine(f.Content, "config", "levels.json"))),
        };

        public static TheoryData<string> RowNames => new(Rows.Keys);

        [Theory]
        [MemberData(nameof(RowNames))]
        public void ABadInputIsOneLineAndItsExitCode(string name)
        {
            var row = Rows[name];
            var folders = new Folders(row.CopiesContent ? Path.Combine(m_root, "content") : Path.Combine(AppContext.BaseDirectory, "content"),
                Path.Combine(m_root, "data"));
            Directory.CreateDirectory(folders.Data);
            if (row.CopiesContent) ContentCopies.CopyShipped(folders.Content);
            using var held = row.Prepare?.Invoke(folders);
            var args = new[] { "--data", folders.Data, "--content", folders.Content, "--quiet" }
                .Concat(row.RealTime ? Array.Empty<string>() : new[] { "--deterministic" }).Concat(row.Options(folders)).ToArray();

            using var host = new HostProcess(name, args);
            host.WaitForExit();

            Assert.True(row.Code == host.ExitCode, $"exit {host.ExitCode}, not {row.Code}\n{host.Tail()}");
            var line = Assert.Single(host.ErrorLines());
            foreach (var text in row.Says(folders)) Assert.Contains(text, line, StringComparison.Ordinal);
        }

        /// <summary>The instants --wall-clock takes: the round-trip form alone, from 1970 to before 9999.</summary>
        [Theory]
        [InlineData("1970-01-01T00:00:00Z", true)]
        [InlineData("2030-06-15T12:30:45.25Z", true)]
        [InlineData("9998-12-31T23:59:59.9999999Z", true)]
        [InlineData("1969-12-31T23:59:59Z", false)]
        [InlineData("9999-01-01T00:00:00Z", false)]
        [InlineData("2030-01-01T00:00:00+02:00", false)]
        [InlineData("2030-01-01", false)]
        public void TheWallClockTakesTheRoundTripFormInItsRange(string text, bool taken)
        {
            if (!taken)
            {
                Assert.Throws<ArgumentException>(() => HostOptions.Parse(new[] { "--wall-clock", text }));
                return;
            }
            var start = HostOptions.Parse(new[] { "--wall-clock", text }).WallClockStart!.Value;
            Assert.Equal(DateTimeKind.Utc, start.Kind);
            Assert.Equal(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal), start);
        }

        private static IDisposable? Edit(string file, Action<System.Text.Json.Nodes.JsonNode> change)
        {
            ContentCopies.Edit(file, change);
            return null;
        }

        private static IDisposable? Write(string file, string text)
        {
            File.WriteAllText(file, text);
            return null;
        }

        private static IDisposable? Delete(string file)
        {
            File.Delete(file);
            return null;
        }

        private static IDisposable? Folder(string file)
        {
            File.Delete(file);
            Directory.CreateDirectory(file);
            return null;
        }

        private static IDisposable? Link(string file, string target)
        {
            File.Delete(file);
            File.CreateSymbolicLink(file, target);
            return null;
        }

        private static IDisposable? Pipe(string file)
        {
            File.Delete(file);
            global::Tests.Shared.OddFiles.MakePipe(file);
            return null;
        }

        /// <summary>A loopback UDP port held for the run, its number written to the data folder's "port".</summary>
        private static IDisposable HoldAPort(Folders folders)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            File.WriteAllText(Path.Combine(folders.Data, "port"), ((IPEndPoint)socket.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return socket;
        }

        public void Dispose()
        {
            if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
        }
    }
}
