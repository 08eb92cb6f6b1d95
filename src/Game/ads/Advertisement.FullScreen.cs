/*
 * Runs one rewarded or interstitial request as a chain of continuations, each step registering the
 * next on the future it has just obtained. Start hands back a future that only AfterRestore
 * completes, so a failure before the waterfall jumps to PostHook instead of ending the chain. The
 * outcome travels in m_failure, where null at the end means success. Hooks and the current banner
 * are read from the facade's static fields when their step runs, so a change made during a request
 * affects its later steps.
 */
using System;
using Ostrel.Async;

namespace Ostrel.Ads
{
    public static partial class Advertisement
    {
        /// <summary>
        /// Pause the banner, pre hook, the waterfall (only when both succeeded), post hook, restore the banner; each step
        /// when the one before has completed. A failing post hook replaces the outcome; a failing restore replaces all.
        /// </summary>
        private sealed class FullScreenRequest
        {
            private readonly string m_adType;
            private readonly string m_placement;
            private readonly bool m_rewarded;
            private readonly Completer m_result = new();
            /// <summary>
            /// Held apart from m_failure because the pre hook still runs after a failed pause, and
            /// its own error takes precedence.
            /// </summary>
            private Exception? m_pauseError;
            private Exception? m_failure;

            private FullScreenRequest(string adType, string placement)
            {
                m_adType = adType;
                m_placement = placement;
                m_rewarded = adType == AdType.Rewarded;
            }

            public static Future Start(string adType, string placement)
            {
                var request = new FullScreenRequest(adType, placement);
                Timer.Run(request.Pause);
                return request.m_result.future;
            }

            private void Pause()
            {
                // A temporary hide leaves the facade's current banner set, which is how
                // AfterPostHook knows what to show again.
                var paused = s_currentBannerProvider is { } banner
                    ? Ask(banner, nameof(IAdvertisementProvider.HideBanner), static p => p.HideBanner(BannerHideOptions.Temporary))
                    : Future.Value();
                paused.RegisterContinuation(AfterPause);
            }

            private void AfterPause(Future paused)
            {
                if (paused.state == FutureState.Error) m_pauseError = paused.error;
                RunHook(m_rewarded ? s_preRewardedHook : s_preInterstitialHook).RegisterContinuation(AfterPreHook);
            }

            private void AfterPreHook(Future pre)
            {
                // If the pause fails with A and the pre hook with B, the request carries B; if
                // only the pause fails, it carries A. Either way no provider is asked and no
                // record is published.
                m_failure = pre.state == FutureState.Error ? pre.error : m_pauseError;
                if (m_failure is not null)
                {
                    PostHook();
                    return;
                }
                var placement = m_placement;
                var waterfall = m_rewarded
                    ? new Waterfall(m_adType, placement, nameof(IAdvertisementProvider.ShowRewarded), p => p.ShowRewarded(placement), s_noFillRewardedHook)
                    : new Waterfall(m_adType, placement, nameof(IAdvertisementProvider.ShowInterstitial), p => p.ShowInterstitial(placement), s_noFillInterstitialHook);
                waterfall.Run().RegisterContinuation(AfterWaterfall);
            }

            private void AfterWaterfall(Future shown)
            {
                if (shown.state == FutureState.Error) m_failure = shown.error;
                PostHook();
            }

            private void PostHook() => RunHook(m_rewarded ? s_postRewardedHook : s_postInterstitialHook).RegisterContinuation(AfterPostHook);

            private void AfterPostHook(Future post)
            {
                if (post.state == FutureState.Error) m_failure = post.error;
                // Read afresh: a HideBanner that ran meanwhile has cleared the provider, so
                // nothing comes back. The placement is set whenever a provider is current, and
                // this direct call publishes no record.
                var restored = s_currentBannerProvider is { } banner
                    ? Ask(banner, nameof(IAdvertisementProvider.ShowBanner), p => p.ShowBanner(s_currentBannerPlacement!))
                    : Future.Value();
                restored.RegisterContinuation(AfterRestore);
            }

            private void AfterRestore(Future restored)
            {
                if (restored.state == FutureState.Error) m_failure = restored.error;
                if (m_failure is null) m_result.Complete();
                else m_result.CompleteException(m_failure);
            }
        }
    }
}
