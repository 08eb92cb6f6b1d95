using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
    /// <summary>The level map.</summary>
    [Placeholder]
    public sealed class MissionMapScene : AppSceneBase
    {
        public MissionMapScene()
        {
            throw StandIn.NotBuilt(nameof(MissionMapScene));
        }

        public string analyticsName => throw StandIn.NotBuilt("MissionMapScene.analyticsName");

        public Future Load(ProgressHandler progress) => throw StandIn.NotBuilt("MissionMapScene.Load");
    }

    /// <summary>The model of the league page of a race kind.</summary>
    [Placeholder]
    public sealed class LeagueModel : IHasKey
    {
        public LeagueModel(GameType gameType)
        {
            throw StandIn.NotBuilt(nameof(LeagueModel));
        }

        public Key? key => throw StandIn.NotBuilt("LeagueModel.key");
    }

    /// <summary>The popup that a finished quest shows; it routes itself back after 2 s.</summary>
    [Placeholder]
    public sealed class QuestCompletedScene : AppSceneBase
    {
        public QuestCompletedScene()
        {
            throw StandIn.NotBuilt(nameof(QuestCompletedScene));
        }
    }

    /// <summary>The popup that announces the next quest; it routes itself back after 2 s.</summary>
    [Placeholder]
    public sealed class QuestNextScene : AppSceneBase
    {
        public QuestNextScene()
        {
            throw StandIn.NotBuilt(nameof(QuestNextScene));
        }
    }

    /// <summary>The rate-us popup: rating completes the completer with the stars, cancelling with no value.</summary>
    [Placeholder]
    public sealed class RateUsScene : AppSceneBase
    {
        public RateUsScene(Completer<int?> completer)
        {
            throw StandIn.NotBuilt(nameof(RateUsScene));
        }
    }

    /// <summary>The authors' screen, closed by Back.</summary>
    [Placeholder]
    public sealed class AuthorsScene : AppSceneBase
    {
        public AuthorsScene()
        {
            throw StandIn.NotBuilt(nameof(AuthorsScene));
        }
    }

    /// <summary>The settings screen, closed by Back.</summary>
    [Placeholder]
    public sealed class SettingsScene : AppSceneBase
    {
        public SettingsScene()
        {
            throw StandIn.NotBuilt(nameof(SettingsScene));
        }
    }

    /// <summary>The level information popup.</summary>
    [Placeholder]
    public sealed class LevelInfoScene : AppSceneBase
    {
        public LevelInfoScene(int levelNum, LevelDef levelDef)
        {
            throw StandIn.NotBuilt(nameof(LevelInfoScene));
        }
    }
}
