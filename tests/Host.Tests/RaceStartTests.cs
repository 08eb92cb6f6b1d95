using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Host.Tests
{
    /// <summary>
    /// Two hosts of the built program racing each other over a relay server in this process, in real time with the
    /// autopilot, three times, each race on a fresh server: on a copy of the content whose race costs no energy, has no
    /// bots, counts down 10 s and is drawn from the flat level alone (the quicker of the two). Each host's pictures of
    /// the countdown must show both characters standing on the course, and both racers must finish, first and second.
    /// Each host ends by itself: it settles, or gives the race up on its own bound (the race settings' waits and a minute
    /// more), so the test waits for the lines and exits themselves, and a loaded machine makes the runs slower, not
    /// different.
    /// </summary>
    public sealed class RaceStartTests : IDisposable
    {
        private const int Runs = 3;
        private const int PictureEvery = 30;

        /// <summary>
        /// The countdown's game seconds. A real-time frame moves game time on by a quarter of a second at most, so the
        /// countdown lasts at least 40 frames of the master's however slowly it runs them, and a picture every 30 frames
        /// falls inside it; the second host sees all of it but what its loader's fade still covers.
        /// </summary>
        private const int CountdownSeconds = 10;

        private static readonly Regex s_result = new(@"^race: place=(\d+) rating=-?\d+ gold=\d+ order=([\d,]*) self=(\d+) hash=[0-9A-F]{16}$");
        private static readonly Regex s_logFrame = new(@"^\S+ #(\d+) ");

        private readonly string m_root = global::Tests.Shared.TempFolders.Under("race-start");

        private sealed record Racer(string Name, HostProcess Process, string Pictures, string Log);

        // At debug, so the second racer can start when the first says it loads the race's scene, and the log file holds
        // the countdown's frames.
        private static Racer Start(string name, string content, string folder, int port)
        {
            string pictures = Path.Combine(folder, "pictures"), log = Path.Combine(folder, "host.log");
            Directory.CreateDirectory(folder);
            var process = new HostProcess(name, "--race", "Race", "--autopilot", "--relay", "127.0.0.1:" + port, "--device-id", name,
                "--content", content, "--data", Path.Combine(folder, "data"), "--pictures", pictures, "--picture-every",
                PictureEvery.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log-level", "debug", "--log", log);
            return new Racer(name, process, pictures, log);
        }

        private string RaceContent()
        {
            string copy = Path.Combine(m_root, "content");
            ContentCopies.CopyShipped(copy);
            ContentCopies.Edit(Path.Combine(copy, "config", "MultiplayerLevelsDb.asset.json"), db =>
            {
                var settings = db["fields"]!["_settings"]!;
                settings["TimeWaitForOther"] = CountdownSeconds;
                settings["TimeWaitAfterEnd"] = 1;
                settings["TimeWaitForPlaying"] = 180;
                foreach (var mode in db["fields"]!["_pvpGameModes"]!.AsArray())
                {
                    mode!["EnergyFee"] = 0;
                    var levels = mode["Levels"]!.AsArray();
                    foreach (var level in levels.ToList())
                        if ((string?)level!["Level"] != "levels/race/race1") levels.Remove(level);
                }
            });
            ContentCopies.Edit(Path.Combine(copy, "config", "bots", "BotConfiguration.asset.json"),
                bots => bots["fields"]!["BotRoomConfigurations"] = new JsonArray());
            return copy;
        }

        [Fact]
        public void TwoHostsOverTheRelayStartOnTheCourseAndFinishFirstAndSecondInEveryRun()
        {
            string content = RaceContent();
            for (int run = 1; run <= Runs; run++) Race(run, content);
        }

        private void Race(int run, string content)
        {
            using var server = new Relay.RelayServer(new Relay.RelayServerOptions());
            int port = server.Start(0);
            var first = Start("A", content, Path.Combine(m_root, $"run{run}", "a"), port);
            Racer? second = null;
            try
            {
                // The second host starts once the first is in its room, which waits for it within the first host's own bound.
                first.Process.WaitFor("Load PVP scene");
                second = Start("B", content, Path.Combine(m_root, $"run{run}", "b"), port);
                first.Process.WaitForExit();
                second.Process.WaitForExit();
                string tails = first.Process.Tail() + "\n" + second.Process.Tail();
                Assert.True(first.Process.ExitCode == 0 && second.Process.ExitCode == 0,
                    $"run {run}: exit codes {first.Process.ExitCode} and {second.Process.ExitCode}\n" + tails);

                var places = new List<int>();
                foreach (var racer in new[] { first, second })
                {
                    var line = racer.Process.Result() ?? "";
                    var match = s_result.Match(line);
                    Assert.True(match.Success, $"run {run}: {racer.Name} did not finish: '{line}'\n" + tails);
                    places.Add(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                    CountdownShowsBothOnTheCourse(run, racer);
                }
                Assert.True(places.OrderBy(p => p).SequenceEqual(new[] { 1, 2 }), $"run {run}: places {string.Join(" and ", places)}\n" + tails);
            }
            finally
            {
                first.Process.Dispose();
                second?.Process.Dispose();
            }
        }

        /// <summary>Every picture from the countdown's first frame to the race's start shows two characters standing on the course.</summary>
        private static void CountdownShowsBothOnTheCourse(int run, Racer racer)
        {
            var lines = File.ReadAllLines(racer.Log);
            int countdown = FrameOf(lines, "Race countdown begins"), begins = FrameOf(lines, "Race begins");
            Assert.True(countdown >= 0 && begins > countdown, $"run {run}: {racer.Name}'s log has no countdown before its start");
            // Picture N is taken after frame N - 1 (the log counts frames from 0), so N - 1 lies within the countdown.
            var pictures = Directory.GetFiles(racer.Pictures, "frame-*.png")
                .Select(path => (Path: path, Frame: int.Parse(Path.GetFileNameWithoutExtension(path)["frame-".Length..], System.Globalization.CultureInfo.InvariantCulture)))
                .Where(p => p.Frame - 1 > countdown && p.Frame - 1 < begins).OrderBy(p => p.Frame).ToList();
            Assert.True(pictures.Count > 0, $"run {run}: {racer.Name} took no picture between frames {countdown} and {begins}");
            foreach (var (path, frame) in pictures)
            {
                using var picture = SKBitmap.Decode(path);
                var (ground, characters) = CoursePicture.Read(picture);
                Assert.True(ground is not null, $"run {run}: {racer.Name}'s frame {frame} shows no course ({path})");
                Assert.True(characters.Count >= 2, $"run {run}: {racer.Name}'s frame {frame} shows {characters.Count} character(s) ({path})");
                foreach (int bottom in characters)
                    Assert.True(bottom <= ground && ground - bottom <= CoursePicture.StandingAbove,
                        $"run {run}: {racer.Name}'s frame {frame} shows a character off the course (its shirt ends at y {bottom}, the ground's top is at {ground}; {path})");
            }
        }

        private static int FrameOf(string[] lines, string text)
        {
            foreach (var line in lines)
            {
                if (!line.Contains(text, StringComparison.Ordinal)) continue;
                var match = s_logFrame.Match(line);
                if (match.Success) return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            }
            return -1;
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
        }
    }

    /// <summary>
    /// What a race picture shows of its course and characters: the ground's top (the first row below the HUD that is
    /// mostly the course's ground colours) and each character by its orange shirt (a run of columns holding shirt
    /// pixels), as the lowest row of that shirt.
    /// </summary>
    internal static class CoursePicture
    {
        /// <summary>Rows above the HUD's status line are left out (the progress bar, the back button, the counter).</summary>
        private const int Top = 250;

        /// <summary>A character standing (or swinging) on the ground has its shirt's lowest row at most this far above it.</summary>
        public const int StandingAbove = 200;

        private static readonly SKColor[] s_ground = { new(86, 158, 64), new(77, 140, 57) };

        private static bool Ground(SKColor c)
        {
            foreach (var g in s_ground)
                if (Math.Abs(c.Red - g.Red) <= 4 && Math.Abs(c.Green - g.Green) <= 4 && Math.Abs(c.Blue - g.Blue) <= 4) return true;
            return false;
        }

        // The basic skin's shirt in its lit and shaded faces; the gate's yellow and the skin's tones are far from it.
        private static bool Shirt(SKColor c) => c.Red >= 170 && c.Green is >= 85 and <= 145 && c.Blue <= 75 && c.Red - c.Green >= 70;

        public static (int? Ground, List<int> Characters) Read(SKBitmap picture)
        {
            int width = picture.Width, height = picture.Height;
            int? ground = null;
            for (int y = Top; y < height && ground is null; y++)
            {
                int on = 0, seen = 0;
                for (int x = 0; x < width; x += 3, seen++)
                    if (Ground(picture.GetPixel(x, y))) on++;
                if (on >= 0.6 * seen) ground = y;
            }
            var count = new int[width];
            var lowest = new int[width];
            for (int y = Top; y < height; y++)
                for (int x = 0; x < width; x++)
                    if (Shirt(picture.GetPixel(x, y)))
                    {
                        count[x]++;
                        lowest[x] = y;
                    }
            // Columns with shirt pixels, gaps of a few columns (a hammer's handle across the shirt) bridged.
            var characters = new List<int>();
            int start = -1, end = -1;
            for (int x = 0; x <= width; x++)
            {
                if (x < width && count[x] >= 8)
                {
                    if (start < 0) start = x;
                    end = x;
                    continue;
                }
                if (start < 0 || (x < width && x - end <= 6)) continue;
                if (end - start >= 25) characters.Add(lowest[start..(end + 1)].Max());
                start = -1;
            }
            return (ground, characters);
        }
    }
}
