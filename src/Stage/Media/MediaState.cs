namespace Stage
{
    /// <summary>The process-wide state of the media components, put back to its start for tests.</summary>
    internal static class MediaState
    {
        internal static void ResetForTests()
        {
            Camera.ResetForTests();
            Shader.ResetForTests();
            AudioHistory.ResetForTests();
            ScreenCapture.ResetForTests();
        }
    }
}
