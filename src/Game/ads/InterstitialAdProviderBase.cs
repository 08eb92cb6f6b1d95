namespace Ostrel.Ads
{
    /// <summary>
    /// The interstitial sub-provider: its request succeeds on <see cref="AdTrigger.Closed"/>; a failed load and a closed
    /// advertisement destroy the network's interstitial.
    /// </summary>
    public abstract class InterstitialAdProviderBase : CachedAdProviderBase
    {
        protected InterstitialAdProviderBase(AdSettings settings, string logger)
            : base(AdType.Interstitial, settings, logger)
        {
            On(AdTrigger.CacheRequested)
                .At(AdState.Idle, () => { StopCache(); LoadInterstitial(); return AdState.Caching; });
            On(AdTrigger.ShowRequested)
                .At(AdState.Idle, () => { StopCache(); LoadInterstitial(); ArmTimeout(); return AdState.Loading; })
                .At(AdState.Caching, () => { ArmTimeout(); return AdState.Loading; })
                .At(AdState.Cached, () => { ShowAd(); return AdState.Shown; });
            On(AdTrigger.WaitTimeExceed)
                .At(AdState.Loading, () => { StopTimeout(); FailWithTimeout(); return AdState.Caching; });
            On(AdTrigger.LoadCompleted)
                .At(AdState.Caching, () => { StopCache(); return AdState.Cached; })
                .At(AdState.Loading, () => { StopCache(); ShowAd(); return AdState.Shown; });
            On(AdTrigger.Opened)
                .At(AdState.Shown, () => { StopTimeout(); return AdState.Shown; });
            On(AdTrigger.Closed)
                .At(AdState.Shown, () => { DestroyInterstitial(); CompleteRequest(); ArmCache(settings.CachingDelay); return AdState.Idle; });
            On(AdTrigger.FailedToLoad)
                .At(AdState.Caching, () => { DestroyInterstitial(); ArmCache(settings.CachingRetryDelay); return AdState.Idle; })
                .At(AdState.Loading, () => { DestroyInterstitial(); StopTimeout(); FailWithNoFill(); ArmCache(settings.CachingRetryDelay); return AdState.Idle; });
            On(AdTrigger.FailedToShow)
                .At(AdState.Shown, () => { FailWithNoFill(); ArmCache(settings.CachingDelay); return AdState.Idle; });
            Start();
        }

        /// <summary>Shows the loaded interstitial; the network answers through the entry points.</summary>
        protected abstract void ShowAd();

        /// <summary>Starts a load; its outcome arrives through <c>OnAdLoaded</c> or <c>OnAdFailedToLoad</c>.</summary>
        protected abstract void LoadInterstitial();

        protected abstract void DestroyInterstitial();
    }
}
