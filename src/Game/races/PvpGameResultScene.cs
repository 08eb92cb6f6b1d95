using System;
using System.Numerics;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.resources;
using Ostrel.Screens.Economy;
using Ostrel.UI;
using Ostrel.Shell;

namespace Ostrel.Races
{
    using Localization = Ostrel.Localization.Localization;

    /// <summary>
    /// The result of a race: the place, the rating change and the reward, taken once either plainly (after an
    /// interstitial the advertisement rules may skip) or with the gold doubled (after a rewarded advertisement); both
    /// lead to the race mode menu. No header item shows and the back key does nothing.
    /// </summary>
    public sealed class PvpGameResultScene : SingleViewScene<PvpGameResultView, IPvpGameResult>
    {
        private readonly ItemRepo m_itemRepo;
        private readonly ResourcesService m_resources;
        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly Ads.Ads m_ads;
        private readonly int m_position;
        private readonly int m_rating;
        private readonly AwardDef[] m_awards;
        private bool m_taked;
        private IDisposable? m_heldSaves;

        public PvpGameResultScene(PvpGameResultBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            m_itemRepo = Locator.Resolve<ItemRepo>();
            m_resources = Locator.Resolve<ResourcesService>();
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_ads = Locator.Resolve<Ads.Ads>();
            m_position = bundle.position;
            m_rating = bundle.rating;
            m_awards = bundle.awards ?? Array.Empty<AwardDef>();
            SetHeader(HeaderState.Hidden);
            CreateView(Defines.UI.PvpGameResult, CreateModel());
        }

        /// <summary>Places 1 to 3 have their own title; any other (4, or 0 for no finish) the title of key "_0".</summary>
        public static string TitleKey(int position)
            => "PVP_GAME_RESULT_POSITION_" + (position is >= 1 and <= 3 ? position : 0);

        /// <summary>"+12", "-4", "0".</summary>
        public static string RatingText(int rating)
            => rating > 0 ? "+" + rating : rating < 0 ? "-" + Math.Abs((long)rating) : "0";

        private int Gold()
        {
            int gold = 0;
            foreach (var award in m_awards)
                if (award.type == AwardType.Gold) gold += award.amount;
            return gold;
        }

        private IPvpGameResult CreateModel()
        {
            var cells = new IHasKey[m_awards.Length];
            for (int i = 0; i < cells.Length; i++) cells[i] = CreateCell(m_awards[i]);
            return new PvpGameResult(
                Atom.Func(() => Localization.Localize(TitleKey(m_position))),
                Atom.Const(RatingText(m_rating)),
                Atom.Func(() => Localization.Localize("GAMERESULT_REWARD", "gold", Gold())),
                new CollectionViewModel(() => cells, CollectionItemViewResolver.Instance),
                OnQuit,
                OnDouble);
        }

        private IHasKey CreateCell(AwardDef award) => AwardCells.Of(award, m_itemRepo, m_resources);

        /// <summary>The back key does nothing here.</summary>
        protected override void OnBack()
        {
        }

        private void OnQuit()
        {
            m_analytics.FirstInteraction("pvpresult_quit");
            Take(false, "pvpgameresult_take").Catch<OperationCanceledException>().WhenComplete(() => router.OpenPvpChooseMode());
        }

        private void OnDouble()
        {
            m_analytics.FirstInteraction("pvpresult_double");
            Take(true, "pvpgameresult_doubletake").Catch<OperationCanceledException>().WhenComplete(() =>
            {
                m_analytics.TrackScreenOpen("LoadAfterWinPvPScreen");
                router.OpenPvpChooseMode();
            });
        }

        /// <summary>
        /// The reward, once per screen (a later call fails as cancelled): the advertisement step, the rating, then every
        /// award in turn. An advertisement closed or missing ends only its step; a failed grant stops the grants after it.
        /// The grants write the progress file once, after the last of them (or the failed one), before the next screen.
        /// </summary>
        internal Future Take(bool doubleReward, string place)
        {
            if (m_taked) return Future.Error(new OperationCanceledException("The race result was already taken"));
            m_taked = true;
            m_heldSaves = m_account.HoldSaves();
            return AdvertisementStep(doubleReward, place)
                .Then(() => m_account.AddRating(m_rating))
                .Then(() => Future.ForEach(m_awards, Grant))
                .WhenComplete(ReleaseSaves);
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

        private Future AdvertisementStep(bool doubleReward, string place)
        {
            if (doubleReward)
            {
                int reward = Gold();
                return m_ads.ShowGameDoubleRewarded()
                    .Then(() => Grant(AwardDef.NewGoldAward(reward)))
                    .Then(() =>
                    {
                        var from = view.doubleTakePoint;
                        context.SimulateCurrency("gold", reward, new Vector2(from.X, from.Y), CurrencyPositionType.Legacy);
                        m_analytics.WatchGameDoubleRewardedAd("pvp");
                    })
                    .Catch<OperationCanceledException>();
            }
            return m_ads.ShowGameInterstitial()
                .Then(() => m_analytics.WatchInterstitialAd(place))
                .Catch<OperationCanceledException>();
        }

        private static Future Grant(AwardDef award) => new GrantAwardCommand(award).Execute();
    }
}
