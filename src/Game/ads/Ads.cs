using System;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;

namespace Ostrel.Ads
{
    /// <summary>
    /// The game's advertisement service over <see cref="Advertisement"/>: whether each rewarded placement may be offered
    /// now (computed afresh at every read), the shows that advance the rules once an advertisement was watched to its end,
    /// and the banner's visibility. The rule sets come from "ads.json".
    /// </summary>
    public class Ads
    {
        /// <summary>The rule-set names, as "ads.json" names its members.</summary>
        public static class ACTIONS
        {
            public const string BANNER = "banner";

            public static class INTERSTITIAL
            {
                public const string GAME = "game_interstitial";
            }

            public static class REWARDED
            {
                public const string GAME = "game_rewarded";
                public const string GAME_RELIVE = "game_relive_rewarded";
                public const string ROULETTE = "roulette_rewarded";
                public const string COLLECTION = "collection_rewarded";
                public const string DAILYBONUS = "dailybonus_rewarded";
            }
        }

        private readonly IAccount m_account;
        private readonly Stats m_stats;
        private readonly GameSettings m_gameSettings;
        private readonly AdsEngine m_engine;

        /// <summary>
        /// Builds every rule set at once (an interval rule reads its stored times here), over the account, the session
        /// statistics and the game settings of the <see cref="Locator"/>.
        /// </summary>
        /// <exception cref="ArgumentException">A rule of the file is malformed (see the rule kinds).</exception>
        public Ads(AdsDef def)
        {
            ArgumentNullException.ThrowIfNull(def);
            m_account = Locator.Resolve<IAccount>();
            m_stats = Locator.Resolve<Stats>();
            m_gameSettings = Locator.Resolve<GameSettings>();
            m_engine = new AdsEngine();

            m_engine.RegisterVariable("sessions_count", () => m_stats.sessionsCount);
            m_engine.RegisterVariable("sessions_length_minutes", () => (int)m_stats.totalSessionsTimeSpan.TotalMinutes);
            m_engine.RegisterVariable("current_session_seconds", () => (int)m_stats.currentSessionTimeSpan.TotalSeconds);
            m_engine.RegisterVariable("roulette_gold_fee", () => m_account.spinGoldFee.value);

            m_engine.RegisterActions(ACTIONS.REWARDED.GAME, def.gameRewarded);
            m_engine.RegisterActions(ACTIONS.REWARDED.GAME_RELIVE, def.gameReliveRewarded);
            m_engine.RegisterActions(ACTIONS.REWARDED.ROULETTE, def.rouletteRewarded);
            m_engine.RegisterActions(ACTIONS.INTERSTITIAL.GAME, def.gameInterstitial);
            m_engine.RegisterActions(ACTIONS.BANNER, def.banner);
            m_engine.RegisterActions(ACTIONS.REWARDED.COLLECTION, def.collectionRewarded);
            m_engine.RegisterActions(ACTIONS.REWARDED.DAILYBONUS, def.dailybonusRewarded);
        }

        /// <summary>The rule engine, for tests that register variables of their own for their rules.</summary>
        internal AdsEngine engine => m_engine;

        public bool IsGameDoubleRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.GAME);

        public bool IsGameReliveRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.GAME_RELIVE);

        public bool IsRouletteRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.ROULETTE);

        public bool IsCollectionRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.COLLECTION);

        public bool IsAdsTimeBonusRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.DAILYBONUS);

        /// <summary>The chest shares the doubled reward's set, so either's use advances both.</summary>
        public bool IsChestRewardedReady => m_engine.CheckActions(ACTIONS.REWARDED.GAME);

        public bool IsGameInterstialReady => m_engine.CheckActions(ACTIONS.INTERSTITIAL.GAME);

        /// <summary>Whether the set named by <paramref name="action"/> passes; <paramref name="placement"/> is not used.</summary>
        /// <exception cref="ArgumentOutOfRangeException">No set of that name.</exception>
        public bool IsRewardedReady(string placement, string action) => m_engine.CheckActions(action);

        /// <summary>Whether the set named by <paramref name="action"/> passes; <paramref name="placement"/> is not used.</summary>
        /// <exception cref="ArgumentOutOfRangeException">No set of that name.</exception>
        public bool IsInterstitialReady(string placement, string action) => m_engine.CheckActions(action);

        /// <summary>
        /// Not while ads are disabled, for a VIP, while the remote banner switch is off, or without more unlocked levels
        /// than the game settings require; otherwise when the "banner" set passes.
        /// </summary>
        public bool isBannerVisible
        {
            get
            {
                if (m_account.adsDisabled.value) return false;
                if (m_account.isVip.value) return false;
                if (!FirebaseRemoteConfiguration.IsBannerEnabled) return false;
                if (m_account.levels.value.Length <= m_gameSettings.BannerLevelsRequired) return false;
                return m_engine.CheckActions(ACTIONS.BANNER);
            }
        }

        /// <summary>Shows the banner when it may be visible and hides it otherwise, without waiting for either.</summary>
        public void CheckBanner()
        {
            if (isBannerVisible) Advertisement.ShowBanner(Defines.AdPlacement.Banner);
            else Advertisement.HideBanner();
        }

        /// <summary>Hides the banner when it may not be visible (after a change of the ads-disabled flag); otherwise nothing.</summary>
        public void TryHideBanner()
        {
            if (!isBannerVisible) Advertisement.HideBanner();
        }

        /// <summary>
        /// With ads disabled or the interstitial set refusing: done at once, nothing shown or used. Otherwise the
        /// interstitial, and once it was shown, one use of the set; a failure fails the future and uses nothing.
        /// </summary>
        public Future ShowGameInterstitial()
        {
            if (m_account.adsDisabled.value || !m_engine.CheckActions(ACTIONS.INTERSTITIAL.GAME)) return Future.Value();
            return Advertisement.ShowInterstitial(Defines.AdPlacement.Interstitial)
                .Then(() => Used("ShowGameInterstitialAd", ACTIONS.INTERSTITIAL.GAME));
        }

        public Future ShowGameDoubleRewarded() => Rewarded(Defines.AdPlacement.GameDouble, "ShowGameRewarded", ACTIONS.REWARDED.GAME);

        public Future ShowChestRewarded() => Rewarded(Defines.AdPlacement.Chest, "ShowChestRewarded", ACTIONS.REWARDED.GAME);

        public Future ShowGameReliveRewarded() => Rewarded(Defines.AdPlacement.GameRelive, "ShowGameReliveRewarded", ACTIONS.REWARDED.GAME_RELIVE);

        public Future ShowRouletteRewarded() => Rewarded(Defines.AdPlacement.Roulette, "ShowRouletteRewarded", ACTIONS.REWARDED.ROULETTE);

        public Future ShowCollectionRewarded() => Rewarded(Defines.AdPlacement.Collection, "ShowCollectionRewarded", ACTIONS.REWARDED.COLLECTION);

        public Future ShowAdsTimeBonusRewarded() => Rewarded(Defines.AdPlacement.DailyBonus, "ShowDailyBonusRewarded", ACTIONS.REWARDED.DAILYBONUS);

        /// <summary>
        /// The rewarded advertisement at the placement, and once it was watched to its end one use of the set. Nothing is
        /// checked first, not even the ads-disabled flag: the screens ask for readiness before they offer the button. A
        /// cancelled or missing advertisement fails the future with the facade's error and uses nothing.
        /// </summary>
        private Future Rewarded(string placement, string line, string set)
            => Advertisement.ShowRewarded(placement).Then(() => Used(line, set));

        private void Used(string line, string set)
        {
            AdsEngine.log.Debug(line);
            m_engine.UseActions(set);
        }
    }
}
