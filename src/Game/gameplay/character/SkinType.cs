namespace Ostrel.Gameplay
{
    /// <summary>The three skin slots of a character.</summary>
    public enum SkinType
    {
        Body = 0,
        Box = 1,
        Weapon = 2,
    }
}
