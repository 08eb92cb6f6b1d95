using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Gameplay
{
    /// <summary>The base of a level run, and the stack type of the single-player level and the race loader.</summary>
    [Placeholder]
    public abstract class GameScene : AppSceneBase
    {
        /// <summary>Loads the level, reporting through <paramref name="progress"/>; a race load may allow cancellation on the token.</summary>
        public abstract Future Load(ProgressHandler progress, SceneLoadToken token);
    }

    /// <summary>One single-player run of a level.</summary>
    [Placeholder]
    public sealed class SingleGameScene : GameScene
    {
        public SingleGameScene(SingleGameBundle bundle)
        {
            throw StandIn.NotBuilt(nameof(SingleGameScene));
        }

        public override Future Load(ProgressHandler progress, SceneLoadToken token) => throw StandIn.NotBuilt("SingleGameScene.Load");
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
