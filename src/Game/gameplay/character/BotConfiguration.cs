namespace Ostrel.Gameplay
{
    /// <summary>The bot settings asset of a race, kept by the race bundle.</summary>
    [Placeholder]
    public class BotConfiguration : Stage.DataAsset
    {
    }
}
