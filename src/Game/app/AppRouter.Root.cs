using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;

namespace Ostrel.Shell
{
    // The openers that replace the root or run behind the loading overlay, in the interface's slot order.
    public partial class AppRouter
    {
        /// <summary>Whether the active stack type is the home pager's (false on an empty stack or under a popup).</summary>
        public bool currentSceneIsMainScroll => hasScene && activeSceneType == typeof(MainScrollScene);

        /// <summary>Whether the home pager is the active screen and shows the store page.</summary>
        public bool currentSceneIsStore => currentSceneIsMainScroll && screens.ActiveScreen(activeScene) == (int)ScreenType.Store;

        public virtual Future OpenStore() => OpenMainMenu(ScreenType.Store);

        public virtual Future OpenSets() => OpenMainMenu(ScreenType.Sets);

        public virtual Future OpenCollection() => OpenMainMenu(ScreenType.Collection);

        public virtual Future OpenRoulette() => OpenMainMenu(ScreenType.Roulette);

        public virtual Future OpenHome() => OpenMainMenu(ScreenType.Home);

        /// <summary>A single-player level behind the loader, whose template is <paramref name="customLoader"/> (none: default).</summary>
        public virtual Future OpenPlayground(SingleGameBundle bundle, string? customLoader = null)
        {
            TrackScreenOpen("LoadRaceSingleScreen");
            return OpenLoader((progress, token) => OpenPlaygroundInternal(progress, bundle, token), null, customLoader);
        }

        public virtual Future OpenIntro(SingleGameBundle bundle, string? customLoader = null)
        {
            TrackScreenOpen("LoadIntro");
            return OpenLoader((progress, _) => OpenIntroInternal(progress, bundle), null, customLoader);
        }

        /// <summary>The intro as the root, inside a loader the caller runs.</summary>
        public virtual Future OpenIntroInternal(ProgressHandler progress, SingleGameBundle bundle)
        {
            TrackScreenOpen("Intro");
            return OpenLoadingRoot(typeof(IntroScene),
                () => Make<IntroScene>(bundle, () => new IntroScene(bundle)), progress, null);
        }

        /// <summary>The single-player result as the root, built from a copy of <paramref name="bundle"/>.</summary>
        public virtual void OpenGameResult(GameResultBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            TrackScreenOpen("WinSingleScreen");
            var copy = bundle.Copy();
            OpenRoot(typeof(GameResultScene), () => Make<GameResultScene>(copy, () => new GameResultScene(copy)));
        }

        /// <summary>The starter-pack offer over the store page: at once when the store shows, else after loading the pager on it.</summary>
        public virtual Future OpenStarterpack()
        {
            if (currentSceneIsStore) return OpenStarterpackInternal();
            return OpenLoader(progress => OpenMainMenuInternal(progress, ScreenType.Store).Then(OpenStarterpackInternal));
        }

        /// <summary>The seven-day bonus, pushed under the loading overlay.</summary>
        public virtual Future OpenWeekBonus()
            => OpenLoader(_ =>
            {
                OpenOverlay(typeof(WeekBonusScene), () => Make<WeekBonusScene>(null, () => new WeekBonusScene()));
                return Future.Value();
            });

        public virtual Future OpenLevelsMap() => OpenLoader(OpenLevelsMapInternal);

        /// <summary>The race mode menu as the root, after loading the pager on the store page.</summary>
        public virtual Future OpenPvpChooseMode()
        {
            TrackScreenOpen("LoadRacePvPScreen");
            return OpenLoader(progress => OpenMainMenuInternal(progress, ScreenType.Store).Then(OpenPvpChooseModeInternal));
        }

        public virtual void OpenPvpGameResult(PvpGameResultBundle bundle) => OpenPvpGameResultInternal(bundle);

        /// <summary>
        /// The race loader behind a cancellable loader. Its cancel action, run only when cancellation was requested
        /// through the token, loads the pager on the home page and then the race mode menu.
        /// </summary>
        public virtual Future OpenPvpPlayground(PvpGameBundle bundle)
        {
            TrackScreenOpen("LoadCancelScreen");
            return OpenLoader((progress, token) => OpenPlaygroundInternal(progress, bundle, token), OnPvpLoadCancelled, null);
        }

        /// <summary>The race screen as the root, called by the race loader when the level is ready.</summary>
        public virtual Future OpenPvpGame(PvpGameBundle bundle)
        {
            RaiseBeforeRootChanged();
            TrackScreenOpen("GamePvPScreen");
            OpenRoot(typeof(PvpGameSceneView), () => Make<PvpGameSceneView>(bundle,
                () => new PvpGameSceneView(bundle, Locator.Resolve<IAccount>(), Locator.Resolve<IAnalytics>(), PvpManager.instance)));
            return Future.Value();
        }

        public virtual Future OpenLeague(GameType gameType)
            => OpenRoute(typeof(LeagueModel), gameType, () => new LeagueModel(gameType));

        public virtual Future OpenLeaderboard(string name) => OpenRoute(typeof(LeaderboardModel), name, () => new LeaderboardModel(name));

        public virtual Future OpenLeaderboardTable() => OpenRoute(typeof(LeaderboardTableModel), null, () => new LeaderboardTableModel());

        /// <summary>A page of the home pager: a page change when the pager is the active screen, else the pager loaded anew.</summary>
        public virtual Future OpenMainMenu(ScreenType screenType)
        {
            if (currentSceneIsMainScroll)
            {
                var pager = activeScene;
                return Future.Sync(() => screens.GoToScreen(pager, screenType));
            }
            return OpenLoader(progress => OpenMainMenuInternal(progress, screenType));
        }

        /// <summary>The home pager on <paramref name="screenType"/> as the root, inside a loader the caller runs (start-up's).</summary>
        public virtual Future OpenMainMenuInternal(ProgressHandler progress, ScreenType screenType)
        {
            RaiseBeforeRootChanged();
            return OpenLoadingRoot(typeof(MainScrollScene),
                () => Make<MainScrollScene>(screenType, () => new MainScrollScene(screenType)), progress, null);
        }

        internal Future OpenLevelsMapInternal(ProgressHandler progress)
        {
            RaiseBeforeRootChanged();
            return OpenLoadingRoot(typeof(MissionMapScene), () =>
            {
                var scene = Make<MissionMapScene>(null, () => new MissionMapScene());
                TrackScreenOpen("MapLevelsScreen");
                Locator.Resolve<IAppContext>().MainMenuScroll(null);
                return scene;
            }, progress, null);
        }

        /// <summary>The level run of <paramref name="bundle"/> as the root: the scene by the bundle's class, loading once made.</summary>
        internal Future OpenPlaygroundInternal(ProgressHandler progress, GameBundle bundle, SceneLoadToken token)
        {
            TrackScreenOpen("GamePvPScreen");
            RaiseBeforeRootChanged();
            return OpenLoadingRoot(typeof(GameScene), () => bundle switch
            {
                SingleGameBundle single => screens.Make(typeof(GameScene), typeof(SingleGameScene), single,
                    () => new SingleGameScene(single)),
                PvpGameBundle race => screens.Make(typeof(GameScene), typeof(PvpGameScene), race, () => new PvpGameScene(race)),
                _ => throw new NotSupportedException("Unexpected game bundle type " + bundle?.GetType().Name),
            }, progress, token);
        }

        internal void OpenPvpChooseModeInternal()
        {
            TrackScreenOpen("PreRacePvPScreen");
            Locator.Resolve<IAppContext>().MainMenuScroll(null);
            OpenRoot(typeof(PvpChooseModeScene), () => Make<PvpChooseModeScene>(null, () => new PvpChooseModeScene()));
        }

        internal void OpenPvpGameResultInternal(PvpGameResultBundle bundle)
        {
            ArgumentNullException.ThrowIfNull(bundle);
            TrackScreenOpen("WinPvPScreen");
            var copy = bundle.Copy();
            OpenRoot(typeof(PvpGameResultScene), () => Make<PvpGameResultScene>(copy, () => new PvpGameResultScene(copy)));
        }

        /// <summary>The offer as an overlay; the future succeeds on the next tick, without waiting for the offer to close.</summary>
        internal Future OpenStarterpackInternal()
        {
            TrackScreenOpen("BankOffer1Screen");
            OpenOverlay(typeof(StarterpackScene), () => Make<StarterpackScene>(null, () => new StarterpackScene()));
            var next = new Completer();
            next.Complete();
            return next.future;
        }

        private Future OnPvpLoadCancelled(ProgressHandler progress)
            => OpenMainMenuInternal(progress, ScreenType.Home).Then(OpenPvpChooseModeInternal);

        /// <summary>A keyed-model screen with the back button only, pushed as an overlay under the loading overlay.</summary>
        private Future OpenRoute(Type modelType, object? argument, Func<IHasKey> model)
            => OpenLoader(_ =>
            {
                OpenOverlay(typeof(AppRoute),
                    () => screens.Make(typeof(AppRoute), modelType, argument, () => new AppRoute(true, false, false, model())));
                return Future.Value();
            });

        /// <summary>
        /// A root replacement by the scene <paramref name="makeScene"/> gives, whose load starts as soon as it is made,
        /// before it is pushed; the future follows the load.
        /// </summary>
        private Future OpenLoadingRoot(Type stackType, Func<IAppScene> makeScene, ProgressHandler progress, SceneLoadToken? token)
        {
            Future? load = null;
            OpenRoot(stackType, () =>
            {
                var scene = makeScene();
                load = screens.Load(scene, progress, token);
                return scene;
            });
            return Follow(load!);
        }

        /// <summary>A screen through the seam, stacked under its own class.</summary>
        private IAppScene Make<TScreen>(object? argument, Func<IAppScene> make)
            => screens.Make(typeof(TScreen), typeof(TScreen), argument, make);

        /// <summary>A future that follows <paramref name="load"/>'s outcome one tick after it ended.</summary>
        private static Future Follow(Future load)
        {
            var completer = new Completer();
            load.RegisterContinuation(ended =>
            {
                if (ended.state == FutureState.Value) completer.Complete();
                else completer.CompleteException(ended.error);
            });
            return completer.future;
        }
    }
}
