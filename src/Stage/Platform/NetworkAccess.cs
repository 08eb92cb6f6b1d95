namespace Stage
{
    /// <summary>
    /// Whether the device may reach the network. The host and tests set it; without access every web request fails at
    /// once with a network error, and features that check it can report the missing connection themselves.
    /// </summary>
    public static class NetworkAccess
    {
        private static volatile bool s_available = true;

        public static bool IsAvailable
        {
            get => s_available;
            set => s_available = value;
        }

        static NetworkAccess() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_available = true;
    }
}
