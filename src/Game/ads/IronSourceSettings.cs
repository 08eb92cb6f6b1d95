using System;
using Stage;

namespace Ostrel.Ads
{
    /// <summary>The mediation adapter's settings asset ("system/IronSourceSettings"): the application key per platform and the timings.</summary>
    public class IronSourceSettings : DataAsset
    {
        /// <summary>A text per platform: <see cref="ios"/> on iPhones, <see cref="android"/> everywhere else (the headless host too).</summary>
        public sealed class PlatformDependentString
        {
            public string android = "";
            public string ios = "";

            public string Current => AppInfo.Platform == PlatformKind.IPhone ? ios ?? "" : android ?? "";
        }

        [Serialize] private PlatformDependentString appId = new();
        [Serialize] private AdSettings rewarded = new();
        [Serialize] private AdSettings interstitial = new();
        [Serialize] private float bannerLoadRetryDelay = 10f;

        public IronSourceSettings()
        {
        }

        internal IronSourceSettings(string androidAppId, AdSettings? rewarded = null, AdSettings? interstitial = null, float bannerLoadRetryDelay = 10f)
        {
            appId = new PlatformDependentString { android = androidAppId };
            this.rewarded = rewarded ?? new AdSettings();
            this.interstitial = interstitial ?? new AdSettings();
            this.bannerLoadRetryDelay = bannerLoadRetryDelay;
        }

        /// <summary>The application key for the platform the application runs on; never logged.</summary>
        public string AppId => (appId ?? new PlatformDependentString()).Current;

        public AdSettings Rewarded => rewarded ??= new AdSettings();

        public AdSettings Interstitial => interstitial ??= new AdSettings();

        public TimeSpan BannerLoadRetryDelay => TimeSpan.FromSeconds(bannerLoadRetryDelay);
    }
}
