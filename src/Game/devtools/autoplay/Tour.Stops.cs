using System;
using System.Collections.Generic;
using Ostrel.Arch.Scene;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;

namespace Ostrel.DevTools
{
    // The tour's stops: every opener of the router's table, in its slot order, with arguments from content.
    public sealed partial class Tour
    {
        /// <summary>One opener: its picture's name, what opens it and how its screen is known on top.</summary>
        internal sealed record Stop(string Name, Type Screen, Action<AppRouter, Tour> Open, Func<AppRouter, bool> IsUp);

        /// <summary>
        /// The openers the tour leaves to other runs, with the reason: each needs what only a race or another opener
        /// gives it. Their screens are pictured by the --race runs.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, string> LeftOut = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [nameof(IAppRouter.RouteBack)] = "it opens nothing",
            [nameof(IAppRouter.OpenIntroInternal)] = "it runs inside another opener's loader (OpenIntro's)",
            [nameof(IAppRouter.OpenPvpPlayground)] = "it needs a race",
            [nameof(IAppRouter.OpenPvpGame)] = "it runs inside the race loader, in a race",
        };

        /// <summary>The stops, built from the content the start-up loaded.</summary>
        internal static IReadOnlyList<Stop> Stops()
        {
            var levels = Locator.Resolve<LevelsRepo>();
            var chapters = levels.GetChapters();
            if (chapters.Length == 0 || chapters[0].levels.Length == 0) throw new InvalidOperationException("the levels have no first level");
            var first = chapters[0].levels[0];
            var account = Locator.Resolve<IAccount>();
            var gold = GoldAward(Locator.Resolve<WeekBonus>());
            var race = LevelsDb.Load();
            var won = PvpGameSceneView.RewardOf(race.Mode(GameType.Race), 1);
            var result = new GameResultBundle(1, first, 0, 3, new[] { gold }, false, true);
            var raceResult = new PvpGameResultBundle(1, won.Rating, won.Gold > 0 ? new[] { AwardDef.NewGoldAward(won.Gold) } : Array.Empty<AwardDef>());
            var leaderboard = Defines.Leaderboards.GetSingleByTime(first.key);
            string L(string key) => Localization.Localization.Localize(key);

            var stops = new List<Stop>();
            void Add(int slot, string opener, (Type Screen, Func<AppRouter, bool> IsUp) up, Action<AppRouter, Tour> open)
                => stops.Add(new Stop($"{slot:00}-{opener}", up.Screen, open, up.IsUp));
            (Type, Func<AppRouter, bool>) On<TScene>() => (typeof(TScene), r => r.activeScene is TScene);
            // A level opens for a new player under the choice of control: the level is up beneath it.
            (Type, Func<AppRouter, bool>) Under<TScene>()
                => (typeof(TScene), r => r.activeScene is TScene || (r.activeScene is GameChooseControlScene && r.StackedScenes()[0] is TScene));
            (Type, Func<AppRouter, bool>) Page(ScreenType page)
                => (typeof(MainScrollScene), r => r.activeScene is MainScrollScene pager && pager.activeScreen == (int)page);

            Add(2, nameof(IAppRouter.OpenGrab), On<StoreGrabScene>(), (r, t) => t.Watch(r.OpenGrab(L("YOUR_AWARD"), gold, true)));
            Add(3, nameof(IAppRouter.Alert), On<AlertBoxScene>(), (r, t) => t.Watch(r.Alert(L("DLC_AVAILABLE_TITLE"), L("DLC_AVAILABLE_DESC"), true,
                L("DLC_AVAILABLE_OK"), L("DLC_AVAILABLE_NO"))));
            Add(4, nameof(IAppRouter.InputAlert), On<AlertInputBoxScene>(), (r, _) => r.InputAlert(L("USERNAME_POPUP_TITLE"), L("USERNAME_POPUP_MESSAGE"),
                L("USERNAME_POPUP_SUBMESSAGE"), account.userName.value ?? "", L("USERNAME_POPUP_OK"), L("USERNAME_POPUP_NO")));
            Add(5, nameof(IAppRouter.NameInputAlert), On<NameAlertBox>(), (r, _) => r.NameInputAlert());
            Add(6, nameof(IAppRouter.OpenChooseGameControl), On<GameChooseControlScene>(), (r, t) => t.Watch(r.OpenChooseGameControl()));
            Add(7, nameof(IAppRouter.OpenNoEnergy), On<NoEnergyScene>(), (r, _) => r.OpenNoEnergy());
            Add(8, nameof(IAppRouter.ShowQuestCompleted), On<QuestCompletedScene>(), (r, t) => t.Watch(r.ShowQuestCompleted()));
            Add(9, nameof(IAppRouter.ShowQuestNext), On<QuestNextScene>(), (r, t) => t.Watch(r.ShowQuestNext()));
            Add(10, nameof(IAppRouter.OpenAuthors), On<AuthorsScene>(), (r, _) => r.OpenAuthors());
            Add(11, nameof(IAppRouter.OpenSettings), On<SettingsScene>(), (r, _) => r.OpenSettings());
            Add(12, nameof(IAppRouter.OpenStore), Page(ScreenType.Store), (r, t) => t.Watch(r.OpenStore()));
            Add(13, nameof(IAppRouter.OpenSets), Page(ScreenType.Sets), (r, t) => t.Watch(r.OpenSets()));
            Add(14, nameof(IAppRouter.OpenCollection), Page(ScreenType.Collection), (r, t) => t.Watch(r.OpenCollection()));
            Add(15, nameof(IAppRouter.OpenRoulette), Page(ScreenType.Roulette), (r, t) => t.Watch(r.OpenRoulette()));
            Add(16, nameof(IAppRouter.OpenHome), Page(ScreenType.Home), (r, t) => t.Watch(r.OpenHome()));
            Add(17, nameof(IAppRouter.OpenLevelInfo), On<LevelInfoScene>(), (r, _) => r.OpenLevelInfo(new LevelInfoBundle(1, first)));
            Add(18, nameof(IAppRouter.OpenPlayground), Under<SingleGameScene>(), (r, t) => t.Watch(r.OpenPlayground(new SingleGameBundle(first, 1))));
            Add(19, nameof(IAppRouter.OpenIntro), On<IntroScene>(), (r, t) => t.Watch(r.OpenIntro(new SingleGameBundle(first, 1))));
            Add(21, nameof(IAppRouter.OpenGameResult), On<GameResultScene>(), (r, _) => r.OpenGameResult(result));
            Add(22, nameof(IAppRouter.OpenStarterpack), On<StarterpackScene>(), (r, t) => t.Watch(r.OpenStarterpack()));
            Add(23, nameof(IAppRouter.OpenRateUs), On<RateUsScene>(), (r, t) => t.Watch(r.OpenRateUs()));
            Add(24, nameof(IAppRouter.OpenWeekBonus), On<WeekBonusScene>(), (r, t) => t.Watch(r.OpenWeekBonus()));
            Add(25, nameof(IAppRouter.OpenLevelsMap), On<MissionMapScene>(), (r, t) => t.Watch(r.OpenLevelsMap()));
            Add(26, nameof(IAppRouter.OpenPvpLock), On<PvpLockScene>(), (r, _) => r.OpenPvpLock());
            Add(27, nameof(IAppRouter.OpenPvpChooseMode), On<PvpChooseModeScene>(), (r, t) => t.Watch(r.OpenPvpChooseMode()));
            Add(28, nameof(IAppRouter.OpenPvpGameResult), On<PvpGameResultScene>(), (r, _) => r.OpenPvpGameResult(raceResult));
            Add(31, nameof(IAppRouter.OpenFacebookPromo), On<FacebookPromoScene>(), (r, t) => t.Watch(r.OpenFacebookPromo()));
            Add(32, nameof(IAppRouter.OpenLeague), On<AppRoute>(), (r, t) => t.Watch(r.OpenLeague(GameType.Race)));
            Add(33, nameof(IAppRouter.OpenLeaderboard), On<AppRoute>(), (r, t) => t.Watch(r.OpenLeaderboard(leaderboard)));
            Add(34, nameof(IAppRouter.OpenLeaderboardTable), On<AppRoute>(), (r, t) => t.Watch(r.OpenLeaderboardTable()));
            return stops;
        }

        /// <summary>The first gold award of the seven-day bonus.</summary>
        private static AwardDef GoldAward(WeekBonus bonus)
        {
            for (int day = 1; day <= bonus.daysCount; day++)
                if (bonus.GetAwardByDay(day) is { type: AwardType.Gold } award) return award;
            throw new InvalidOperationException("the seven-day bonus gives no gold award");
        }
    }
}
