using System;
using System.Collections.Generic;

namespace Relay
{
    /// <summary>How a relay server runs: its time-outs, its cap of users, what it serves and where its clock starts.</summary>
    public sealed record RelayServerOptions
    {
        /// <summary>Milliseconds of silence after which a client is dropped (and, in a room, leaves it).</summary>
        public int DisconnectTimeoutMs { get; init; } = 10_000;

        /// <summary>At most this many users at once; a connect beyond is refused with cause 10.</summary>
        public int MaxUsers { get; init; } = int.MaxValue;

        /// <summary>The application ids served; empty serves any (a connect for another is refused with cause 7).</summary>
        public IReadOnlyCollection<string> AppIds { get; init; } = Array.Empty<string>();

        /// <summary>The regions served; empty serves any (a connect for another is refused with cause 11).</summary>
        public IReadOnlyCollection<string> Regions { get; init; } = Array.Empty<string>();

        /// <summary>Where the server's millisecond clock starts.</summary>
        public long ClockStartMs { get; init; }

        /// <summary>How often every client hears the player and room counts.</summary>
        public int StatsIntervalMs { get; init; } = 2_000;

        /// <summary>Where the server writes what it has to say (faults, refusals); null says nothing.</summary>
        public Action<string>? Log { get; init; }
    }
}
