using System;
using Ostrel.Arch.Scene;
using Ostrel.Shell;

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

    /// <summary>
    /// The reward grab popup: shows one award and calls <c>onGrab</c> once after its grab action; with overlay false it
    /// takes the quest look, otherwise the epic or the plain one.
    /// </summary>
    [Placeholder]
    public sealed class StoreGrabScene : AppSceneBase
    {
        public StoreGrabScene(string title, AwardDef awardDef, Action onGrab, bool overlay)
        {
            throw StandIn.NotBuilt(nameof(StoreGrabScene));
        }
    }

    /// <summary>The no-energy popup; it closes itself or by Back.</summary>
    [Placeholder]
    public sealed class NoEnergyScene : AppSceneBase
    {
        public NoEnergyScene()
        {
            throw StandIn.NotBuilt(nameof(NoEnergyScene));
        }
    }

    /// <summary>The social-login promotion; it closes itself or by Back.</summary>
    [Placeholder]
    public sealed class FacebookPromoScene : AppSceneBase
    {
        public FacebookPromoScene()
        {
            throw StandIn.NotBuilt(nameof(FacebookPromoScene));
        }
    }
}
