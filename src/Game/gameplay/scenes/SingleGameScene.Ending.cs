using Ostrel.Async;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    // How a run ends: the stars of the level time, the lose screen.
    public sealed partial class SingleGameScene
    {
        /// <summary>The stars the level time earns now: 3 under the three-star time, 2 under the two-star time, else 1.</summary>
        public int GetCurrentStarsCount()
        {
            float time = m_game!.time;
            if (time < levelDef.timeForThreeStars) return 3;
            return time < levelDef.timeForTwoStars ? 2 : 1;
        }

        /// <summary>The lose screen's model: the level text and the run's backpack.</summary>
        private IGameLose CreateGameLoseModel()
            => new GameLose(Atom.Func(() => Localization.Localize("GAMERESULT_LEVEL_NUM", "level", m_bundle.levelNum)), CreateBackpack());
    }
}
