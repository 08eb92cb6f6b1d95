/*
 * Claims the timed bonus as a chain of futures: an advertisement if the bonus is not ready, then
 * the grants, then one popup per award; a cancelled step skips those after it.
 */
using System;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Platform;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// Takes the timed bonus; before it is ready a rewarded advertisement stands in for the wait. A cancelled or
    /// missing advertisement ends it quietly with nothing granted.
    /// </summary>
    public class GrabAdsTimeBonusAwardCommand
    {
        private readonly IAnalytics m_analytics;
        private readonly AdsTimeBonus m_adsTimeBonus;
        private readonly Ads.Ads m_ads;
        private readonly IAppRouter m_router;
        private readonly AdSkinnerBox m_adSkinnerBox;

        public GrabAdsTimeBonusAwardCommand()
        {
            m_analytics = Locator.Resolve<IAnalytics>();
            m_adsTimeBonus = Locator.Resolve<AdsTimeBonus>();
            m_ads = Locator.Resolve<Ads.Ads>();
            m_router = Locator.Resolve<IAppRouter>();
            m_adSkinnerBox = Locator.Resolve<AdSkinnerBox>();
        }

        public Future Execute()
        {
            // Captured by the later steps: the grant step replaces the empty array before the
            // popup step reads it.
            AwardDef[] awards = Array.Empty<AwardDef>();
            // A ready bonus skips both the advertisement and its analytics report, which follows
            // only a successful showing.
            return Future.Run(() => m_adsTimeBonus.hasBonus.value
                    ? Future.Value()
                    : m_ads.ShowAdsTimeBonusRewarded().Then(m_analytics.WatchDailyBonusRewardedAd))
                .Then(() =>
                {
                    // The array PutAward returns, not the taken bonus itself, is granted and
                    // shown.
                    awards = m_adSkinnerBox.PutAward(new[] { m_adsTimeBonus.Take() });
                    // All grants run before the first popup, so a cancelled popup undoes none.
                    foreach (var award in awards) new GrantAwardCommand(award).ExecuteImmediate();
                })
                .Then(() => Future.ForEach(awards, award => m_router.OpenGrab(Localization.Localize("YOUR_AWARD"), award, true)))
                .Catch<OperationCanceledException>();
        }
    }
}
