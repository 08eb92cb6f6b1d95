namespace Game.Tests
{
    /// <summary>The framework services' tests: the game's test base, whose resets cover the services' statics.</summary>
    public abstract class ServicesTest : GameTest
    {
    }
}
