namespace Stage
{
    /// <summary>
    /// The relay client's stored settings: the asset "system/RelaySettings". The client reads them at every connect, so
    /// a change made before <see cref="RelayClient.ConnectUsingSettings"/> takes effect there.
    /// </summary>
    public sealed class RelaySettings : DataAsset
    {
        public const string DefaultPath = "system/RelaySettings";

        /// <summary>The application the relay keeps lobbies and rooms for; clients of other applications never meet.</summary>
        public string AppId = string.Empty;

        /// <summary>Clients of different versions of one application never meet either.</summary>
        public string AppVersion = string.Empty;

        public string Region = string.Empty;

        /// <summary>Connect to a local room on this device instead of a server.</summary>
        public bool StartInOfflineMode;

        /// <summary>How many times a second the views this client controls write their streams.</summary>
        public int SerializationRate = 10;

        /// <summary>The relay server's host name or address; without one an online connect cannot start.</summary>
        public string Host = string.Empty;

        public int Port;

        /// <summary>Seconds an online connect may take before it fails (cause 1).</summary>
        public float ConnectTimeout = 5;

        /// <summary>Seconds of silence from the server after which the connection is lost (cause 4).</summary>
        public float DisconnectTimeout = 10;
    }
}
