using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Stage;

namespace Ostrel.Shell
{
    using Localization = Ostrel.Localization.Localization;

    // Operations of the application object that no flow calls today: alerts for later features and empty services.
    public partial class App
    {
        /// <summary>Advertisements in test mode; never.</summary>
        public bool isAdsTesting => false;

        /// <summary>Downloadable content is ready: OK or No, not cancellable; the future gives the button.</summary>
        public Future<AlertButton> AlertDlcAvailable()
            => m_router.Alert(Localization.Localize("DLC_AVAILABLE_TITLE"), Localization.Localize("DLC_AVAILABLE_DESC"), false,
                Localization.Localize("DLC_AVAILABLE_OK"), Localization.Localize("DLC_AVAILABLE_NO"), AlertMode.Default);

        /// <summary>
        /// No connection for a download: retry completes the future; the other button quits the application, and the
        /// future then never completes, since nothing is left to go on.
        /// </summary>
        public Future AlertNoInternetWithRetry()
        {
            var retry = new Completer();
            m_router.Alert(Localization.Localize("BUNDLES_NOINTERNET_TITLE"), Localization.Localize("BUNDLES_NOINTERNET_DESC"), false,
                    Localization.Localize("BUNDLES_NOINTERNET_OKRETRY"), Localization.Localize("BUNDLES_NOINTERNET_OKEXIT"), AlertMode.Default)
                .Then(button =>
                {
                    if (button == AlertButton.Positive) retry.Complete();
                    else World.Current.Quit();
                });
            return retry.future;
        }

        /// <summary>What the advertisements are for, naming the application; one button, not cancellable, in the advertisement look.</summary>
        public Future<AlertButton> AlertAdsInfo()
            => m_router.Alert(Localization.Localize("ADSINFO_TITLE"), Localization.Localize("ADSINFO_DESC", "appname", AppInfo.ProductName), false,
                Localization.Localize("ADSINFO_OK"), null, AlertMode.Ads);

        /// <summary>
        /// When the cloud-save server holds newer data than this device, asks which copy wins: OK downloads the server's,
        /// any other answer uploads the local one. Without a change, a completed future.
        /// </summary>
        public Future CheckProgressChangedOnServer()
        {
            var server = Locator.Resolve<IServer>();
            if (!server.isUserDataChangedOnServer) return Future.Value();
            return m_router.Alert(Localization.Localize("RESTOREPROGRESS_TITLE"), Localization.Localize("RESTOREPROGRESS_DESC"), false,
                    Localization.Localize("RESTOREPROGRESS_OK"), Localization.Localize("RESTOREPROGRESS_NO"), AlertMode.Default)
                .Then(button => button == AlertButton.Positive ? server.DownloadUserData() : server.UploadUserData());
        }

        /// <summary>Nothing to connect to beyond what start-up signs in to.</summary>
        public Future ConnectToServices() => Future.Value();

        /// <summary>Interstitials are the advertisement rules' to show; this one shows nothing.</summary>
        public Future ShowInterstitialAd() => Future.Value();

        /// <summary>A new advertisement provider that shows nothing and counts every show as shown.</summary>
        public IAdvertisementProvider GetEmptyAdvertisementProvider() => new EmptyAdvertisementProvider();
    }
}
