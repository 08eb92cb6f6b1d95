using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace Host.Tests
{
    /// <summary>
    /// A race across processes: a relay server in this process on a free loopback port, and two hosts of the built
    /// program racing on it in real time with the autopilot, on a copy of the content whose race costs no energy, lasts
    /// at most 60 s, waits 1 s after the end, and whose bots come only to rooms of 2 and 3 characters, 1 to 2 s after
    /// the first check: the room waits for the second host, then fills to four. Each host ends by itself (it settles, or
    /// gives the race up on its own bound), so the test waits for the lines and exits themselves.
    /// </summary>
    public sealed class RaceProcessesTests : IDisposable
    {
        private static readonly Regex s_result = new(@"^race: place=(\d+) rating=(-?\d+) gold=(\d+) order=([\d,]*) self=(\d+) hash=[0-9A-F]{16}$");

        private readonly string m_root = global::Tests.Shared.TempFolders.Under("race-processes");

        // At debug, so the second racer can start when the first says it loads the race's scene.
        private static HostProcess Racer(string name, string content, string data, int port) => new(name,
            "--race", "Race", "--autopilot", "--relay", "127.0.0.1:" + port, "--device-id", name, "--content", content, "--data", data,
            "--log-level", "debug");

        /// <summary>A copy of the shipped content with the race changed as this test needs it.</summary>
        private string RaceContent()
        {
            string copy = Path.Combine(m_root, "content");
            ContentCopies.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), copy);
            ContentCopies.Edit(Path.Combine(copy, "config", "MultiplayerLevelsDb.asset.json"), db =>
            {
                var settings = db["fields"]!["_settings"]!;
                settings["TimeWaitForPlaying"] = 60;
                settings["TimeWaitAfterEnd"] = 1;
                foreach (var mode in db["fields"]!["_pvpGameModes"]!.AsArray()) mode!["EnergyFee"] = 0;
            });
            ContentCopies.Edit(Path.Combine(copy, "config", "bots", "BotConfiguration.asset.json"), bots =>
            {
                var rules = bots["fields"]!["BotRoomConfigurations"]!.AsArray();
                foreach (var rule in rules.ToList())
                {
                    int players = (int)rule!["PlayersAtRoom"]![0]!;
                    if (players is not (2 or 3))
                    {
                        rules.Remove(rule);
                        continue;
                    }
                    rule["CreateTimeInterval"] = new JsonArray(1, 2);
                    rule["CreationNextDelay"] = new JsonArray(1, 2);
                }
            });
            return copy;
        }

        [Fact]
        public void TwoHostsRaceInOneRoomWithTwoBotsAndSettleByTheServersOrder()
        {
            var claims = new List<(string Room, int View)>();
            using var server = new Relay.RelayServer(new Relay.RelayServerOptions());
            server.ClaimAcceptedForTests = (room, method, view) =>
            {
                lock (claims) claims.Add((room, view));
            };
            int port = server.Start(0);
            string content = RaceContent();
            using var first = Racer("A", content, Path.Combine(m_root, "a"), port);
            HostProcess? second = null;
            try
            {
                // The second host starts once the first is in its room, which waits for it within the first host's own bound.
                first.WaitFor("Load PVP scene");
                second = Racer("B", content, Path.Combine(m_root, "b"), port);
                first.WaitForExit();
                second.WaitForExit();
                string tails = first.Tail() + "\n" + second.Tail();
                Assert.True(first.ExitCode == 0 && second.ExitCode == 0, $"exit codes {first.ExitCode} and {second.ExitCode}\n" + tails);

                Assert.True(first.Count("Initialize BOT") == 2, "the master made no two bots\n" + tails);
                int[] serverOrder;
                lock (claims) serverOrder = claims.Select(c => c.View).ToArray();
                Assert.True(claims.Select(c => c.Room).Distinct().Count() <= 1, "finishes were claimed in two rooms\n" + tails);
                var selves = new List<int>();
                foreach (var host in new[] { first, second })
                {
                    var match = s_result.Match(host.Result() ?? "");
                    Assert.True(match.Success, "no result line\n" + tails);
                    int place = int.Parse(match.Groups[1].Value);
                    int rating = int.Parse(match.Groups[2].Value);
                    int gold = int.Parse(match.Groups[3].Value);
                    var order = match.Groups[4].Value.Length == 0 ? Array.Empty<int>() : match.Groups[4].Value.Split(',').Select(int.Parse).ToArray();
                    int self = int.Parse(match.Groups[5].Value);
                    selves.Add(self);
                    Assert.True(order.SequenceEqual(serverOrder.Take(order.Length)), $"{host.Name}'s order {string.Join(",", order)} is no prefix of the server's {string.Join(",", serverOrder)}");
                    Assert.Equal(Array.IndexOf(order, self) + 1, place);
                    var (expectedGold, expectedRating) = place switch { 1 => (50, 15), 2 => (30, 5), _ => (0, 0) };
                    Assert.Equal((expectedGold, expectedRating), (gold, rating));
                }
                // One room: a view id is its owner's join number times 1000 plus a count, so the first host was the
                // room's first player (it made the room) and the second its second (it joined that room).
                Assert.Equal(new[] { 1, 2 }, selves.Select(v => v / 1000));
            }
            finally
            {
                second?.Dispose();
            }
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
}
