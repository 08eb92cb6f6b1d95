namespace Ostrel.Races
{
    /// <summary>The race state the master sets and every client follows.</summary>
    public enum PvPState : byte
    {
        Initialize = 0,
        WaitForPlayers = 1,
        WaitForStart = 2,
        Playing = 3,

        /// <summary>Never set.</summary>
        Finish = 4,
        Stop = 5,
    }

    /// <summary>What the race sync object's stream carries.</summary>
    public sealed class PvPSyncModel
    {
        public PvPState PvpState;

        /// <summary>Server timestamp (ms) at which the master last set <see cref="PvpState"/>.</summary>
        public int RoomStateTimestamp;

        /// <summary>Server timestamp (ms) of this client's first serialisation, then the master's value on readers.</summary>
        public int RoomStartTimestamp;
    }
}
