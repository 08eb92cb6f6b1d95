using System;
using System.Collections.Generic;

namespace Relay
{
    /// <summary>
    /// How a relay server runs: its time-outs, what it serves, where its clock starts, which calls are claims, and the
    /// caps and rates that keep one client from filling its memory or its loop.
    /// </summary>
    public sealed record RelayServerOptions
    {
        /// <summary>Milliseconds of silence after which a client is dropped (and, in a room, leaves it).</summary>
        public int DisconnectTimeoutMs { get; init; } = 10_000;

        /// <summary>At most this many users at once; a connect beyond is refused with cause 10.</summary>
        public int MaxUsers { get; init; } = 2_000;

        /// <summary>At most this many connections from one address; a connect beyond is refused with cause 10.</summary>
        public int MaxConnectionsPerAddress { get; init; } = 32;

        /// <summary>Live networked objects one connection may have made in its room; one beyond is refused.</summary>
        public int MaxObjectsPerConnection { get; init; } = 64;

        /// <summary>Bytes of the room's cache that one connection's entries may hold; an entry beyond is refused.</summary>
        public int MaxCachedBytesPerConnection { get; init; } = 256 * 1024;

        /// <summary>
        /// Bytes one room may hold over its life, whoever made them: its objects' records, its cached events, its claims
        /// and the scene views it keeps, each with what the server spends beside it. Past it, the request is refused.
        /// </summary>
        public long MaxRoomBytes { get; init; } = 4 * 1024 * 1024;

        /// <summary>
        /// Bytes the server may hold queued for one connection and not yet taken by the client (sent reliably over the
        /// network, or over a link, and waiting behind a join's replay); a client past it is disconnected (cause 5). At
        /// least a join's window (<see cref="RelayServer.JoinWindowBytes"/>); by default twice the room's cap and 1 MiB
        /// more, what a client that reads may fall behind by while its room is busy.
        /// </summary>
        public long MaxQueuedBytesPerConnection
        {
            get => m_maxQueued ?? 2 * MaxRoomBytes + 1024 * 1024;
            init => m_maxQueued = value;
        }

        private readonly long? m_maxQueued;

        /// <summary>
        /// Bytes the server may hold for all its clients together: the rooms' bytes, what is queued for every connection,
        /// and the windows of the joins under way, each address with its share (the budget divided among the addresses
        /// holding bytes). A join past it is refused (code 12) and a room takes nothing more (codes 9, 10, 11), unless the
        /// asking address is within its share and dropping clients of addresses past theirs makes room; while past it,
        /// clients are disconnected (cause 5), of the addresses past their share first. At least
        /// <see cref="MaxRoomBytes"/> and a join's window; the default, 256 MiB, fits a small machine.
        /// </summary>
        public long MaxHeldBytes { get; init; } = 256L * 1024 * 1024;

        /// <summary>Messages a second one connection may send, pings apart; beyond, they are dropped.</summary>
        public int MaxMessagesPerSecond { get; init; } = 400;

        /// <summary>Messages one connection may send at once after a quiet while.</summary>
        public int MaxMessagesBurst { get; init; } = 800;

        /// <summary>Bytes a second one connection may send, pings apart; beyond, its messages are dropped.</summary>
        public long MaxBytesPerSecond { get; init; } = 1024 * 1024;

        /// <summary>Bytes one connection may send at once after a quiet while.</summary>
        public long MaxBytesBurst { get; init; } = 2 * 1024 * 1024;

        /// <summary>The calls judged as claim-once whatever their flag says: only the named view's controller, once a room.</summary>
        public IReadOnlyCollection<string> ClaimOnceMethods { get; init; } = s_finish;

        private static readonly string[] s_finish = { "OnPlayerFinished" };

        /// <summary>The application ids served; empty serves any (a connect for another is refused with cause 7).</summary>
        public IReadOnlyCollection<string> AppIds { get; init; } = Array.Empty<string>();

        /// <summary>The regions served; empty serves any (a connect for another is refused with cause 11).</summary>
        public IReadOnlyCollection<string> Regions { get; init; } = Array.Empty<string>();

        /// <summary>Where the server's millisecond clock starts.</summary>
        public long ClockStartMs { get; init; }

        /// <summary>
        /// The server's clock in milliseconds, added to <see cref="ClockStartMs"/>; null: a stopwatch started with the
        /// server. A server stepped by a game on the game's clock (the host's own) passes that clock here.
        /// </summary>
        public Func<long>? Clock { get; init; }

        /// <summary>
        /// Why clients over the network are refused (cause 7, logged with this reason), or null to take them: a server
        /// on a clock that is not real time takes only the local links of its process, since a network client's time-outs
        /// and pings run in real time.
        /// </summary>
        public string? NetworkRefusal { get; init; }

        /// <summary>How often every client hears the player and room counts.</summary>
        public int StatsIntervalMs { get; init; } = 2_000;

        /// <summary>
        /// The one address the server listens on: 127.0.0.1 unless the program's --bind names another. The transport
        /// always opens an IPv4 socket: for an IPv6 address it stays on 127.0.0.1, and for an IPv4 one the IPv6 socket is off.
        /// </summary>
        public System.Net.IPAddress BindAddress { get; init; } = System.Net.IPAddress.Loopback;

        /// <summary>Where the server writes what it has to say (faults, refusals); null says nothing.</summary>
        public Action<string>? Log { get; init; }
    }
}
