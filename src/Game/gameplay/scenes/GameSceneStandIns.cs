using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Gameplay
{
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
