using Stage;

namespace Stage.Tests.Media
{
    /// <summary>A world test that also starts and leaves the media statics (screen, cameras, shaders, sound log) clean.</summary>
    public abstract class MediaTest : WorldTest
    {
        protected MediaTest() => MediaState.ResetForTests();

        public override void Dispose()
        {
            MediaState.ResetForTests();
            base.Dispose();
        }
    }
}
