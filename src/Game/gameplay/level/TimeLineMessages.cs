namespace Ostrel.Gameplay
{
    /// <summary>A timeline cut-scene starts: input and bots hold still until it ends.</summary>
    public sealed class TimeLineActivatedMessage
    {
    }

    /// <summary>A timeline cut-scene ended.</summary>
    public sealed class TimeLineDeactivatedMessage
    {
    }
}
