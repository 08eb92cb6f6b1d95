using Ostrel.Async;

namespace Ostrel.Ads
{
    /// <summary>A provider that does nothing and answers every operation at once; a show through it counts as shown.</summary>
    public sealed class EmptyAdvertisementProvider : IAdvertisementProvider
    {
        public string Name => "empty";

        public Future Initialize() => Future.Value();

        public Future ShowRewarded(string placement) => Future.Value();

        public Future ShowInterstitial(string placement) => Future.Value();

        public Future ShowBanner(string placement) => Future.Value();

        public Future HideBanner(BannerHideOptions options) => Future.Value();
    }
}
