using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A chest of the level, whose reward the player may take.</summary>
    [Placeholder] // the chest itself comes with the level's registries and pickups
    public sealed class Chest : Script
    {
        public enum Kind
        {
            Wooden = 0,
            Golden = 1,
            Urn = 2,
        }
    }
}
