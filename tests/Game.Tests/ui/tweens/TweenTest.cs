namespace Game.Tests.Ui.Tweens
{
    /// <summary>The tween tests: the game's test base with quarter-second frames, which keep the expected values round.</summary>
    public abstract class TweenTest : GameTest
    {
        /// <summary>Steps frames; with constant frames the smoothed delta equals the frame length.</summary>
        protected new void Frames(int count, float seconds = 0.25f) => World.Step(seconds, count);
    }
}
