using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Shell;

namespace Ostrel.Screens.Home
{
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
