using System;
using Ostrel.Async;

namespace Ostrel.Ads
{
    /// <summary>
    /// The rewarded sub-provider: its request succeeds on <see cref="AdTrigger.Finished"/> (the reward), once; a
    /// <see cref="AdTrigger.Closed"/> before it cancels. A load may be reported at <see cref="AdState.Idle"/>, since a
    /// network may load rewarded advertisements by itself.
    /// </summary>
    public abstract class RewardedProviderBase : CachedAdProviderBase
    {
        private readonly Action m_finished;

        protected RewardedProviderBase(AdSettings settings, string logger)
            : base(AdType.Rewarded, settings, logger)
        {
            m_finished = Post(AdTrigger.Finished);
            On(AdTrigger.CacheRequested)
                .At(AdState.Idle, () => { StopCache(); LoadRewarded(); return AdState.Caching; });
            On(AdTrigger.ShowRequested)
                .At(AdState.Idle, () => { StopCache(); LoadRewarded(); ArmTimeout(); return AdState.Loading; })
                .At(AdState.Caching, () => { ArmTimeout(); return AdState.Loading; })
                .At(AdState.Cached, () => { ShowAd(); return AdState.Shown; });
            On(AdTrigger.WaitTimeExceed)
                .At(AdState.Loading, () => { StopTimeout(); FailWithTimeout(); return AdState.Caching; });
            On(AdTrigger.LoadCompleted)
                .At(AdState.Idle, () => { StopCache(); return AdState.Cached; })
                .At(AdState.Caching, () => { StopCache(); return AdState.Cached; })
                .At(AdState.Loading, () => { StopCache(); ShowAd(); return AdState.Shown; });
            On(AdTrigger.Opened)
                .At(AdState.Shown, () => { StopTimeout(); return AdState.Shown; });
            On(AdTrigger.Finished)
                .At(AdState.Shown, () => { CompleteRequest(); return AdState.Shown; });
            On(AdTrigger.Closed)
                .At(AdState.Shown, () => { CompleteRequest(new AdCanceledException()); ArmCache(settings.CachingDelay); return AdState.Idle; });
            On(AdTrigger.FailedToLoad)
                .At(AdState.Caching, () => { ArmCache(settings.CachingRetryDelay); return AdState.Idle; })
                .At(AdState.Loading, () => { StopTimeout(); FailWithNoFill(); ArmCache(settings.CachingRetryDelay); return AdState.Idle; });
            On(AdTrigger.FailedToShow)
                .At(AdState.Shown, () => { FailWithNoFill(); ArmCache(settings.CachingDelay); return AdState.Idle; });
            Start();
        }

        /// <summary>The reward was earned; safe from any thread, like the other entry points.</summary>
        public void OnAdFinished() => Timer.Run(m_finished);

        /// <summary>Shows the loaded video; the network answers through the entry points.</summary>
        protected abstract void ShowAd();

        /// <summary>Starts (or, for a network that loads by itself, asks after) a load; the outcome arrives through the entry points.</summary>
        protected abstract void LoadRewarded();
    }
}
