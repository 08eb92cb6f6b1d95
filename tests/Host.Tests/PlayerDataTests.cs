/*
 * Plants a player's data folder with known progress, harms one file or value in it, and checks
 * that a start neither loses the planted values nor fails in a way it should not. Most checks run
 * the built host as a separate process to its end, then read its output lines and the files it
 * left; a few open the progress storage in this process instead. PlantedData writes and reads the
 * progress file with the game's own cipher, so the checks see the disk and not a running game's
 * memory. Checks made in this process set process-wide state, which is reset after them.
 */
using System;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.Json;
using Ostrel.Storage.Json;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Host.Tests
{
    /// <summary>The player's data folder across damage, odd values and kills: what the progress file held is never lost.</summary>
    public sealed class PlayerDataTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("player-data");

        private string Main => PlantedData.ProgressPath(m_data);

        /// <summary>
        /// The storage's second copy of the progress. Plant saves twice so that this file exists
        /// and holds the planted values too.
        /// </summary>
        private string Backup => Main + ".bak";

        private string DeviceIdFile => Path.Combine(m_data, AppInfo.DeviceIdFileName);

        /// <summary>
        /// The built host over the data folder, run to its end: 600 frames, each after the work of other threads in flight
        /// has handed over, so the start-up and the first level come within them however slowly that work runs.
        /// </summary>
        private HostProcess Run(params string[] extra)
        {
            // The exit code is left to the caller, because some tests expect the host to refuse
            // with 1. The caller also disposes the host.
            var host = new HostProcess("host", new[] { "--frames", "600", "--deterministic", "--no-input", "--data", m_data }.Concat(extra).ToArray());
            host.WaitForExit();
            return host;
        }

        /// <summary>A run that ends well: exit 0 and no line of an error.</summary>
        private HostProcess RunClean(params string[] extra)
        {
            var host = Run(extra);
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}:\n" + host.Tail());
            // Warnings are allowed here: many callers go on to look for exactly one.
            Assert.True(host.Lines("[Error]").Length + host.Lines("[Exception]").Length == 0, "an error:\n" + host.Tail());
            return host;
        }

        /// <summary>
        /// Replaces the whole file with five bytes that the tests count on not reading as progress,
        /// so that the next opening has to treat the file as damaged.
        /// </summary>
        private static void Damage(string path) => File.WriteAllBytes(path, new byte[] { 0x00, 0xff, 0x13, 0x37, 0x80 });

        /// <summary>
        /// Reads the progress file directly and not through the storage, whose opening could
        /// restore a backup and hide what the host really wrote. A missing file or key throws with
        /// the key's name, so a failed check says what was absent.
        /// </summary>
        private JsonNode Stored(string key) => PlantedData.Read(Main)?.GetField(key) ?? throw new InvalidOperationException($"no '{key}' in the progress file");

        [Theory]
        [InlineData("damaged, good backup")]
        [InlineData("empty, good backup")]
        [InlineData("missing, good backup")]
        [InlineData("both damaged")]
        [InlineData("gold lots")]
        [InlineData("gold 1e30")]
        [InlineData("play time 1e308")]
        [InlineData("play time NaN")]
        [InlineData("legacy tickets")]
        [InlineData("returning quit")]
        [InlineData("progress a pipe")]
        [InlineData("device id a directory")]
        [InlineData("device id 5 MB")]
        [InlineData("preferences a directory")]
        [InlineData("damaged, zero-filled backup")]
        [InlineData("energy far below zero")]
        [InlineData("backup a directory")]
        [InlineData("name with terminal escapes")]
        [InlineData("name with terminal escapes, too long for the relay")]
        public void ProgressSurvivesDamage(string row)
        {
            // Each row plants its own folder and checks its own outcome; rows that differ only in
            // one step share a case and look at the row's text again.
            switch (row)
            {
                case "damaged, good backup":
                    PlantedData.Plant(m_data, returning: true);
                    Damage(Main);
                    // The first start ends before its first save (a kill, a full disk); the second is a whole run.
                    Assert.Equal(PlantedData.Gold, PlantedData.Open(m_data).GetInt("p.gold.v", 0));
                    // Nothing has been saved since the damage, so the planted values can be in
                    // this file only if opening alone wrote them back from the backup.
                    Assert.True(PlantedData.HoldsPlanted(Main), "the first start left the progress file unreadable");
                    using (var host = Run()) Assert.Equal(0, host.ExitCode);
                    Assert.True(PlantedData.HoldsPlanted(Main), "the second start lost the planted values");
                    // The first start sets the damaged file aside; the second finds a readable one
                    // and must add no further copy.
                    Assert.Single(Directory.GetFiles(m_data, PlantedData.FileName + ".damaged-*"));
                    break;

                case "empty, good backup":
                case "missing, good backup":
                    PlantedData.Plant(m_data, returning: true);
                    // An empty file and a missing one must come to the same: a restore from the
                    // backup, told in one warning that names both paths.
                    if (row.StartsWith("empty", StringComparison.Ordinal)) File.WriteAllBytes(Main, Array.Empty<byte>());
                    else File.Delete(Main);
                    using (var log = StageLog.Capture())
                    {
                        var storage = PlantedData.Open(m_data);
                        Assert.True(PlantedData.HoldsPlanted(Main), "not restored before the first save");
                        var warning = Assert.Single(log.Entries);
                        Assert.Equal(LogKind.Warning, warning.Kind);
                        Assert.Contains(Main, warning.Message, StringComparison.Ordinal);
                        Assert.Contains(Backup, warning.Message, StringComparison.Ordinal);
                        // As in Plant, a second save is what fills the backup with this storage's
                        // own writing. After two saves the backup no longer proves anything about
                        // the planted copy, so the values are there only if the storage really
                        // loaded them.
                        for (int save = 1; save <= 2; save++)
                        {
                            storage.SetInt("save", save);
                            Assert.True(storage.Save());
                        }
                    }
                    Assert.True(PlantedData.HoldsPlanted(Backup), "the backup lost the planted values");
                    break;

                case "both damaged":
                    PlantedData.Plant(m_data, returning: true);
                    Damage(Main);
                    Damage(Backup);
                    // With nothing to restore, every start opens without the gold. Three starts in
                    // a row must still leave one copy set aside, not one for each start.
                    for (int start = 1; start <= 3; start++) Assert.False(PlantedData.Open(m_data).HasKey("p.gold.v"));
                    Assert.Single(Directory.GetFiles(m_data, PlantedData.FileName + ".damaged-*"));
                    break;

                case "gold lots":
                {
                    // The change is made before both of Plant's saves, so the progress file and
                    // its backup hold the odd value alike and a restore could not hide it.
                    PlantedData.Plant(m_data, returning: true, s => s.SetString("p.gold.v", "lots"));
                    using (var host = Run())
                    {
                        Assert.Equal(0, host.ExitCode);
                        Assert.Single(host.Lines("[Warning]"), l => l.Contains("'p.gold.v'", StringComparison.Ordinal));
                        // The warning names the key but must not repeat the stored text.
                        Assert.Equal(0, host.Count("lots"));
                    }
                    // Text that cannot be read as gold stays in the file until something writes
                    // the key: this run leaves it alone, and the typed command below replaces it
                    // with a number.
                    Assert.Equal("lots", Stored("p.gold.v").StringValue);
                    // The account read the initial 200: a hundred more makes 300.
                    using (var typed = new HostProcess("typed", typed: true, "--deterministic", "--admin", "--data", m_data))
                    {
                        // This host has no frame limit and runs until the typed quit. Each command
                        // waits for the line that shows the step before it is done, so the gold is
                        // added after start-up and before the quit's save.
                        typed.WaitFor("[Log] Start-up step open_menu");
                        typed.Type("profile.gold 100");
                        typed.WaitFor("Add 100 gold");
                        typed.Type("quit");
                        typed.WaitForExit();
                        Assert.True(typed.ExitCode == 0, typed.Tail());
                    }
                    Assert.Equal(300, Stored("p.gold.v").IntegerValue);
                    break;
                }

                case "gold 1e30":
                    // The value is far above the largest int, about 2.1e9, so turning it into a
                    // whole number and saving that would destroy it. The run must leave the float
                    // exactly as it was.
                    PlantedData.Plant(m_data, returning: true, s => s.SetFloat("p.gold.v", 1e30f));
                    using (var host = Run()) Assert.Equal(0, host.ExitCode);
                    Assert.Equal(1e30f, Stored("p.gold.v").FloatValue);
                    break;

                case "play time 1e308":
                case "play time NaN":
                    // The storage writes this NaN as quoted text, which the 1e308 row then swaps
                    // for a bare number in the progress file. A float ends near 3.4e38, so that
                    // number is out of its range.
                    PlantedData.Plant(m_data, returning: false, s => s.SetFloat("stats.sl", float.NaN));
                    // The game writes no such number; a file from elsewhere may hold one, read as a float's infinity.
                    if (row.EndsWith("1e308", StringComparison.Ordinal)) PlantedData.WriteText(m_data, PlantedData.Text(m_data).Replace("\"NaN\"", "1e308", StringComparison.Ordinal));
                    using (var host = RunClean()) Assert.Contains(host.Lines("[Warning]"), l => l.Contains("'stats.sl'", StringComparison.Ordinal));
                    // Unlike the unreadable gold, the play time is written again by the run
                    // itself, so a finite number must have replaced the bad one. Adding to NaN or
                    // infinity would have kept it bad for good.
                    Assert.True(float.IsFinite(Stored("stats.sl").FloatValue));
                    break;

                case "legacy tickets":
                    PlantedData.Plant(m_data, returning: true, s =>
                    {
                        // Plant marks the migrations as done; without removing this marker the old
                        // ticket count would not be converted at all.
                        s.DeleteKey("mgr.ticket.1");
                        s.SetInt("tickets", 300_000_000);
                    });
                    using (var host = Run())
                    {
                        Assert.Equal(0, host.ExitCode);
                        Assert.Single(host.Lines("[Warning]"), l => l.Contains("'tickets'", StringComparison.Ordinal));
                    }
                    // 300,000,000 fits an int, so it is the conversion that goes past the range.
                    // The result must stop at 2,147,483,647 and not wrap round to a negative
                    // count.
                    Assert.Equal(int.MaxValue, Stored("p.tickets.v").IntegerValue);
                    break;

                case "returning quit":
                    PlantedData.Plant(m_data, returning: true, s => s.SetInt("stats.sc", 5));
                    using (var host = Run()) Assert.Equal(0, host.ExitCode);
                    // One run adds exactly one to the planted 5. A quit that did not save would
                    // leave 5, and a double count would give 7.
                    Assert.Equal(6, Stored("stats.sc").IntegerValue);
                    Assert.True(PlantedData.HoldsPlanted(Main));
                    break;

                case "progress a pipe":
                    // On other systems the row passes without checking anything, since the pipe is
                    // made for Linux only.
                    if (!OperatingSystem.IsLinux()) return;
                    Directory.CreateDirectory(m_data);
                    OddFiles.MakePipe(Main);
                    using (var host = Run())
                    {
                        // Opening a pipe that nobody writes to blocks, so the host has to look at
                        // the kind of file before it reads. It refuses with a line naming the path
                        // and leaves the pipe in place.
                        Assert.Equal(1, host.ExitCode);
                        Assert.Contains(host.ErrorLines(), l => l.Contains(Main, StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
                    }
                    Assert.True(OddFiles.IsPipe(Main), "the pipe was replaced");
                    break;

                case "device id a directory":
                    PlantedData.Plant(m_data, returning: false);
                    // A directory at this path can be neither read nor overwritten as a file. The
                    // start-up must still reach the menu with a single warning, and the directory
                    // must stay.
                    Directory.CreateDirectory(DeviceIdFile);
                    using (var host = RunClean())
                    {
                        Assert.True(host.Said("[Log] Start-up step open_menu"), "start-up did not reach its end:\n" + host.Tail());
                        Assert.Single(host.Lines("[Warning]"), l => l.Contains(DeviceIdFile, StringComparison.Ordinal));
                    }
                    Assert.True(Directory.Exists(DeviceIdFile));
                    break;

                case "device id 5 MB":
                {
                    PlantedData.Plant(m_data, returning: false);
                    // That is 5,242,880 characters, each a valid hexadecimal digit, so only the
                    // length makes the id wrong.
                    var big = new string('a', 5 * 1024 * 1024);
                    File.WriteAllText(DeviceIdFile, big);
                    using (var host = RunClean()) Assert.True(host.Said("[Log] Start-up step open_menu"), host.Tail());
                    var lines = File.ReadAllLines(Path.Combine(m_data, "analytics", "events.jsonl"));
                    Assert.NotEmpty(lines);
                    // Every event must carry an id of 32 hexadecimal digits, never the oversized
                    // text, which would otherwise be repeated on each line.
                    Assert.All(lines, l =>
                    {
                        using var line = JsonDocument.Parse(l);
                        Assert.Matches("^[0-9a-f]{32}$", line.RootElement.GetProperty("device").GetString());
                    });
                    // The old file is kept aside whole, and Single also proves that it was set
                    // aside only once.
                    Assert.Equal(big, File.ReadAllText(Assert.Single(Directory.GetFiles(m_data, ".device-id.damaged-*"))));
                    break;
                }

                case "preferences a directory":
                    PlantedData.Plant(m_data, returning: true);
                    // Plant wrote a preferences file for the returning player, and a directory
                    // cannot be created while a file has its name.
                    File.Delete(Path.Combine(m_data, Preferences.FileName));
                    Directory.CreateDirectory(Path.Combine(m_data, Preferences.FileName));
                    using (var host = Run()) Assert.Equal(0, host.ExitCode);
                    // Preferences cannot be saved over a directory; the attempt must neither fail
                    // the run nor leave a temporary file behind.
                    Assert.False(File.Exists(Path.Combine(m_data, Preferences.FileName + ".tmp")));
                    Assert.True(Directory.Exists(Path.Combine(m_data, Preferences.FileName)));
                    break;

                case "damaged, zero-filled backup":
                {
                    PlantedData.Plant(m_data, returning: true);
                    Damage(Main);
                    // Zeros decipher to the key itself, over and over.
                    File.WriteAllBytes(Backup, new byte[4096]);
                    using var host = Run();
                    Assert.Equal(0, host.ExitCode);
                    var said = host.Lines("").Concat(host.ErrorLines()).ToArray();
                    // Without any output the search below would pass with nothing to search.
                    Assert.True(said.Length > 0);
                    var key = PlantedData.Key;
                    // Slides a window of eight characters along the key, so that a message quoting
                    // even part of the deciphered backup is caught. A key of ten characters gives
                    // three pieces, starting at 0, 1 and 2.
                    for (int i = 0; i + 8 <= key.Length; i++)
                    {
                        var piece = key.Substring(i, 8);
                        Assert.DoesNotContain(said, l => l.Contains(piece, StringComparison.Ordinal));
                    }
                    break;
                }

                case "energy far below zero":
                    // Its refill would end past the last date a clock holds: the quit's notices were never planned.
                    PlantedData.Plant(m_data, returning: true, s => s.SetInt("energy.val2", int.MinValue));
                    using (var host = RunClean())
                    {
                        Assert.Single(host.Lines("[Warning]"), l => l.Contains("'energy.val2'", StringComparison.Ordinal));
                        // This line comes from the planning at the quit, so it shows that the
                        // planning got through despite the stored energy.
                        Assert.True(host.Said("Notification 2 scheduled"), host.Tail());
                    }
                    Assert.True(PlantedData.HoldsPlanted(Main));
                    break;

                case "backup a directory":
                    PlantedData.Plant(m_data, returning: true);
                    // A save cannot put its copy where a directory stands. The run must go on
                    // without a backup, warn once however often it saves, and leave both the
                    // planted progress and the directory intact.
                    File.Delete(Backup);
                    Directory.CreateDirectory(Backup);
                    using (var host = RunClean())
                        Assert.Single(host.Lines("[Warning]"), l => l.Contains(Backup + " cannot be read (it is a directory)", StringComparison.Ordinal));
                    Assert.True(PlantedData.HoldsPlanted(Main));
                    Assert.True(Directory.Exists(Backup));
                    break;

                case "name with terminal escapes":
                case "name with terminal escapes, too long for the relay":
                {
                    // A new player's run plays the first level, whose character says the player's name; one longer than
                    // the relay's nickname reads as its first printable characters, as a typed name is cleaned.
                    bool tooLong = row.EndsWith("relay", StringComparison.Ordinal);
                    // The name holds a colour code, a title sequence ended by a bell, and a line
                    // break followed by what looks like an error entry. It has 29 characters, or
                    // 61 with the added tail, which is the row over the relay's limit.
                    var name = "\u001b[31mRed\u001b]0;t\u0007\n[Error] forged" + (tooLong ? new string('x', 32) : "");
                    PlantedData.Plant(m_data, returning: false, s => s.SetString("uname", name));
                    using (var host = tooLong ? RunClean() : Run())
                    {
                        Assert.Equal(0, host.ExitCode);
                        // The long name loses its control characters and is cut to 16: seven from
                        // "[31mRed", four from "]0;t" and five from "[Erro". The short one keeps
                        // its text, with each control character printed as a visible escape.
                        var said = tooLong ? "Initialize Player [31mRed]0;t[Erro" : @"Initialize Player \u001b[31mRed\u001b]0;t\u0007\u000a[Error] forged";
                        Assert.True(host.Said(said), host.Tail());
                        if (tooLong) Assert.Single(host.Lines("[Warning]"), l => l.Contains("'uname'", StringComparison.Ordinal));
                        // A raw escape would act on the reader's terminal, and a raw line break
                        // would let the rest of the name stand as a log entry of its own.
                        Assert.DoesNotContain(host.OutputLines().Concat(host.ErrorLines()), l => l.Contains('\u001b') || l.Contains('\u0007') || l.StartsWith("[Error] forged", StringComparison.Ordinal));
                    }
                    break;
                }

                default:
                    throw new ArgumentException(row);
            }
        }

        /// <summary>
        /// Two hosts over one data folder would each save over the other's progress: the second is one line and exit 1
        /// while the first runs, and a killed first run leaves the folder free for the next.
        /// </summary>
        [Fact]
        public void OneGameAtATimeRunsOverADataFolder()
        {
            PlantedData.Plant(m_data, returning: true);
            using (var first = new HostProcess("first", "--deterministic", "--no-input", "--data", m_data))
            {
                // The second host may start only once the first is surely running and holds the
                // folder; otherwise either of them could win.
                first.WaitFor("ready: ");
                using (var second = Run())
                {
                    Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}:\n" + second.Tail());
                    var held = Path.Combine(m_data, DataFolderLock.FileName);
                    Assert.Equal(new[] { $"{held}: the data folder is in use by another game (one game at a time runs over a data folder)" }, second.ErrorLines());
                    Assert.Empty(second.OutputLines());
                }
                // A kill gives the first host no chance to tidy up, so the clean run below shows
                // that nothing it left keeps the folder closed. Waiting for its exit makes sure
                // that the hold has ended.
                first.Kill();
                first.WaitForExit();
            }
            RunClean();
            Assert.True(PlantedData.HoldsPlanted(Main));
        }

        /// <summary>
        /// Stored times near the last date a clock holds, which no run writes: a quit would plan the seven-day bonus's
        /// notice past that date ("un-representable DateTime"). Each reads as never set, with one warning naming it.
        /// </summary>
        [Fact]
        public void TimesFarAheadReadAsNeverSet()
        {
            // The very last tick a DateTime can hold, so adding any time to it overflows.
            const string farAhead = "9999-12-31T23:59:59.9999999Z";
            PlantedData.Plant(m_data, returning: true, s =>
            {
                foreach (var key in new[] { "dbl", "energy.time", "spack.at", "adskbox.ld", "ads.game" }) s.SetString(key, farAhead);
                // An energy of 2 is short of full, which the last check of this test depends on.
                s.SetInt("energy.val2", 2);
            });
            // This replaces the preferences Plant has just written, so it must come after Plant
            // and repeat the entry that marks a returning player.
            File.WriteAllText(Path.Combine(m_data, Preferences.FileName), "{\"format\":1,\"entries\":{\"Tutor.StartFromGame\":{\"int\":1},"
                + "\"dailyBonusCurrentDay\":{\"int\":2},\"dailyBonusNextBonusTime\":{\"string\":\"" + farAhead + "\"}}}");
            using var host = RunClean();
            foreach (var key in new[] { "dbl", "energy.time", "dailyBonusNextBonusTime" })
                Assert.Single(host.Lines("[Warning]"), l => l.Contains("'" + key + "'", StringComparison.Ordinal));
            Assert.True(host.Said("Notification 2 scheduled"), host.Tail());
            Assert.False(host.Said("Notification 3 scheduled"), "the energy is not full:\n" + host.Tail());
        }

        /// <summary>
        /// Sends a signal by number. SIGTERM, 15, lets the host begin its quit, whereas
        /// HostProcess.Kill ends it outright.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>
        /// The moments the kills come at, each chosen by what the run has said: a line of the start-up or of the level,
        /// then the kill; or a SIGTERM there, and its quit cut short by the kill at once, or once the quit says the line
        /// given (its notices are planned just before its save).
        /// </summary>
        private static readonly (string At, string? Quit)[] s_kills =
        {
            ("[Log] Start-up step resolve_preloader", null),
            ("[Log] Start-up step reg_core", null),
            ("[Log] Start-up step connect_services", ""),
            ("[Log] Start-up step reg_logic", null),
            ("[Log] Start-up step construct_app", null),
            ("ready: ", "Notification 1 scheduled"),
            ("[Log] Start-up step load_menu", null),
            ("Initialize Player", null),
            ("Initialize Player", ""),
            ("ready: ", null),
        };

        [Fact]
        public void KilledRunsLoseNothingSaved()
        {
            if (!OperatingSystem.IsLinux()) return;
            // Planted once, before the loop: each run starts from what the previous kill left, so
            // a loss in any run shows in the checks after it.
            PlantedData.Plant(m_data, returning: false);
            for (int run = 1; run <= s_kills.Length; run++)
            {
                // Each a new player's run into the first level, killed by its id at its own moment: during start-up, in
                // the level, or in the quit's save, a SIGTERM's quit cut short by a SIGKILL.
                var (at, quit) = s_kills[run - 1];
                // An earlier run may have saved that the first level was started; without this the
                // next would not be a new player's. Deleting a file that is not there does
                // nothing.
                File.Delete(Path.Combine(m_data, Preferences.FileName));
                using (var host = new HostProcess("run " + run, "--deterministic", "--no-input", "--data", m_data))
                {
                    host.WaitFor(at);
                    // A null quit means a plain kill, an empty one a SIGTERM with the kill right
                    // behind it, and a text a wait for that line in between. Run 6, for example,
                    // waits for "ready: ", sends SIGTERM, waits for "Notification 1 scheduled" and
                    // then kills.
                    if (quit is not null)
                    {
                        kill(host.Id, 15);
                        if (quit.Length > 0) host.WaitFor(quit);
                    }
                    host.Kill();
                    host.WaitForExit();
                    Assert.True(host.Lines("[Error]").Length + host.Lines("[Exception]").Length == 0, $"run {run} logged an error:\n" + host.Tail());
                }
                EveryFileReads($"run {run}, killed after \"{at}\"" + (quit is null ? "" : quit.Length == 0 ? " (SIGTERM, then at once)" : $" (SIGTERM, then after \"{quit}\")"));
            }
            // After all the kills the folder must still carry a whole run without an error.
            RunClean();
        }

        /// <summary>Every data file reads with its own reader, and the progress holds the planted values.</summary>
        private void EveryFileReads(string after)
        {
            // The progress file must be present and whole after every kill, as a missing one
            // counts as not holding the values. The backup may be absent, but if it exists it must
            // be whole too.
            Assert.True(PlantedData.HoldsPlanted(Main), $"{after}: the progress file does not hold the planted values");
            if (File.Exists(Backup)) Assert.True(PlantedData.HoldsPlanted(Backup), $"{after}: the backup does not hold the planted values");
            // The readers below find their files and cipher through process-wide settings, so
            // these must point at the test's folder before the first read.
            AppInfo.PersistentDataPath = m_data;
            OnlineFiles.Cipher = new Ostrel.Security.Crypt.XorCrypt(PlantedData.Key);
            using (var log = StageLog.Capture())
            {
                Preferences.Reload();
                // The key does not matter: the lookup is there to have the preferences loaded
                // while the log is captured, so that a complaint about the file is seen.
                _ = Preferences.HasKey("any");
                Assert.True(log.Entries.Count == 0, $"{after}: the preferences: " + string.Join("; ", log.Entries.Select(e => e.Message)));
            }
            // No stored session is fine, as the kill may have come before one was written. Text
            // that is not JSON makes Parse throw, which fails the test.
            if (OnlineFiles.Read("online/session.dat", "online/session.json", out _) is { } session) JsonDocument.Parse(session).Dispose();
            var store = Path.Combine(m_data, "online", "embedded.json");
            if (File.Exists(store)) JsonDocument.Parse(File.ReadAllBytes(store)).Dispose();
            // A line the kill cut short is cut off by the next start; every whole line is a record.
            var events = Path.Combine(m_data, "analytics", "events.jsonl");
            var text = File.Exists(events) ? File.ReadAllText(events) : "";
            // Keeps the text up to and including the last line break. In {}\n{"a the break is at
            // index 2, so three characters stay and the cut line is dropped; with no break at all,
            // -1 + 1 gives an empty text and nothing is parsed.
            foreach (var line in text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)) JsonDocument.Parse(line).Dispose();
            TestResets.ResetAll();
        }

        public void Dispose()
        {
            // A check that fails midway skips its own reset, so the reset is made here again,
            // after any background work has ended and before its folder goes.
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
