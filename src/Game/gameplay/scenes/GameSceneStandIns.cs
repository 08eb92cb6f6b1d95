using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Gameplay
{
    /// <summary>One single-player run of a level.</summary>
    [Placeholder]
    public sealed class SingleGameScene : GameScene
    {
        // A field initialiser runs before the base constructor, which would otherwise fail first on a missing service.
        private readonly bool m_notBuilt = NotBuilt();

        public SingleGameScene(SingleGameBundle bundle)
        {
        }

        private static bool NotBuilt() => throw StandIn.NotBuilt(nameof(SingleGameScene));
    }

    /// <summary>The intro cut-scene before the first level.</summary>
    [Placeholder]
    public sealed class IntroScene : AppSceneBase
    {
        public IntroScene(SingleGameBundle bundle)
        {
            throw StandIn.NotBuilt(nameof(IntroScene));
        }

        public Future Load(ProgressHandler progress) => throw StandIn.NotBuilt("IntroScene.Load");
    }

    /// <summary>The result screen of a single-player run.</summary>
    [Placeholder]
    public sealed class GameResultScene : AppSceneBase
    {
        public GameResultScene(GameResultBundle bundle)
        {
            throw StandIn.NotBuilt(nameof(GameResultScene));
        }
    }
}
