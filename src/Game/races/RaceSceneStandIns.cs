using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Shell;

namespace Ostrel.Races
{
    /// <summary>The race mode menu.</summary>
    [Placeholder]
    public sealed class PvpChooseModeScene : AppSceneBase
    {
        public PvpChooseModeScene()
        {
            throw StandIn.NotBuilt(nameof(PvpChooseModeScene));
        }
    }

    /// <summary>The race result screen.</summary>
    [Placeholder]
    public sealed class PvpGameResultScene : AppSceneBase
    {
        public PvpGameResultScene(PvpGameResultBundle bundle)
        {
            throw StandIn.NotBuilt(nameof(PvpGameResultScene));
        }
    }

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
