namespace Ostrel.Races
{
    /// <summary>Race timing and room sizes: a plain record of the race settings asset, holding its defaults.</summary>
    public class PvPSettings
    {
        /// <summary>Milliseconds a non-master's race load waits for the room's level before it gives the race up.</summary>
        public int DisconnectTimeout = 20000;

        /// <summary>Characters (players and bots) needed before the start countdown.</summary>
        public byte MinPlayersCount = 2;

        /// <summary>The expected maximum of the random join and the maximum of the device-named room.</summary>
        public byte MaxPlayersCount = 4;

        /// <summary>Seconds of the start countdown.</summary>
        public int TimeWaitForOther = 10;

        /// <summary>Seconds between the local end of the race and the result.</summary>
        public int TimeWaitAfterEnd = 5;

        /// <summary>The race's time limit in seconds.</summary>
        public int TimeWaitForPlaying = 300;

        /// <summary>Room age in seconds after which the master closes the room during the countdown.</summary>
        public int TimeToCloseRoom = 120;

        /// <summary>The countdown shows numbers once fewer seconds than this remain.</summary>
        public int TimeBeforeBattle = 3;

        /// <summary>Carried in the asset, read by nothing.</summary>
        public float EndPointWinDistance = 3.0f;

        /// <summary>Carried in the asset; the master creates the sync object from the same fixed resource name.</summary>
        public string SyncObjectPath = "pvp/PvPSyncObject";
    }
}
