using Ostrel.Arch.Scene;

namespace Ostrel.Races
{
    /// <summary>The screen that tells the player races are still locked.</summary>
    [Placeholder]
    public sealed class PvpLockScene : AppSceneBase
    {
        public PvpLockScene()
        {
            throw StandIn.NotBuilt(nameof(PvpLockScene));
        }
    }
}
