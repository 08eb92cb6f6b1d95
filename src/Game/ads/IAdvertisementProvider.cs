using Ostrel.Async;

namespace Ostrel.Ads
{
    public enum BannerHideOptions
    {
        /// <summary>Hide the banner and release it; the next show loads a new one.</summary>
        None = 0,

        /// <summary>Hide the banner but keep it loaded, to be shown again at once.</summary>
        Temporary = 1,
    }

    /// <summary>An adapter to an advertisement network, one step of the facade's waterfall.</summary>
    public interface IAdvertisementProvider
    {
        /// <summary>A short name for statistics.</summary>
        string Name { get; }

        Future Initialize();

        /// <summary>Succeeds when the advertisement was watched to its end; fails with <see cref="AdCanceledException"/> or <see cref="AdNotAvailableException"/>.</summary>
        Future ShowRewarded(string placement);

        Future ShowInterstitial(string placement);

        Future ShowBanner(string placement);

        Future HideBanner(BannerHideOptions options);
    }
}
