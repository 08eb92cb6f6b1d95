using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Marks where the local player's character enters the level (position and rotation).</summary>
    public sealed class StartPoint : Script
    {
    }
}
