using System;
using System.Numerics;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Ostrel.UI;

namespace Ostrel.Gameplay
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The result of a finished single-player run: the level, the stars, the gold for newly reached stars, the run's
    /// awards and, when a rewarded advertisement is ready, the offer to double the reward. The first press takes the
    /// reward (grants through commands, maybe an interstitial, the after-game offer), then leads home or to the starter
    /// pack, or replays the level. No header item shows and the back key does nothing.
    /// </summary>
    public sealed class GameResultScene : SingleViewScene<GameResultView, IGameResult>
    {
        private readonly Ads.Ads m_ads;
        private readonly IAccount m_account;
        private readonly ItemRepo m_itemRepo;
        private readonly ResourcesService m_resources;
        private readonly IAnalytics m_analytics;
        private readonly GameSettings m_gameSettings;
        private readonly Starterpack m_starterpack;
        private readonly GameResultBundle m_bundle;
        private readonly int m_starsReward;
        private readonly int m_totalReward;
        private bool m_taked;
        private IDisposable? m_heldSaves;

        /// <summary>What the screen shows: its copy of the bundle.</summary>
        internal GameResultBundle bundle => m_bundle;

        public GameResultScene(GameResultBundle bundle)
        {
            m_bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
            m_ads = Locator.Resolve<Ads.Ads>();
            m_account = Locator.Resolve<IAccount>();
            m_itemRepo = Locator.Resolve<ItemRepo>();
            m_resources = Locator.Resolve<ResourcesService>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_gameSettings = Locator.Resolve<GameSettings>();
            m_starterpack = Locator.Resolve<Starterpack>();
            m_starsReward = StarsReward(bundle);
            m_totalReward = m_starsReward + FirstGold(bundle.awards);
            SetHeader(HeaderState.Hidden);
            CreateView(Defines.UI.GameResult, CreateModel());
        }

        /// <summary>The gold of the level's star awards for each star count s with old &lt; s ≤ new.</summary>
        public static int StarsReward(GameResultBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            int gold = 0;
            for (int s = Math.Max(1, bundle.oldStars + 1); s <= Math.Min(3, bundle.newStars); s++) gold += bundle.levelDef.GetAwardForStars(s);
            return gold;
        }

        private static int FirstGold(AwardDef[] awards)
        {
            foreach (var award in awards)
                if (award.type == AwardType.Gold) return award.amount;
            return 0;
        }

        private GameResult CreateModel()
        {
            var cells = new IHasKey[m_bundle.awards.Length];
            for (int i = 0; i < cells.Length; i++) cells[i] = CreateCell(m_bundle.awards[i]);
            bool canDouble = !m_bundle.forceNoGameDoubleAd && m_ads.IsGameDoubleRewardedReady;
            return new GameResult(
                Atom.Func(() => Localization.Localize("GAMERESULT_LEVEL_NUM", "level", m_bundle.levelNum)),
                Atom.Const(m_bundle.newStars),
                Atom.Func(() => Localization.Localize("GAMERESULT_REWARD", "gold", m_starsReward)),
                Atom.Func(() => Localization.Localize("GAMERESULT_REWARD", "gold", m_totalReward)),
                new CollectionViewModel(() => cells, CollectionItemViewResolver.Instance),
                Atom.Const(canDouble),
                Atom.Const(m_bundle.newStars > m_bundle.oldStars))
            {
                onTake = OnTake,
                onDoubleTake = OnDoubleTake,
                onReplay = OnReplay,
            };
        }

        private IHasKey CreateCell(AwardDef award) => AwardCells.Of(award, m_itemRepo, m_resources);

        /// <summary>The back key does nothing here.</summary>
        protected override void OnBack()
        {
        }

        private void OnTake() => Take(false, "gameresult_take").Catch<OperationCanceledException>().WhenComplete(Exit);

        private void OnDoubleTake() => Take(true, "gameresult_doubletake").Catch<OperationCanceledException>().WhenComplete(Exit);

        private void OnReplay()
            => Take(false, "gameresult_replay").Catch<OperationCanceledException>()
                .WhenComplete(() => router.OpenPlayground(new SingleGameBundle(m_bundle.levelDef, m_bundle.levelNum)));

        /// <summary>
        /// The reward, once per screen (a later call fails as cancelled): the advertisement step (the doubled gold or an
        /// interstitial), the stars gold, every award in turn, then the after-game offer. A failed grant stops the grants
        /// after it. The grants write the progress file once, after the last of them (or the failed one), before the offer.
        /// </summary>
        private Future Take(bool isDouble, string place)
        {
            if (m_taked) return Future.Error(new OperationCanceledException("The result was already taken"));
            m_taked = true;
            m_heldSaves = m_account.HoldSaves();
            return AdvertisementStep(isDouble, place)
                .Then(() => m_starsReward != 0 ? Grant(AwardDef.NewGoldAward(m_starsReward)) : Future.Value())
                .Then(() => Future.ForEach(m_bundle.awards, Grant))
                .WhenComplete(ReleaseSaves)
                .Then(() => new ShowAfterGameOfferCommand().Execute());
        }

        private void ReleaseSaves()
        {
            var held = m_heldSaves;
            m_heldSaves = null;
            held?.Dispose();
        }

        /// <summary>A screen gone in the middle of its grants writes what they gave.</summary>
        protected override void OnDrop()
        {
            ReleaseSaves();
            base.OnDrop();
        }

        private Future AdvertisementStep(bool isDouble, string place)
        {
            if (isDouble && m_ads.IsGameDoubleRewardedReady)
            {
                int reward = m_totalReward;
                var shown = m_bundle.forceNoGameDoubleAd
                    ? Future.Value()
                    : m_ads.ShowGameDoubleRewarded().Then(() => m_analytics.WatchGameDoubleRewardedAd(m_bundle.levelDef.key));
                return shown
                    .Then(() => Grant(AwardDef.NewGoldAward(reward)))
                    .Then(() =>
                    {
                        var from = view.doubleTakePoint;
                        context.SimulateCurrency("gold", reward, new Vector2(from.X, from.Y), CurrencyPositionType.Legacy);
                    })
                    .Catch<OperationCanceledException>();
            }
            if (m_bundle.forceNoInterstialAd) return Future.Value();
            return m_ads.ShowGameInterstitial()
                .Then(() => m_analytics.WatchInterstitialAd(place))
                .Catch<OperationCanceledException>();
        }

        private static Future Grant(AwardDef award) => new GrantAwardCommand(award).Execute();

        /// <summary>Home, unless this was the level's first finish and the starter pack's current offer fits and still holds something new.</summary>
        private void Exit()
        {
            if (m_bundle.oldStars != 0 || !m_starterpack.isCurrentActive || OwnsOfferItems()
                || !m_gameSettings.StarterpackPromo.FitsCondition(m_bundle.levelNum))
            {
                m_analytics.TrackScreenOpen("LoadAfterWinSingleScreen");
                router.OpenHome();
                return;
            }
            router.OpenStarterpack();
        }

        private bool OwnsOfferItems()
        {
            foreach (var award in m_starterpack.currentItem.awards)
            {
                bool owned = award.type switch
                {
                    AwardType.Box => m_account.HasBox(award.awardKey),
                    AwardType.Character => m_account.HasCharacter(award.awardKey),
                    AwardType.Knife => m_account.HasKnife(award.awardKey),
                    _ => true,
                };
                if (!owned) return false;
            }
            return true;
        }
    }
}
