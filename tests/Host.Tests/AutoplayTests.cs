/*
 * Runs the host as a process of its own and judges it from outside, by its exit code, printed
 * lines, pictures and progress file. Run starts a host on the test's data folder and waits for its
 * end; StartIn only starts one, for tests that kill it or run several at once. Level and done
 * lines are parsed by regular expressions and compared with the progress, which is read after the
 * process has ended. A later run on the same folder continues from the earlier one, so the order
 * of runs within a test matters.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Host.Tests
{
    /// <summary>
    /// The road a player takes through the host: the first screen of a new and of a returning player, and the
    /// autoplay's levels through the home page, the result screen and the progress file.
    /// </summary>
    public class AutoplayTests : IDisposable
    {
        /// <summary>
        /// Anchored at both ends, so a line with an extra, missing or reordered field does not
        /// match. The hash must be exactly 16 upper-case hex digits.
        /// </summary>
        private static readonly Regex s_level = new(@"^autoplay: level (?<key>\S+) stars=(?<stars>\d+) time=(?<time>\d+) gold=(?<gold>\d+) deaths=(?<deaths>\d+) hash=(?<hash>[0-9A-F]{16})$");
        private static readonly Regex s_done = new(@"^autoplay: done levels=(?<levels>\d+) gold=(?<gold>\d+) tickets=(?<tickets>\d+) hash=(?<hash>[0-9A-F]{16})$");
        private static readonly string[] s_chapter = { "1-1", "1-2", "1-3", "1-4", "1-5", "1-6", "1-7", "1-8" };
        /// <summary>
        /// xUnit makes a new instance for each test, so tests do not share this folder, while the
        /// runs inside one test do. That sharing is what lets a second run find the first one's
        /// progress.
        /// </summary>
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-autoplay-tests");
        private readonly List<string> m_others = new();

        private HostProcess Run(string name, params string[] args)
        {
            // Every run here ends by itself: its frames, or the autoplay's end or failure.
            var host = StartIn(name, m_data, args);
            host.WaitForExit();
            return host;
        }

        private static HostProcess StartIn(string name, string data, params string[] args)
            => new(name, new[] { "--data", data }.Concat(args).ToArray());

        /// <summary>Another fresh data folder, removed with the test's own.</summary>
        private string OtherData()
        {
            var folder = global::Tests.Shared.TempFolders.Under("host-autoplay-tests");
            // Recorded before it is handed out, so Dispose removes it even when the test fails
            // later.
            m_others.Add(folder);
            return folder;
        }

        /// <summary>
        /// A malformed line is kept as an unsuccessful Match instead of being dropped. Its groups
        /// read as empty text, so a comparison of keys fails on it.
        /// </summary>
        private static Match[] LevelLines(HostProcess host) => host.Lines("autoplay: level ").Select(l => s_level.Match(l)).ToArray();

        private static Match Done(HostProcess host)
        {
            // No done line becomes empty text, which fails the match and reports the host's tail.
            // More than one makes SingleOrDefault throw.
            var done = s_done.Match(host.Lines("autoplay: done ").SingleOrDefault() ?? "");
            Assert.True(done.Success, "no done line:\n" + host.Tail());
            return done;
        }

        /// <summary>The progress file, read with the game's own storage and cipher.</summary>
        private static Ostrel.Storage.Json.JsonFileStorage Progress(string data) => PlantedData.Open(data);

        /// <summary>The stored result of each level line matches it: "key:stars:seconds" under "lvldt" and the key.</summary>
        private static void AssertResults(Ostrel.Storage.Json.JsonFileStorage progress, IEnumerable<Match> lines)
        {
            // For example, a line with key 1-1, stars=3 and time=40 needs "1-1:3:40" stored under
            // "lvldt1-1". A missing entry reads as null and fails the comparison.
            foreach (var line in lines)
                Assert.Equal($"{line.Groups["key"].Value}:{line.Groups["stars"].Value}:{line.Groups["time"].Value}", progress.GetString("lvldt" + line.Groups["key"].Value, null));
        }

        private static int Number(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

        /// <summary>
        /// Stricter than the exit code alone: a host that ends with 0 but has printed an error or
        /// exception line fails too.
        /// </summary>
        private static void AssertClean(HostProcess host)
        {
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}:\n" + host.Tail());
            Assert.DoesNotContain(host.Lines(""), l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }

        [Theory]
        [InlineData(false, "ready: SingleGameScene > GameChooseControlScene")]
        [InlineData(true, "ready: MainScrollScene")]
        public void RunCommandReachesTheFirstScreen(bool returning, string ready)
        {
            if (returning)
            {
                // Leaves progress in the shared data folder, which makes the next run a returning
                // player's. The host is disposed at the end of this block, before the second one
                // starts.
                using var first = Run("first", "--deterministic", "--frames", "300");
                AssertClean(first);
            }
            using var host = Run(returning ? "again" : "first", "--deterministic", "--frames", "300");
            AssertClean(host);
            // The whole sequence is compared, so a second ready line fails the test as well as a
            // wrong one.
            Assert.True(host.Lines("ready: ").SequenceEqual(new[] { ready }), "not " + ready + ":\n" + host.Tail());
        }

        [Fact]
        public void DeterministicAndAutoplayOptionsParse()
        {
            var d = HostOptions.Parse(new[] { "--deterministic" });
            // On its own, --deterministic sets Fast, seed 1 and a fixed UTC start, and leaves
            // autoplay off, which reads as null.
            Assert.Equal((true, (ulong?)1, (DateTime?)new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), (int?)null), (d.Fast, d.Seed, d.WallClockStart, d.AutoplayLevels));
            // --deterministic fills in only what was not given: the seed and the clock set before
            // it on the command line are kept.
            var w = HostOptions.Parse(new[] { "--wall-clock", "2031-02-03T04:05:06Z", "--seed", "9", "--deterministic", "--autoplay-levels", "3" });
            Assert.Equal(((ulong?)9, new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc), DateTimeKind.Utc, (int?)3), (w.Seed, w.WallClockStart!.Value, w.WallClockStart.Value.Kind, w.AutoplayLevels));
            // Plain --autoplay is stored as 0, as opposed to null for no autoplay, and plays the
            // whole chapter in the test below. A typed count of 0 is refused.
            Assert.Equal(0, HostOptions.Parse(new[] { "--autoplay" }).AutoplayLevels);
        }

        /// <summary>
        /// Besides missing and unreadable values, the last two rows refuse autoplay together with
        /// an option that picks a race or a scene.
        /// </summary>
        [Theory]
        [InlineData("--wall-clock")]
        [InlineData("--wall-clock", "soon")]
        [InlineData("--autoplay-levels", "0")]
        [InlineData("--autoplay-levels", "x")]
        [InlineData("--autoplay", "--race", "Race")]
        [InlineData("--autoplay", "--scene", "dev/Fps")]
        public void BadAutoplayOptionsAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        [Fact]
        public void ChapterOneAutoplays()
        {
            // The run's pictures stay beside the screen tests' for people to look at.
            var pictures = Path.Combine(DocsTests.RepositoryRoot(), "artifacts", "autoplay");
            // Pictures left by an earlier run would be counted as well and could break the check
            // for exactly one per level, or satisfy it in place of this run's.
            if (Directory.Exists(pictures)) Directory.Delete(pictures, recursive: true);
            using var host = Run("chapter", "--deterministic", "--autoplay", "--pictures", pictures);
            Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}:\n" + host.Tail());
            var lines = LevelLines(host);
            // Comes before the groups are read, so a malformed line is reported as such and not as
            // a wrong key.
            Assert.All(lines, l => Assert.True(l.Success, "a malformed level line"));
            Assert.Equal(s_chapter, lines.Select(l => l.Groups["key"].Value));
            var names = Directory.GetFiles(pictures, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
            // Matches names such as "03-level-1-1-mid": a counter of at least two digits, then the
            // level's key. Each level must have exactly one.
            Assert.All(s_chapter, key => Assert.Single(names, n => Regex.IsMatch(n!, @"^\d{2,}-level-" + Regex.Escape(key) + "-mid$")));
            Assert.Contains(names, n => n!.EndsWith("-GameResultScene", StringComparison.Ordinal));
            Assert.All(lines, l => Assert.True(Number(l, "deaths") == 0, "a death: " + l.Value));
            var done = Done(host);
            Assert.Equal(8, Number(done, "levels"));
            // The gold on a level line is the running total and not that level's share, so the
            // last line has to agree with the done line.
            Assert.Equal(Number(lines[^1], "gold"), Number(done, "gold"));

            var progress = Progress(m_data);
            AssertResults(progress, lines);
            // The printed numbers are digits only and cannot be negative, so the default of -1
            // makes a missing entry fail.
            Assert.Equal(Number(done, "gold"), progress.GetInt("p.gold.v", -1));
            Assert.Equal(Number(done, "tickets"), progress.GetInt("p.tickets.v", -1));
            // Split first, so that keys are compared as whole entries: a stored "1-10" would not
            // pass for "1-1".
            var unlocked = progress.GetString("lls", "")!.Split('|');
            Assert.All(s_chapter, key => Assert.Contains(key, unlocked));
        }

        [Fact]
        public void SecondRunResumes()
        {
            // The block ends the first host before the second one opens the same data folder.
            using (var first = Run("first", "--deterministic", "--autoplay-levels", "2"))
            {
                Assert.True(first.ExitCode == 0, first.Tail());
                Assert.Equal(new[] { "1-1", "1-2" }, LevelLines(first).Select(l => l.Groups["key"].Value));
            }
            using var again = Run("again", "--deterministic", "--autoplay-levels", "1");
            Assert.True(again.ExitCode == 0, again.Tail());
            Assert.Equal(new[] { "ready: MainScrollScene" }, again.Lines("ready: "));
            var third = Assert.Single(LevelLines(again));
            Assert.Equal("1-3", third.Groups["key"].Value);
            var progress = Progress(m_data);
            // The first two levels only need to be still present; the values are compared for the
            // third, which this run played.
            foreach (var key in s_chapter.Take(3)) Assert.NotNull(progress.GetString("lvldt" + key, null));
            AssertResults(progress, new[] { third });
            Assert.Equal(Number(third, "gold"), progress.GetInt("p.gold.v", -1));
        }

        [Fact]
        public void KilledRunLosesNothingTaken()
        {
            Match[] taken;
            using (var killed = StartIn("killed", m_data, "--deterministic", "--autoplay"))
            {
                // The trailing space ends the key, so a line for a level such as 1-20 would not
                // match.
                killed.WaitFor("autoplay: level 1-2 ");
                killed.Kill();
                killed.WaitForExit();
                // Read after the exit, so the lines are those of the finished process. Each level
                // printed by then must already be in the progress file, with its gold.
                taken = LevelLines(killed);
            }
            Assert.Equal(new[] { "1-1", "1-2" }, taken.Select(l => l.Groups["key"].Value));
            var progress = Progress(m_data);
            AssertResults(progress, taken);
            Assert.Equal(Number(taken[^1], "gold"), progress.GetInt("p.gold.v", -1));

            using var next = Run("next", "--deterministic", "--autoplay-levels", "1");
            Assert.True(next.ExitCode == 0, next.Tail());
            Assert.Equal("1-3", Assert.Single(LevelLines(next)).Groups["key"].Value);
        }

        [Fact]
        public void SameSeedSameRun()
        {
            string[] folders = { m_data, OtherData(), OtherData() };
            string[] seeds = { "7", "7", "8" };
            // ToArray starts the three hosts here, before the first wait, so they run side by
            // side. Each has its own folder, since a shared one would mix their progress. Runs 0
            // and 1 have seed 7, run 2 has seed 8.
            var hosts = folders.Select((f, i) => StartIn("seed" + seeds[i] + "-" + i, f, "--deterministic", "--seed", seeds[i], "--autoplay-levels", "2")).ToArray();
            try
            {
                foreach (var host in hosts)
                {
                    host.WaitForExit();
                    Assert.True(host.ExitCode == 0, host.Tail());
                }
                // Puts the autoplay lines first and the ready lines after them, so the order
                // within each group is compared but not how the two were interleaved.
                string[] Said(HostProcess h) => h.Lines("autoplay: ").Concat(h.Lines("ready: ")).ToArray();
                Assert.Equal(Said(hosts[0]), Said(hosts[1]));
                // Two runs that printed nothing would also be equal; this makes sure both levels
                // were played.
                Assert.Equal(2, LevelLines(hosts[0]).Length);
                // The sign-in's identity (the user id the embedded service draws) lives in the online folder, not in
                // the progress: the two progress files are the same text whole.
                Assert.Equal(PlantedData.Text(folders[0]), PlantedData.Text(folders[1]));
                Assert.NotEqual(Done(hosts[0]).Groups["hash"].Value, Done(hosts[2]).Groups["hash"].Value);
            }
            finally
            {
                // Runs after a failed assertion too, so no host of the three is left undisposed.
                foreach (var host in hosts) host.Dispose();
            }
        }

        [Fact]
        public void TheErrorAlertFailsTheRunWithItsTextAndTheLastLogLines()
        {
            // The second level's scene names a template there is none of: its load fails, the error alert comes up.
            var content = ContentCopies.CopyShipped(OtherData());
            // Only the copy is changed, and --content points the host at it. Level 1-1 stays
            // intact, so exactly one level line comes before the failure.
            File.WriteAllText(Path.Combine(content, "scenes", "Level_1_2.scene.json"), "{\"objects\": [{\"template\": \"level/NoSuchThing\"}]}");
            using var host = Run("broken", "--deterministic", "--autoplay", "--content", content);
            Assert.Equal(1, host.ExitCode);
            Assert.Equal("1-1", Assert.Single(LevelLines(host)).Groups["key"].Value);
            Assert.Empty(host.Lines("autoplay: done"));
            var errors = host.ErrorLines();
            int failed = Array.FindIndex(errors, l => l.StartsWith("autoplay: failed: the error alert: ", StringComparison.Ordinal));
            // FindIndex gives -1 when there is no such line; checking it here shows the host's
            // tail instead of an index error below.
            Assert.True(failed >= 0, host.Tail());
            Assert.Contains("unknown template 'level/NoSuchThing'", errors[failed], StringComparison.Ordinal);
            Assert.Equal("The last 20 log lines:", errors[failed + 1]);
            // Counts the lines indented by two spaces right after the heading and stops at the
            // first that is not, so a gap or a shorter list fails.
            Assert.Equal(20, errors.Skip(failed + 2).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).Count());
        }

        /// <summary>
        /// xUnit calls this after each test. A folder that cannot be deleted because of an
        /// IOException is left behind, so it neither fails the test nor keeps the remaining folders
        /// from being removed.
        /// </summary>
        public void Dispose()
        {
            foreach (var folder in m_others.Append(m_data))
            {
                try
                {
                    if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
            GC.SuppressFinalize(this);
        }
    }
}
