using System;
using System.Globalization;
using System.IO;
using Ostrel.Ads;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.UI;

namespace Ostrel.Shell
{
    using AdsRules = Ostrel.Ads.Ads;
    using Localization = Ostrel.Localization.Localization;

    // The last start-up step: the screen pieces that outlive every scene, and the first screen.
    public partial class App
    {
        private const string FirstLevelMissing = "levels.json holds no level";

        // The advertisement overlay, between a pre hook and the post hook after it.
        private AdView? m_adView;

        /// <summary>
        /// The header, the advertisement hooks, the footer and the first screen; the preloader goes at its end. Step 1
        /// runs on the next tick and each later step on a later one; the future completes after the last.
        /// </summary>
        internal virtual Future ConstructApp()
            => Future.Run(ConstructScreenPieces)
                .Then(() => LogStartupStep("pre_show_inter_ads"))
                .Then(Future.Value)
                .Then(OpenFirstScreen)
                .Then(FinishStartup);

        /// <summary>
        /// The header's add button: nothing while the store page shows; "ticket" opens the store page, "energy" the
        /// no-energy screen; any other currency nothing.
        /// </summary>
        public void AddCurrency(string name)
        {
            if (m_router.currentSceneIsStore) return;
            switch (name)
            {
                case "ticket":
                    m_router.OpenMainMenu(ScreenType.Store);
                    break;
                case "energy":
                    m_router.OpenNoEnergy();
                    break;
            }
        }

        /// <summary>The preloader's percent while the main menu loads: 80 to 90, whatever the load reports.</summary>
        internal static int MenuPercent(float progress)
            => (int)Math.Round(80 + 10 * (float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f)));

        private void ConstructScreenPieces()
        {
            Locator.Resolve<Roulette>().UpdateItemsAmounts(Locator.Resolve<IAccount>().spinGoldFee.value);

            var header = new CurrenciesModel(AddCurrency) { onBackClick = GameLoop.Back, onSettingsClick = m_router.OpenSettings };
            currenciesModel = header;
            currenciesView = UIViews.Resolve<CurrenciesView, ICurrenciesModel>(Defines.UI.Currencies, header);
            currenciesView.Show();

            Advertisement.SetPreInterstitialHook(ShowAdOverlay);
            Advertisement.SetPostInterstitialHook(DropAdOverlay);
            Advertisement.SetPreRewardedHook(ShowAdOverlay);
            Advertisement.SetPostRewardedHook(DropAdOverlay);
            Advertisement.SetNoFillRewardedHook(AlertNoFill);

            footerPanelView = UIViews.Resolve<FooterPanelView, IFooterPaneModel>(Defines.UI.FooterPanel, MakeFooter());
            (m_context ?? throw new InvalidOperationException("The application context is not registered")).SetActiveFooter(true);

            m_router.beforeRootChanged += CheckBanner;
            // The pieces are drawn over the views before them: the preloader goes back on top until it leaves, and the
            // first screen's loader and any alert come above it.
            m_view.Transform.SetAsLastSibling();
        }

        private FooterPanelModel MakeFooter()
        {
            var sets = Locator.Resolve<SetsInteractor>();
            var account = Locator.Resolve<IAccount>();
            var ads = Locator.Resolve<AdsRules>();
            var bonus = Locator.Resolve<AdsTimeBonus>();
            return new FooterPanelModel
            {
                onShopClick = () => m_router.OpenMainMenu(ScreenType.Store),
                onCollectionClick = () => m_router.OpenMainMenu(ScreenType.Collection),
                onPlayClick = () => m_router.OpenMainMenu(ScreenType.Home),
                onSetsClick = () => m_router.OpenMainMenu(ScreenType.Sets),
                onRouletteClick = () => m_router.OpenMainMenu(ScreenType.Roulette),
                newSets = Atom.Func(() => BadgeText(sets.newItemSets.value)),
                // The readiness of an advertisement is no atom: a fresh minute timer read by each evaluation brings the
                // badge up to date at least once a minute while it shows.
                canSpin = Atom.Func(() =>
                {
                    _ = new TimerAtom(60).value;
                    return BadgeText(account.canSpinCount.value + (ads.IsRouletteRewardedReady ? 1 : 0));
                }),
                newBonus = Atom.Func(() => bonus.hasBonus.value),
            };
        }

        internal static string BadgeText(int count) => count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";

        /// <summary>Before a full-screen advertisement: the overlay, unless one is up; the advertisement waits for its show.</summary>
        private Future ShowAdOverlay()
        {
            if (m_adView is not null) return Future.Value();
            m_adView = UIViews.Resolve<AdView, AdViewModel>(Defines.UI.Ad, AdViewModel.Instance);
            return m_adView.Show();
        }

        /// <summary>After it: the overlay hidden and dropped, without waiting for the hide.</summary>
        private Future DropAdOverlay()
        {
            if (m_adView is { } overlay)
            {
                m_adView = null;
                overlay.HideAndDrop();
            }
            return Future.Value();
        }

        /// <summary>No provider could show a rewarded advertisement: the alert, until it closes.</summary>
        private Future AlertNoFill()
            => m_router.Alert(Localization.Localize("NO_ADS_AVAILABLE_TITLE"), Localization.Localize("NO_ADS_AVAILABLE_DESC"), true,
                Localization.Localize("NO_ADS_AVAILABLE_OK"), null, AlertMode.Default);

        /// <summary>Before every root change: the banner's rules asked, and the content area left room for it while it may show.</summary>
        private void CheckBanner()
        {
            var ads = Locator.Resolve<AdsRules>();
            ads.CheckBanner();
            m_canvasContentDriver.bannerVisible = ads.isBannerVisible;
        }

        /// <summary>
        /// The first screen: the first level for a new player (its tutorial step marked done first, so a quit during the
        /// level leads to the main menu next time), the main menu once the step is done or the level has a result.
        /// </summary>
        private Future OpenFirstScreen()
        {
            LogStartupStep("load_menu");
            if (DevTools.DevStart.FirstScreen is { } development) return development(m_router);
            var startFromGame = Locator.Resolve<Tutorial>().Get(Defines.Tutorial.StartFromGame);
            if (startFromGame.completed) return OpenMainMenu();
            var level = FirstLevel(Locator.Resolve<LevelsRepo>());
            startFromGame.Complete();
            if (Locator.Resolve<IAccount>().GetDataForLevel(level.key) is not null) return OpenMainMenu();
            return m_router.OpenPlayground(new SingleGameBundle(level, 1));
        }

        private static LevelDef FirstLevel(LevelsRepo levels)
        {
            var chapters = levels.GetChapters();
            if (chapters.Length == 0 || chapters[0].levels.Length == 0) throw new InvalidDataException(FirstLevelMissing);
            return chapters[0].levels[0];
        }

        /// <summary>The home page behind the preloader, which runs from 80 to 90 while the menu loads.</summary>
        private Future OpenMainMenu()
            => m_router.OpenMainMenuInternal((progress, _) => SetProgress(MenuPercent(progress)), ScreenType.Home);

        private void FinishStartup()
        {
            m_started = true;
            Locator.Resolve<Stats>().Start();
            Engine.applicationPause.Connect(OnPauseSignal);
            m_view.HideAndDrop().WhenComplete(m_preloaderGone.Complete);
            m_router.appLoaded?.Invoke();
            LogStartupStep("open_menu");
        }

        private void OnPauseSignal(object?[] args) => OnApplicationPause(args.Length > 0 && args[0] is true);
    }
}
