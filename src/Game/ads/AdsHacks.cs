using Ostrel.Async;
using Ostrel.DevTools;
using Ostrel.Platform;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// The console's advertisement commands; each ignores its arguments. The shows go straight to the facade, past the
    /// rules and without a use; they return at once and log their outcome when it comes ("ad.rewarded: Shown"), so a
    /// failure is reported here and reaches no alert. "ad.banner.on" is open to every player: it clears a bought no-ads
    /// flag, which only undoes the player's own purchase.
    /// </summary>
    public static class AdsHacks
    {
        [RegisterCommand("ad.rewarded", CommandPermissionLevel.Any, Help = "show rewarded ad")]
        public static void CommandShowRewarded(CommandArg[] args) =>
            Report("ad.rewarded", Advertisement.ShowRewarded(Defines.AdPlacement.GameDouble));

        [RegisterCommand("ad.inter", CommandPermissionLevel.Any, Help = "show interstitial ad")]
        public static void CommandShowInterstitial(CommandArg[] args) =>
            Report("ad.inter", Advertisement.ShowInterstitial(Defines.AdPlacement.Interstitial));

        private static void Report(string command, Future show) =>
            show.Then(() => Terminal.Log("{0}: Shown", command)).Catch(e => Terminal.Log("{0}: {1}", command, Outcome(e)));

        private static string Outcome(System.Exception e) => e switch
        {
            AdNotAvailableException na => "not available (" + na.Reason + ")",
            AdCanceledException => "Cancelled",
            _ => "failed: " + e.Message,
        };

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
