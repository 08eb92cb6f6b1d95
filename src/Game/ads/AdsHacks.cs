using Ostrel.DevTools;
using Ostrel.Platform;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// The console's advertisement commands; each ignores its arguments. The shows go straight to the facade, past the
    /// rules and without a use. "ad.banner.on" is open to every player: it clears a bought no-ads flag, which only undoes
    /// the player's own purchase.
    /// </summary>
    public static class AdsHacks
    {
        [RegisterCommand("ad.rewarded", CommandPermissionLevel.Any, Help = "show rewarded ad")]
        public static void CommandShowRewarded(CommandArg[] args) => Advertisement.ShowRewarded(Defines.AdPlacement.GameDouble);

        [RegisterCommand("ad.inter", CommandPermissionLevel.Any, Help = "show interstitial ad")]
        public static void CommandShowInterstitial(CommandArg[] args) => Advertisement.ShowInterstitial(Defines.AdPlacement.Interstitial);

        [RegisterCommand("ad.banner.on", CommandPermissionLevel.Any, Help = "show banner ad")]
        public static void CommandBannerOn(CommandArg[] args)
        {
            Locator.Resolve<IAccount>().EnableAds();
            Locator.Resolve<Ads>().CheckBanner();
        }

        [RegisterCommand("ad.banner.off", CommandPermissionLevel.Admin, Help = "hide banner ad")]
        public static void CommandBannerOff(CommandArg[] args)
        {
            Locator.Resolve<IAccount>().DisableAds();
            Locator.Resolve<Ads>().CheckBanner();
        }
    }
}
