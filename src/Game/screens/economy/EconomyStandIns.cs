using Ostrel.Arch.Scene;

namespace Ostrel.Screens.Economy
{
    /// <summary>The starter-pack offer, opened over the store page.</summary>
    [Placeholder]
    public sealed class StarterpackScene : AppSceneBase
    {
        public StarterpackScene()
        {
            throw StandIn.NotBuilt(nameof(StarterpackScene));
        }
    }

    /// <summary>The seven-day bonus screen.</summary>
    [Placeholder]
    public sealed class WeekBonusScene : AppSceneBase
    {
        public WeekBonusScene()
        {
            throw StandIn.NotBuilt(nameof(WeekBonusScene));
        }
    }
}
