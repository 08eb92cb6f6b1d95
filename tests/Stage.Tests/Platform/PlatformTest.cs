namespace Stage.Tests.Platform
{
    /// <summary>A world test that also waits, frame by frame, for work done on other threads (<c>FramesUntil</c>).</summary>
    public abstract class PlatformTest : WorldTest
    {
    }
}
