using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The level's chest registry.</summary>
    [Placeholder] // the registry comes with the level's registries and pickups
    public sealed class ChestSystem : Script
    {
        public void UnlockById(int id) => throw StandIn.NotBuilt("ChestSystem.UnlockById");
    }
}
