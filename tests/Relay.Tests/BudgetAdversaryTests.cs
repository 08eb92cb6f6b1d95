using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net;
using Stage;
using Xunit;

namespace Relay.Tests
{
    /// <summary>
    /// The invariant of the shares against seeded strategies (<see cref="Adversary"/>): four players of addresses of
    /// their own (a host and its guest in one room, a heavy player filling a room of its own close to its share, a
    /// wanderer joining the attackers' rooms at random) beside attackers of one to six address keys, on a stepped
    /// server, the invariant checked after every pass as the players see it. A strategy that breaks it fails the test
    /// with its seed: RELAY_ADVERSARY_SEED=S replays that one alone, RELAY_ADVERSARY_STRATEGIES=N plays N (300 here).
    /// </summary>
    public sealed class BudgetAdversaryTests : RelayTest
    {
        private const long RoomCap = 256 * 1024;
        private const int Passes = 150;

        /// <summary>What the link holds for a message below 8 KiB: the attackers' into a player's room, a player's.</summary>
        private const long Message = 8 * 1024 + RelayLocalLink.ItemOverhead;

        /// <summary>What reaches a player in a pass: the attackers' bounded traffic, the notes of their joins and leaves, the other players' records.</summary>
        private const long PerPass = Adversary.TrafficPerRoom * Message + 24 * 256 + 3 * Message;

        /// <summary>The passes a replay of a room at its cap takes a player that reads, what waits behind it included.</summary>
        private const int ReplayPasses = (int)(RoomCap / RelayServer.JoinWindowBytes) + 4;

        /// <summary>What a join adds while its replay is under way: the window, the list of a room full of the smallest things, what waits behind them.</summary>
        private static readonly long s_joining = RelayServer.JoinWindowBytes + RelayServer.ReplayCost((int)(RoomCap / RelayServer.HeldOverhead) + 1) + ReplayPasses * PerPass;

        /// <summary>The notes of a take-back in a player's room: a destroy or a scene view freed for each thing the attackers made there.</summary>
        private static readonly long s_notes = (64 * 8 + Adversary.TrafficPerRoom * Passes) * RelayLocalLink.CostOf(16);

        /// <summary>The most a player's next pass may add to what it holds, a join's window and list among it.</summary>
        private static readonly long s_pass = PerPass + s_notes + RelayServer.JoinWindowBytes + RelayServer.ReplayCost((int)(RoomCap / RelayServer.HeldOverhead) + 1);

        [Fact]
        public void NoStrategyGetsAPlayerWithinItsShareRefusedDroppedOrItsRoomTaken()
        {
            var seeds = Environment.GetEnvironmentVariable("RELAY_ADVERSARY_SEED") is { } one
                ? new[] { int.Parse(one, CultureInfo.InvariantCulture) }
                : Enumerable.Range(1, Environment.GetEnvironmentVariable("RELAY_ADVERSARY_STRATEGIES") is { } n ? int.Parse(n, CultureInfo.InvariantCulture) : 300).ToArray();
            var seen = new RelayServerStats[seeds.Length];
            int lostRooms = 0, admittedAtCap = 0, filled = 0;
            for (int i = 0; i < seeds.Length; i++)
            {
                var (stats, lost, admitted, full) = Play(seeds[i]);
                seen[i] = stats;
                lostRooms += lost;
                admittedAtCap += admitted;
                filled += full ? 1 : 0;
            }
            if (seeds.Length < 100) return;
            // The strategies reach what the rule is about: a full budget and cap, and every way of taking back.
            Assert.True(filled * 10 >= seeds.Length, $"{filled} of {seeds.Length} strategies filled the budget");
            Assert.True(seen.Sum(s => s.RefusedBudget) > 0, "no join refused for the budget");
            Assert.True(seen.Sum(s => s.RoomsClosedForBudget) > 0, "no room taken back whole");
            Assert.True(seen.Sum(s => s.TakenForBudget) > 0, "nothing taken back from a room");
            Assert.True(seen.Sum(s => s.DroppedForBudget) > 0, "no connection dropped for the budget");
            Assert.True(seen.Sum(s => s.DroppedForUsers) > 0, "no connection dropped for the cap of users");
            Assert.True(lostRooms > 0, "no player lost a room an attacker made");
            Assert.True(admittedAtCap > 0, "no player came to a full server");
        }

        /// <summary>
        /// One strategy, checked after every pass; answers the server's counters, the players' lost rooms and their
        /// entries at the cap, and whether the server came within 5 % of its budget.
        /// </summary>
        private (RelayServerStats Stats, int LostRooms, int AdmittedAtCap, bool Filled) Play(int seed)
        {
            var random = new Random(seed);
            var playerRooms = new[] { "real-host", "real-guest", "real-heavy", "real-wander" };
            int keys = random.Next(1, 7);
            // K, for each player: the attackers' keys and the three other players' addresses. The budget is a little more
            // than what their premise needs.
            int sharers = keys + 4;
            long budget = sharers * (s_pass + 100_000 + random.Next(0, 200 * 1024));
            var options = new RelayServerOptions
            {
                MaxHeldBytes = budget,
                MaxRoomBytes = RoomCap,
                MaxConnectionsPerAddress = random.Next(4, 33),
                // Half the strategies meet the cap of users, the other half have room for all they open.
                MaxUsers = sharers + (random.Next(2) == 0 ? random.Next(0, 40) : random.Next(100, 300)),
                Clock = () => Now,
                StatsIntervalMs = int.MaxValue,
            };
            var server = new RelayServer(options);
            server.Listen(0);
            try
            {
                var adversary = new Adversary(random, server, keys, playerRooms);
                long share = budget / sharers;
                var players = new[]
                {
                    new Player(Role.Host, "10.8.0.1", 0, 100_000),
                    new Player(Role.Guest, "10.8.0.2", random.Next(0, 60), 40_000),
                    new Player(Role.Heavy, "10.8.0.3", random.Next(40, 130), share - s_pass),
                    new Player(Role.Wanderer, "10.8.0.4", random.Next(10, 100), 40_000),
                };
                int admittedAtCap = 0;
                long peak = 0;
                for (int pass = 0; pass < Passes; pass++)
                {
                    string Where(string what) => $"strategy {seed} (RELAY_ADVERSARY_SEED={seed} replays it), pass {pass}, {adversary.Keys.Length} attackers' keys: {what}";
                    adversary.Act();
                    foreach (var p in players)
                    {
                        if (p.Probe is null && pass >= p.ConnectAt)
                        {
                            if (server.SlotsForTests.Slots >= options.MaxUsers) admittedAtCap++;
                            p.Probe = new LinkProbe(server, from: p.Address);
                        }
                        else p.Act(random);
                    }
                    Now += 10;
                    server.Step();
                    adversary.Take(pass);
                    foreach (var p in players)
                    {
                        if (p.Probe is null || p.Gone) continue;
                        // The premise: what it held, by its own count, and what this pass may add, within the share its
                        // address is sure of. Outside it, what it meets is not the invariant's.
                        bool within = p.Caused + s_pass <= share;
                        long taken = p.Probe.TakenCost;
                        p.Probe.Take();
                        long held = server.HeldByForTests(p.Address);
                        if (p.Heard(pass, out bool always) is { } broken && (within || always)) Assert.Fail(Where($"the {p.Role} ({p.Address}), holding {held}: {broken}"));
                        // Nothing another caused counts against it: what it made, what it was sent this pass, and a join's part.
                        p.Caused = p.Made + p.Probe.TakenCost - taken + (pass - p.JoinedAt < ReplayPasses ? s_joining : 0);
                        Assert.True(held <= p.Caused, Where($"the {p.Role} ({p.Address}) holds {held}, more than it caused ({p.Caused})"));
                    }
                    peak = Math.Max(peak, server.Stats.BudgetBytes);
                    Assert.True(server.Stats.HandlerFaults == 0, Where("a handler failed"));
                    Assert.True(server.Stats.BudgetBytes == server.HoldersForTests().Sum, Where("the addresses' counts do not add up to the server's"));
                    if (players.Any(p => server.HeldByForTests(p.Address) > 0))
                        Assert.True(server.Stats.BudgetBytes <= budget, Where($"the server holds {server.Stats.BudgetBytes} at a pass's end"));
                }
                return (server.Stats, players.Sum(p => p.LostRooms), admittedAtCap, peak * 20 >= budget * 19);
            }
            finally
            {
                server.Stop();
            }
        }

        private enum Role
        {
            Host,
            Guest,
            Heavy,
            Wanderer,
        }

        /// <summary>
        /// A player that reads every pass and makes at most <see cref="Player.Cap"/> bytes of records and events: the
        /// host makes the room "real-host" that its guest joins, the heavy player fills "real-heavy", the wanderer joins
        /// rooms at random and, finding none, makes "real-wander". What it hears is checked against the invariant.
        /// </summary>
        private sealed class Player
        {
            public Player(Role role, string address, int connectAt, long cap)
            {
                Role = role;
                Address = IPAddress.Parse(address);
                ConnectAt = connectAt;
                Cap = cap;
            }

            public readonly Role Role;
            public readonly IPAddress Address;
            public readonly int ConnectAt;

            /// <summary>The most it makes, over the whole strategy.</summary>
            public readonly long Cap;

            public LinkProbe? Probe;

            /// <summary>What it made so far, each thing with the server's cost of it: an upper bound of what its things hold.</summary>
            public long Made;

            public int LostRooms;

            /// <summary>What it may hold at the end of the last pass, by its own count: what it made, was sent, and a join's part.</summary>
            public long Caused;

            /// <summary>The pass of its last join.</summary>
            public int JoinedAt = -Passes;

            private string? m_room;
            private bool m_madeRoom;
            private bool m_moving;
            private bool m_welcomed;
            private int m_leaves;
            private int m_views;
            private int m_seen;
            private int m_tries;
            private int m_number;

            /// <summary>Its move of the pass: into a room, or something made in it.</summary>
            public void Act(Random random)
            {
                if (Probe is null || Gone || !m_welcomed || m_moving) return;
                if (m_room is null)
                {
                    Probe.Send(Role switch
                    {
                        Role.Host => RawWire.Room(RelayOp.JoinOrCreate, "real-host", 4, lobby: "Race"),
                        Role.Guest => RawWire.Room(RelayOp.JoinOrCreate, m_tries++ % 2 == 0 ? "real-host" : "real-guest", 4, lobby: "Race"),
                        Role.Heavy => RawWire.Room(RelayOp.JoinOrCreate, "real-heavy", 4, lobby: "Race"),
                        _ => m_tries++ % 3 == 2 ? RawWire.Room(RelayOp.JoinOrCreate, "real-wander", 4, lobby: "Race") : RawWire.JoinRandom("", 0),
                    });
                    m_moving = true;
                    return;
                }
                if (Role == Role.Wanderer && !m_madeRoom && random.Next(20) == 0)
                {
                    Probe.Send(RawWire.Leave());
                    m_leaves++;
                    m_moving = true;
                    return;
                }
                if (random.Next(Role == Role.Heavy ? 1 : 4) != 0 || m_views >= 60) return;
                // The heavy player's room is of the lobby no other player joins: its records may be large.
                var content = Role == Role.Heavy
                    ? Enumerable.Range(0, 8).Select(_ => (object?)new string('p', 3750)).ToArray()
                    : new object?[] { new string('p', random.Next(1, Adversary.MaxChars + 1)) };
                byte[] message = Role != Role.Heavy && random.Next(3) == 0
                    ? RawWire.Event(9, content, cached: true)
                    : RawWire.Instantiate(m_number * 1000 + ++m_views, data: content);
                // A record is kept as what follows its view id; an event as it goes out, a byte longer than it came.
                long cost = RelayServer.HeldOverhead + message.Length + 1;
                if (Made + cost > Cap) return;
                Made += cost;
                Probe.Send(message);
            }

            /// <summary>
            /// What it heard since the last pass, against the invariant: what broke it, or null. What breaks the rule
            /// whatever the player holds (a room lost without its reason, a connection dropped for the cap of users, of
            /// which its address holds no more than its share) says so in <paramref name="always"/>.
            /// </summary>
            public string? Heard(int pass, out bool always)
            {
                var probe = Probe!;
                string? broken = null;
                always = false;
                for (; m_seen < probe.HeardCount; m_seen++)
                {
                    var (op, r) = probe.At(m_seen);
                    switch (op)
                    {
                        case RelayOp.Welcome:
                            m_welcomed = true;
                            break;
                        case RelayOp.Joined:
                            m_madeRoom = r.Bool();
                            m_room = r.String();
                            r.String();
                            r.Byte();
                            r.Bool();
                            r.Bool();
                            r.Int();
                            m_number = r.Int();
                            m_views = 0;
                            JoinedAt = pass;
                            m_moving = false;
                            break;
                        case RelayOp.JoinFailed:
                        {
                            r.Byte();
                            short code = r.Short();
                            var why = r.String();
                            m_moving = false;
                            if (code == RelayErrorCode.ServerFull) broken ??= $"its join refused for the budget: {why}";
                            break;
                        }
                        case RelayOp.Refused:
                        {
                            short code = r.Short();
                            var why = r.String();
                            if (code != RelayErrorCode.ServerFull && why.Contains("budget", StringComparison.Ordinal)) broken ??= $"refused for the budget (code {code}): {why}";
                            break;
                        }
                        case RelayOp.Left:
                            m_moving = false;
                            var lost = m_room;
                            m_room = null;
                            if (m_leaves > 0)
                            {
                                m_leaves--;
                                break;
                            }
                            if (m_seen == 0 || probe.At(m_seen - 1) is not (RelayOp.Refused, var told) || told.Short() != RelayErrorCode.ServerFull)
                            {
                                always = true;
                                return $"out of the room '{lost}' without being told why";
                            }
                            if (m_madeRoom) broken ??= $"lost the room '{lost}' its address made";
                            else LostRooms++;
                            break;
                    }
                }
                if (probe.Cause is not { } cause || Gone) return broken;
                Gone = true;
                always = cause == (byte)RelayDisconnectCause.MaxUsersReached;
                return $"{(m_welcomed ? "dropped" : "refused")}, cause {cause}";
            }

            /// <summary>Its connection ended: it does nothing more.</summary>
            public bool Gone;
        }
    }
}
