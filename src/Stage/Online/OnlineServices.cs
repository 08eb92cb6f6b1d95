namespace Stage.Online
{
    /// <summary>The process-wide state of the online facade, reset together between tests.</summary>
    internal static class OnlineServices
    {
        internal static void ResetForTests()
        {
            HostedAuth.ResetForTests();
            HostedDatabase.ResetForTests();
            RemoteSettings.ResetForTests();
            SocialNetwork.ResetForTests();
            HostedServices.ResetForTests();
            OnlineBackend.ResetForTests();
        }
    }
}
