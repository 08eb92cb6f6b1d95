namespace Stage
{
    /// <summary>The process-wide platform stand-ins, reset together between tests.</summary>
    internal static class PlatformServices
    {
        internal static void ResetForTests()
        {
            Preferences.ResetForTests();
            NetworkAccess.ResetForTests();
            LinkOpener.ResetForTests();
            AlertDialogs.ResetForTests();
            LocalNotifications.ResetForTests();
            Locale.ResetForTests();
            RelayClient.ResetForTests();
            AtomicFile.BeforeRenameForTests = null;
            WebRequest.ResetRoutesForTests();
            Online.OnlineServices.ResetForTests();
            AdMediation.ResetForTests();
            AnalyticsLog.ResetForTests();
        }
    }
}
