namespace Stage
{
    /// <summary>Resets the process-wide state of resources, the data format, scenes and start-up between tests.</summary>
    internal static class ContentState
    {
        internal static void ResetForTests()
        {
            Resources.ResetForTests();
            DataFormat.ResetForTests();
            Scenes.ResetForTests();
            Startup.ResetForTests();
        }
    }
}
