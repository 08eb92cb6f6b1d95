using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Stage;

namespace Relay.Tests
{
    /// <summary>
    /// One seeded strategy of attackers against a stepped server: connections of a few address keys (IPv4 addresses, or
    /// /64s whose connections each take an address of their own within it) that connect, make and join rooms (their
    /// own, each other's as companions, the players' by name or at random), fill them with objects, cached events,
    /// claims and scene views handed on, destroy, leave (handing rooms over), close, flood, and read at once, slowly or
    /// never. Everything it does comes from its seed. What it sends in a pass into a room a player may be in (one of
    /// the players' names, or of the default lobby, where the wanderer joins at random) is bounded
    /// (<see cref="TrafficPerRoom"/> messages of less than 8 KiB), so that what a player that reads is sent in a pass has
    /// a bound its premise can count on; into its rooms of the lobby "Race" it sends as much as it likes.
    /// </summary>
    internal sealed class Adversary
    {
        /// <summary>Messages that reach a room's players (objects, events, calls, transfers, destroys) the attackers send into a room a player may be in, a pass.</summary>
        public const int TrafficPerRoom = 2;

        /// <summary>The most characters of a string they send into a room a player may be in: three make a message below 8 KiB.</summary>
        public const int MaxChars = 2000;

        private static readonly string[] s_rooms = Enumerable.Range(0, 80).Select(i => $"a{i}").ToArray();

        /// <summary>The moves of hoarding, as often as they come.</summary>
        private static readonly int[] s_hoard = { (int)Move.Connect, (int)Move.OwnRoom, (int)Move.Companion, (int)Move.PlayersRoom, (int)Move.Record, (int)Move.Record, (int)Move.Record, (int)Move.Record, (int)Move.Cached };

        private readonly Random m_random;
        private readonly RelayServer m_server;
        private readonly string[] m_playerRooms;
        private readonly List<Attacker> m_attackers = new();
        private readonly Dictionary<string, int> m_traffic = new(StringComparer.Ordinal);

        /// <summary>The rooms the attackers made, by the key that made each (the last maker of a name).</summary>
        private readonly Dictionary<string, int> m_made = new(StringComparer.Ordinal);
        private readonly int[] m_weights;
        private readonly int[] m_keyWeights;
        private readonly int m_actions;

        /// <summary>The passes it first spends hoarding alone: connecting, making rooms and filling them.</summary>
        private readonly int m_hoarding;

        /// <summary>What it fills each room of its own with at most, so that some strategies hold more in others' rooms than in any of theirs.</summary>
        private readonly int m_roomTarget;

        /// <summary>A strategy that makes rooms nearly empty and fills the others' rooms to their cap instead.</summary>
        private readonly bool m_invading;

        /// <summary>The lobbies it makes rooms in: some strategies only the default one, where the wanderer joins at random.</summary>
        private readonly string[] m_lobbies;

        private int m_pass;

        /// <param name="random">The strategy's choices.</param>
        /// <param name="server">The server attacked.</param>
        /// <param name="keys">How many address keys the attackers have.</param>
        /// <param name="playerRooms">The names of the players' rooms, to invade.</param>
        public Adversary(Random random, RelayServer server, int keys, string[] playerRooms)
        {
            m_random = random;
            m_server = server;
            m_playerRooms = playerRooms;
            Keys = Enumerable.Range(0, keys).Select(k => random.Next(2) == 0 ? $"10.9.{k}.1" : $"2001:db8:9:{k}::").ToArray();
            // Some keys connect far more than others: the few of a light one stay within its share beside the heavy ones.
            m_keyWeights = Keys.Select(_ => random.Next(1, 6) * random.Next(1, 6)).ToArray();
            // How much of each kind of move: a strategy leans its own way, mostly to making and holding.
            m_weights = Enumerable.Range(0, Enum.GetValues<Move>().Length).Select(_ => random.Next(0, 7)).ToArray();
            m_weights[(int)Move.Connect] += 4;
            m_weights[(int)Move.OwnRoom] += 4;
            m_weights[(int)Move.Record] += 12;
            m_weights[(int)Move.Cached] += 4;
            m_weights[(int)Move.Leave] = random.Next(0, 4);
            m_weights[(int)Move.Close] = random.Next(0, 4);
            m_actions = random.Next(8, 41);
            m_hoarding = random.Next(0, 80);
            m_roomTarget = random.Next(32 * 1024, 320 * 1024);
            m_invading = random.Next(3) == 0;
            m_lobbies = random.Next(3) == 0 ? new[] { "" } : new[] { "", "Race" };
        }

        private enum Move
        {
            Connect,
            OwnRoom,
            Companion,
            PlayersRoom,
            Random,
            Record,
            Cached,
            Flood,
            Claim,
            Scene,
            Destroy,
            Leave,
            Close,
            Reading,
        }

        /// <summary>The attackers' address keys: an IPv4 address, or a /64 written as its first address.</summary>
        public string[] Keys { get; }

        /// <summary>The attackers' moves of one pass, each by one attacker that can make it.</summary>
        public void Act()
        {
            m_traffic.Clear();
            m_attackers.RemoveAll(a => a.Closed);
            bool hoarding = m_pass++ < m_hoarding;
            for (int i = 0; i < (hoarding ? 40 : m_actions); i++)
            {
                var move = hoarding ? (Move)s_hoard[m_random.Next(s_hoard.Length)] : Pick();
                bool traffic = move is Move.Record or Move.Cached or Move.Flood or Move.Claim or Move.Scene or Move.Destroy or Move.Leave;
                bool joining = move is Move.OwnRoom or Move.Companion or Move.PlayersRoom or Move.Random;
                var able = m_attackers.Where(a => !a.Closed && !a.Moving && (!traffic || (a.Room is not null && !a.Full)) && (!joining || a.Room is null)).ToList();
                if (move == Move.Connect || able.Count == 0)
                {
                    Connect();
                    continue;
                }
                // A key first, then one of its connections: the few of a light key act as often as the many of a heavy one.
                var keys = able.Select(c => c.Key).Distinct().ToList();
                int key = keys[m_random.Next(keys.Count)];
                var mine = able.Where(c => c.Key == key).ToList();
                var a = mine[m_random.Next(mine.Count)];
                switch (move)
                {
                    case Move.OwnRoom:
                        // Now and then under a name a player means to make: the player then joins the attacker's room.
                        var name = m_random.Next(5) == 0 ? m_playerRooms[m_random.Next(m_playerRooms.Length)] : s_rooms[m_random.Next(s_rooms.Length)];
                        Join(a, RawWire.Room(RelayOp.JoinOrCreate, name, m_random.Next(2, 9), lobby: m_lobbies[m_random.Next(m_lobbies.Length)]));
                        break;
                    case Move.Companion:
                        // Into a room another key made, to fill it there.
                        var made = m_made.Where(m => m.Value != a.Key).Select(m => m.Key).ToList();
                        if (made.Count > 0) Join(a, RawWire.JoinOrCreate(made[m_random.Next(made.Count)], 8));
                        break;
                    case Move.PlayersRoom:
                        Join(a, RawWire.Join(m_playerRooms[m_random.Next(m_playerRooms.Length)]));
                        break;
                    case Move.Random:
                        Join(a, RawWire.JoinRandom(m_random.Next(2) == 0 ? "" : "Race", 0));
                        break;
                    case Move.Leave:
                        Send(a, RawWire.Leave());
                        a.Room = null;
                        a.Moving = true;
                        break;
                    case Move.Close:
                        a.Probe.Close();
                        a.Closed = true;
                        break;
                    case Move.Reading:
                        // Most read at once; some slowly; some never.
                        a.ReadEvery = m_random.Next(4) switch { 0 => 0, 1 => m_random.Next(2, 30), _ => 1 };
                        break;
                    default:
                        Traffic(a, move);
                        break;
                }
            }
        }

        /// <summary>After a pass: the attackers that read this pass take what came and learn where they are.</summary>
        public void Take(int pass)
        {
            foreach (var a in m_attackers)
            {
                if (a.Closed || a.ReadEvery == 0 || pass % a.ReadEvery != 0) continue;
                a.Probe.Silent = false;
                a.Probe.Take();
                a.Probe.Silent = true;
                for (; a.Seen < a.Probe.HeardCount; a.Seen++)
                {
                    var (op, r) = a.Probe.At(a.Seen);
                    switch (op)
                    {
                        case RelayOp.Joined:
                            a.Master = r.Bool();
                            a.Room = r.String();
                            if (a.Master) m_made[a.Room] = a.Key;
                            a.Lobby = r.String();
                            r.Byte();
                            r.Bool();
                            r.Bool();
                            r.Int();
                            a.JoinNumber = r.Int();
                            a.Made = 0;
                            a.Sent = 0;
                            a.Moving = false;
                            a.Full = false;
                            break;
                        case RelayOp.Refused:
                            r.Short();
                            // A room at its cap is held as it is: the hoarding goes on in other rooms.
                            if (r.String().StartsWith("the room would hold more", StringComparison.Ordinal)) a.Full = true;
                            break;
                        case RelayOp.JoinFailed:
                        case RelayOp.Left:
                            a.Room = null;
                            a.Moving = false;
                            break;
                    }
                }
                if (a.Probe.Cause is not null) a.Closed = true;
            }
        }

        private Move Pick()
        {
            int roll = m_random.Next(m_weights.Sum());
            for (int i = 0; i < m_weights.Length; i++)
            {
                if (roll < m_weights[i]) return (Move)i;
                roll -= m_weights[i];
            }
            return Move.Connect;
        }

        private void Connect()
        {
            int roll = m_random.Next(m_keyWeights.Sum()), key = 0;
            while (roll >= m_keyWeights[key]) roll -= m_keyWeights[key++];
            var text = Keys[key];
            var address = text.EndsWith("::", StringComparison.Ordinal) ? IPAddress.Parse($"{text}{m_random.Next(1, 0xffff):x}") : IPAddress.Parse(text);
            var probe = new LinkProbe(m_server, from: address) { Silent = true };
            m_attackers.Add(new Attacker(probe, key));
        }

        /// <summary>Sends what the attacker asks; one the server let go is closed from then on.</summary>
        private static void Send(Attacker a, byte[] message)
        {
            if (!a.Probe.TrySend(message)) a.Closed = true;
        }

        private static void Join(Attacker a, byte[] request)
        {
            Send(a, request);
            a.Room = null;
            a.Moving = true;
        }

        /// <summary>A message that reaches the attacker's room, within the room's count for the pass where a player may be.</summary>
        private void Traffic(Attacker a, Move move)
        {
            if (a.Room is not { } room || a.JoinNumber == 0) return;
            bool bounded = a.Lobby.Length == 0 || !room.StartsWith('a');
            m_traffic.TryGetValue(room, out int sent);
            if (bounded && sent >= TrafficPerRoom) return;
            m_traffic[room] = sent + 1;
            int own = a.JoinNumber * 1000;
            byte[] message;
            switch (move)
            {
                case Move.Record:
                    if (a.Made >= 999) return;
                    // Room objects, which outlive their maker, from the room's maker; some asked of another, refused.
                    Send(a, message = RawWire.Instantiate(own + ++a.Made, roomObject: a.Master || m_random.Next(4) == 0, data: Content(bounded)));
                    Filled(a, message, bounded);
                    break;
                case Move.Cached:
                    Send(a, message = RawWire.Event((byte)m_random.Next(1, 20), Content(bounded), viewId: a.Made > 0 && m_random.Next(2) == 0 ? own + a.Made : 0, cached: true));
                    Filled(a, message, bounded);
                    break;
                case Move.Flood:
                    Send(a, RawWire.Event(3, Content(bounded), reliable: m_random.Next(4) != 0));
                    break;
                case Move.Claim:
                    if (a.Made > 0) Send(a, RawWire.Call(own + m_random.Next(1, a.Made + 1), "OnPlayerFinished", true, own + a.Made));
                    break;
                case Move.Scene:
                    Send(a, RawWire.Transfer(m_random.Next(1, 1000), m_random.Next(1, 5)));
                    break;
                case Move.Destroy:
                    if (a.Made > 0) Send(a, RawWire.Destroy(own + m_random.Next(1, a.Made + 1)));
                    break;
            }
        }

        /// <summary>What the attacker made in a room of its own reaches the strategy's target: it holds the room as it is.</summary>
        private void Filled(Attacker a, byte[] message, bool bounded)
        {
            a.Sent += message.Length;
            if (bounded) return;
            if (m_invading ? a.Master : a.Sent >= m_roomTarget) a.Full = true;
        }

        /// <summary>Up to three strings of up to <see cref="MaxChars"/> characters (a message below 8 KiB), or unbounded four to eight of 3,750.</summary>
        private object?[] Content(bool bounded) => bounded
            ? Enumerable.Range(0, m_random.Next(1, 4)).Select(_ => (object?)new string('x', m_random.Next(1, MaxChars + 1))).ToArray()
            : Enumerable.Range(0, m_random.Next(4, 9)).Select(_ => (object?)new string('x', 3750)).ToArray();

        private sealed class Attacker
        {
            public Attacker(LinkProbe probe, int key)
            {
                Probe = probe;
                Key = key;
            }

            public readonly LinkProbe Probe;
            public readonly int Key;

            /// <summary>The room it heard it is in; null while in none, or moving (a join or leave not yet answered).</summary>
            public string? Room;

            public string Lobby = string.Empty;

            public bool Moving;
            public int JoinNumber;

            /// <summary>It made its room, and is its master until it leaves.</summary>
            public bool Master;

            /// <summary>Its room is at its cap, or it made there what the strategy fills a room of its own with.</summary>
            public bool Full;

            /// <summary>The bytes of what it made in its room.</summary>
            public long Sent;

            /// <summary>The objects it made in its room: view ids own + 1 to own + Made.</summary>
            public int Made;

            /// <summary>It reads every this many passes; 0: never.</summary>
            public int ReadEvery = 1;

            public int Seen;
            public bool Closed;
        }
    }
}
