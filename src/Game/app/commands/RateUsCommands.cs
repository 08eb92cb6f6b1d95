using System;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>After a level: the rate-us prompt when its counter says so, else nothing.</summary>
    public class ShowAfterGameOfferCommand
    {
        private readonly RateUs m_rateUs;
        private readonly IAppRouter m_router;

        public ShowAfterGameOfferCommand()
        {
            m_rateUs = Locator.Resolve<RateUs>();
            m_router = Locator.Resolve<IAppRouter>();
        }

        public Future Execute()
            => Future.Run(() => m_rateUs.shouldShowRateUs ? new ShowRateUsCommand(m_router).Execute() : Future.Value());
    }

    /// <summary>
    /// The rate-us prompt: five stars never asks again and opens the store page, fewer are only reported, a cancel starts
    /// the count again.
    /// </summary>
    public class ShowRateUsCommand
    {
        private const int StoreStars = 5;

        private readonly IAppRouter m_router;
        private readonly AppSettings m_settings;
        private readonly RateUs m_rateUs;
        private readonly IAnalytics m_analytics;

        public ShowRateUsCommand(IAppRouter router)
        {
            m_router = router ?? throw new ArgumentNullException(nameof(router));
            m_settings = Locator.Resolve<AppSettings>();
            m_rateUs = Locator.Resolve<RateUs>();
            m_analytics = Locator.Resolve<IAnalytics>();
        }

        /// <summary>Done once the answer was handled.</summary>
        public Future Execute() => Future.Run(() => m_router.OpenRateUs()).Then(Handle);

        private void Handle(int? stars)
        {
            if (stars is not { } rate)
            {
                m_analytics.RateUsCancelled();
                m_rateUs.OnRateUsCancel();
                return;
            }
            m_analytics.RateUsSetRate(rate);
            if (rate != StoreStars) return;
            m_rateUs.OnRateUs();
            LinkOpener.Open(m_settings.storeUrl);
        }
    }
}
