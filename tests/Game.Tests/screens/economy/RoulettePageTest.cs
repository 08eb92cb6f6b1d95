using System;
using System.Linq;
using Game.Tests.Advertising;
using Game.Tests.Gameplay.LevelScenes;
using Game.Tests.Screens.Home;
using Ostrel.Ads;
using Ostrel.Audio;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using static Ostrel.Localization.StaticImport;
using Audio = Ostrel.Audio.Audio;

namespace Game.Tests.Screens.Economy
{
    /// <summary>
    /// The roulette page inside the home pager, with the real reward popup, the shipped audio events (the theme's
    /// player tells whether it plays), the shell's no-advertisement alert, and drops that give the rewards a test
    /// queues (<see cref="Drops"/>). The account has 200 gold and 5 tickets, fees [100, 150, 250] and [1, 2, 3].
    /// </summary>
    public abstract class RoulettePageTest : PagerTest
    {
        protected const float FrameTime = 1f / 60f;

        protected RoulettePageTest()
        {
            Seam.Real.Add(typeof(StoreGrabScene));
            Audio.Init(Defines.Audio.PATHES.Select(path => Resources.Load<AudioEvent>(path)).ToArray());
            Advertisement.SetNoFillRewardedHook(() => Router.Alert(L("NO_ADS_AVAILABLE_TITLE"), L("NO_ADS_AVAILABLE_DESC"), true,
                L("NO_ADS_AVAILABLE_OK"), null));
            Locator.Unregister<IAwardBuilder>();
            Locator.Register<IAwardBuilder>(Drops);
        }

        internal SingleGameSceneTest.ScriptedDrops Drops { get; } = new();

        protected RouletteScene Scene => (RouletteScene)Pager.pages[(int)ScreenType.Roulette];

        protected RouletteView Page => Scene.view;

        protected AudioPlayer Theme => Audio.GetPlayer(Defines.Audio.ROULETTE_THEME);

        /// <summary>Opens the pager on the roulette page.</summary>
        protected RouletteView OpenRoulette()
        {
            Open(ScreenType.Roulette);
            return Page;
        }

        /// <summary>Leaves the account <paramref name="gold"/> and <paramref name="tickets"/>.</summary>
        protected void Balances(int gold, int tickets)
        {
            Account.TakeGold(Account.gold);
            Account.TakeTicket(Account.tickets);
            if (gold > 0) Account.AddAward(AwardDef.NewGoldAward(gold));
            if (tickets > 0) Account.AddAward(AwardDef.NewTicketAward(tickets));
        }

        /// <summary>A rewarded advertisement at the roulette is ready, and ends as <paramref name="outcome"/> says.</summary>
        internal void AdReady(AdOutcome outcome = AdOutcome.Watched)
        {
            AdsGiven.ready.Add(Ostrel.Ads.Ads.ACTIONS.REWARDED.ROULETTE);
            AdsGiven.outcomes[Defines.AdPlacement.Roulette] = outcome;
        }

        /// <summary>Frames of 1/60 s until the reward popup is open over the page.</summary>
        protected StoreGrabScene UntilTheRewardPopup()
        {
            if (!FramesUntil(() => Router.activeScene is StoreGrabScene)) throw new InvalidOperationException("the reward popup never opened");
            return (StoreGrabScene)Router.activeScene;
        }

        /// <summary>The header's shown gold and tickets.</summary>
        protected (string gold, string tickets) HeaderShows() => (Chrome!.headerModel.gold.amount, Chrome.headerModel.ticket.amount);
    }
}
