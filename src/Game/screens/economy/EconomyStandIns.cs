using Ostrel.Arch.Scene;
using Ostrel.Shell;

namespace Ostrel.Screens.Economy
{
    /// <summary>The seven-day bonus screen.</summary>
    [Placeholder]
    public sealed class WeekBonusScene : AppSceneBase
    {
        public WeekBonusScene()
        {
            throw StandIn.NotBuilt(nameof(WeekBonusScene));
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
