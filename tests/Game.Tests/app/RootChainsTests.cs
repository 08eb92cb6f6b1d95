/*
 * Drives the router operations that change the root or load a screen, and checks the stack, the
 * loader, the root-change count and the reported screen names they leave behind. A test mostly
 * opens a plain start root or the pager first, then calls an operation; Run steps frames until the
 * returned future has ended, since loading takes more than one call. RecordingScreens stands in
 * for the screen factory: its Calls and Arguments tell what was made and loaded, and an entry in
 * its Loads replaces the load of one scene type, to fail it, cancel it or inspect its inputs.
 * These records and the counter grow through a whole test, so a check after a second operation
 * must either clear them first or count both.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Races;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.App
{
    public class RootChainsTests : RouterTest
    {
        /// <summary>
        /// Built on the Events list of the base class, so what it writes there falls in order with
        /// the scenes' own events.
        /// </summary>
        private readonly RecordingScreens m_screens;
        /// <summary>
        /// Counts beforeRootChanged from construction on, unless a test sets it back to zero.
        /// Opening the start root adds nothing, which is why rows of Chains can expect 0 after
        /// StartOn.
        /// </summary>
        private int m_rootChanges;

        /// <summary>
        /// Never instantiated: only its type is used, as the stack type of the start root. It shows
        /// up in stack checks as "StartScreen:start", which tells a surviving root from a replaced
        /// one.
        /// </summary>
        private sealed class StartScreen { }

        /// <summary>
        /// A stack type of its own for the popup that is laid over the pager.
        /// </summary>
        private sealed class PopupType { }

        /// <summary>
        /// The screens object has to be in place before a test opens anything, and the counter is
        /// attached here so that no root change of the test goes uncounted.
        /// </summary>
        public RootChainsTests()
            : base(collectUnobserved: true)
        {
            m_screens = new RecordingScreens(Events);
            Router.screens = m_screens;
            Router.beforeRootChanged += () => m_rootChanges++;
        }

        /// <summary>
        /// Builds a new bundle on each call. The level to play is handed over directly as "pvp";
        /// the mode's single "Race_1" entry is separate from it.
        /// </summary>
        private PvpGameBundle Race()
        {
            var mode = new GameModeDefinition { Levels = new[] { new PvPLevelDef { Level = "Race_1", Probability = 1 } } };
            return new PvpGameBundle(Start(), Level("pvp"), mode, new BotConfiguration(), GameType.Race);
        }

        /// <summary>
        /// Drops both arguments, for internal calls that take a progress handler when the test has
        /// no interest in progress.
        /// </summary>
        private static readonly ProgressHandler NoProgress = (_, _) => { };

        /// <summary>
        /// Gives the stack a known root. An operation that pushes leaves "StartScreen:start" at the
        /// bottom, one that replaces the root removes it.
        /// </summary>
        private void StartOn(string name = "start") => Router.OpenRoot(typeof(StartScreen), () => Scene(name));

        /// <summary>
        /// Opens the pager through the internal call, so no loader is shown and LoaderRan still
        /// reads false afterwards. The result is dropped: callers step frames themselves or check
        /// only what is true as soon as the call returns.
        /// </summary>
        private void Pager(ScreenType page) => Router.OpenMainMenuInternal(NoProgress, page);

        /// <summary>The stack from the bottom up, as "StackType:scene".</summary>
        private string[] Stack() => Router.Entries().Select(e => e.type.Name + ":" + e.scene).ToArray();

        /// <summary>
        /// The loader is not watched while it shows; a spare view of it kept by UIViews is the
        /// evidence that it ran. Read it only after the loader has had frames to go away, as Run
        /// provides.
        /// </summary>
        private bool LoaderRan => UIViews.SpareCount(Defines.UI.Loader) > 0;

        /// <summary>Runs <paramref name="open"/> and frames until its future has ended; a failure is rethrown.</summary>
        private void Run(Func<Future> open)
        {
            // Set by success and by failure alike. If only success set it, a failed operation
            // would end in a bare "not ended" assertion and its real error would be lost.
            bool ended = false;
            Exception? error = null;
            open().Then(() => ended = true).Catch(e =>
            {
                error = e;
                ended = true;
            });
            Assert.True(FramesUntil(() => ended));
            // Thrown here and not in the callback, so the error surfaces in the test's own call
            // and fails the test with its cause.
            if (error is not null) throw error;
            // The future can end before the loader's view is put away, so these frames let the
            // remaining work settle before LoaderRan and the stack are read.
            Frames(15);
        }

        /// <summary>
        /// Each row holds the operation, whether the loader is expected, the number of root
        /// changes, the screen names in the order reported, and the final stack from the bottom up.
        /// Every row starts from the root "StartScreen:start".
        /// </summary>
        public static IEnumerable<object[]> Chains()
        {
            yield return new object[] { "OpenHome", true, 1, new string[0], new[] { "MainScrollScene:MainScrollScene(Home)" } };
            yield return new object[] { "OpenStore", true, 1, new string[0], new[] { "MainScrollScene:MainScrollScene(Store)" } };
            yield return new object[] { "OpenSets", true, 1, new string[0], new[] { "MainScrollScene:MainScrollScene(Sets)" } };
            yield return new object[] { "OpenCollection", true, 1, new string[0], new[] { "MainScrollScene:MainScrollScene(Collection)" } };
            yield return new object[] { "OpenRoulette", true, 1, new string[0], new[] { "MainScrollScene:MainScrollScene(Roulette)" } };
            yield return new object[] { "OpenLevelsMap", true, 1, new[] { "MapLevelsScreen" }, new[] { "MissionMapScene:MissionMapScene" } };
            yield return new object[] { "OpenPlayground", true, 1, new[] { "LoadRaceSingleScreen", "GamePvPScreen" }, new[] { "GameScene:SingleGameScene" } };
            // The root is replaced and the loader runs, yet beforeRootChanged is not expected; a
            // new root alone does not imply a count of 1.
            yield return new object[] { "OpenIntro", true, 0, new[] { "LoadIntro", "Intro" }, new[] { "IntroScene:IntroScene" } };
            yield return new object[] { "OpenGameResult", false, 0, new[] { "WinSingleScreen" }, new[] { "GameResultScene:GameResultScene" } };
            // Two entries and one root change: the pager is loaded on its store page as the new
            // root, and the starter pack is pushed above it.
            yield return new object[] { "OpenStarterpack", true, 1, new[] { "BankOffer1Screen" },
                new[] { "MainScrollScene:MainScrollScene(Store)", "StarterpackScene:StarterpackScene" } };
            // The loader runs here too, but the scene goes above the start root, so the root stays
            // and the count is 0.
            yield return new object[] { "OpenWeekBonus", true, 0, new string[0], new[] { "StartScreen:start", "WeekBonusScene:WeekBonusScene" } };
            yield return new object[] { "OpenPvpChooseMode", true, 1, new[] { "LoadRacePvPScreen", "PreRacePvPScreen" },
                new[] { "PvpChooseModeScene:PvpChooseModeScene" } };
            // Two operations in one row: the playground gives "LoadCancelScreen", "GamePvPScreen"
            // and one root change, then the load set up in RootChains calls OpenPvpGame, which
            // adds the second "GamePvPScreen" and the second change, 1 + 1 = 2. The final stack
            // therefore shows the race view and not the loading scene.
            yield return new object[] { "OpenPvpPlayground", true, 2, new[] { "LoadCancelScreen", "GamePvPScreen", "GamePvPScreen" },
                new[] { "PvpGameSceneView:PvpGameSceneView" } };
            yield return new object[] { "OpenPvpGame", false, 1, new[] { "GamePvPScreen" }, new[] { "PvpGameSceneView:PvpGameSceneView" } };
            yield return new object[] { "OpenPvpGameResult", false, 0, new[] { "WinPvPScreen" }, new[] { "PvpGameResultScene:PvpGameResultScene" } };
            yield return new object[] { "OpenLeaderboardTable", true, 0, new string[0], new[] { "StartScreen:start", "AppRoute:LeaderboardTableModel" } };
            yield return new object[] { "OpenLeaderboard", true, 0, new string[0], new[] { "StartScreen:start", "AppRoute:LeaderboardModel(Score)" } };
            yield return new object[] { "OpenLeague", true, 0, new string[0], new[] { "StartScreen:start", "AppRoute:LeagueModel(DeadRace)" } };
        }

        /// <summary>
        /// xUnit creates a new instance of the class for each row, so the counter, the recorded
        /// calls and the loader's spare views are judged for one operation at a time.
        /// </summary>
        [Theory]
        [MemberData(nameof(Chains))]
        public void RootChains(string operation, bool loader, int rootChanges, string[] names, string[] stack)
        {
            StartOn();
            var level = new SingleGameBundle(Level(), 1);
            // The race loader opens the race screen when its level is ready (later than its push), as the real one does.
            m_screens.Loads[typeof(PvpGameScene)] = (scene, progress, token) => Future.Run(() => Router.OpenPvpGame((PvpGameBundle)scene.argument!));
            switch (operation)
            {
                // The two result operations run as plain statements with no frames in between, so
                // the checks below require their screen to be in place when the call returns.
                case "OpenGameResult":
                    Router.OpenGameResult(new GameResultBundle(1, level.levelDef, 0, 2, Array.Empty<AwardDef>(), false, false));
                    break;
                case "OpenPvpGameResult":
                    Router.OpenPvpGameResult(new PvpGameResultBundle(2, 5, Array.Empty<AwardDef>()));
                    break;
                default:
                    // The switch only picks the function; Run calls it. An unknown name throws
                    // before anything is opened, so a misspelt row fails instead of checking the
                    // start state.
                    Run(operation switch
                    {
                        "OpenHome" => Router.OpenHome,
                        "OpenStore" => Router.OpenStore,
                        "OpenSets" => Router.OpenSets,
                        "OpenCollection" => Router.OpenCollection,
                        "OpenRoulette" => Router.OpenRoulette,
                        "OpenLevelsMap" => Router.OpenLevelsMap,
                        "OpenPlayground" => () => Router.OpenPlayground(level),
                        "OpenIntro" => () => Router.OpenIntro(level),
                        "OpenStarterpack" => Router.OpenStarterpack,
                        "OpenWeekBonus" => Router.OpenWeekBonus,
                        "OpenPvpChooseMode" => Router.OpenPvpChooseMode,
                        "OpenPvpPlayground" => () => Router.OpenPvpPlayground(Race()),
                        "OpenPvpGame" => () => Router.OpenPvpGame(Race()),
                        "OpenLeaderboardTable" => Router.OpenLeaderboardTable,
                        "OpenLeaderboard" => () => Router.OpenLeaderboard("Score"),
                        "OpenLeague" => () => Router.OpenLeague(GameType.DeadRace),
                        _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, null),
                    });
                    break;
            }
            Assert.Equal(loader, LoaderRan);
            Assert.Equal(rootChanges, m_rootChanges);
            Assert.Equal(names, Screens);
            Assert.Equal(stack, Stack());
            // The right scene on top is not enough: it must also have come through its transition
            // and hold the focus.
            Assert.Equal(SceneState.Focused, ((IAppScene)Router.activeScene).sceneState);
            // An inner future of the chain can fail without the caller's future noticing. The
            // constructor asks the base class to collect such errors, and none may be left.
            Assert.Empty(Unobserved);
        }

        /// <summary>
        /// Fixes the order make, load, push: the load begins while the scene is still in the
        /// Created state. It also checks that the caller's token and progress handler reach the
        /// load.
        /// </summary>
        [Fact]
        public void ScreenLoadsStartWhileTheScreenIsMade()
        {
            StartOn();
            var progress = new List<string>();
            ProgressHandler report = (p, m) => progress.Add(p + " " + m);
            SceneLoadToken? given = null;
            m_screens.Loads[typeof(SingleGameScene)] = (scene, handler, token) =>
            {
                Assert.Equal(SceneState.Created, scene.sceneState); // not pushed yet
                given = token;
                handler(0.5f, "LOADING 50%");
                return Future.Value();
            };
            var token = new SceneLoadToken();
            // The internal call is used because it accepts a progress handler and a token, so the
            // test can compare its own objects with those the load was given.
            Run(() => Router.OpenPlaygroundInternal(report, new SingleGameBundle(Level(), 3), token));
            Assert.Same(token, given);
            Assert.Equal(new[] { "0.5 LOADING 50%" }, progress);
            Assert.Equal(new[] { "make SingleGameScene", "load SingleGameScene" }, m_screens.Calls);

            // Without this the next comparison would also see the two calls of the playground.
            m_screens.Calls.Clear();
            Run(() => Router.OpenLevelsMap());
            Assert.Equal(new[] { "make MissionMapScene", "load MissionMapScene" }, m_screens.Calls);
            Assert.Equal(new int?[] { null }, Context.Scrolls);
        }

        /// <summary>
        /// With the pager on top, opening the store only turns its page: the future is complete on
        /// return, and there is no loader, no new scene and no root change.
        /// </summary>
        [Fact]
        public void PageChangeWhilePagerShows()
        {
            Pager(ScreenType.Home);
            Frames(5);
            m_screens.Calls.Clear();
            // The count is kept as a base value, so the test does not depend on whether opening
            // the pager itself counted.
            int changes = m_rootChanges;
            Assert.True(Router.currentSceneIsMainScroll);
            Assert.False(Router.currentSceneIsStore);

            var future = Router.OpenStore();
            Assert.True(future.isCompleted);
            Assert.Equal(new[] { "page Store" }, m_screens.Calls);
            Assert.Equal(changes, m_rootChanges);
            Assert.False(LoaderRan);
            Assert.Empty(Screens);
            // The entry still reads "(Home)" because the same scene remains, named after the page
            // it was made with. The page now showing is told by currentSceneIsStore, not by this
            // text.
            Assert.Equal(new[] { "MainScrollScene:MainScrollScene(Home)" }, Stack());
            Assert.True(Router.currentSceneIsStore);
        }

        /// <summary>
        /// A popup on top means the pager is no longer the current scene, so the page-turn shortcut
        /// does not apply: OpenHome loads a new pager and the popup goes with the old stack.
        /// </summary>
        [Fact]
        public void PopupOverPagerReloads()
        {
            Pager(ScreenType.Store);
            Assert.True(Router.currentSceneIsStore);
            // Held in a variable because its state is checked after it has left the stack.
            var popup = Scene("popup");
            Router.OpenPopup(typeof(PopupType), () => popup);
            Assert.False(Router.currentSceneIsMainScroll);
            Assert.False(Router.currentSceneIsStore);
            m_screens.Calls.Clear();

            Run(Router.OpenHome);
            Assert.True(LoaderRan);
            Assert.Equal(SceneState.Destroyed, popup.sceneState);
            Assert.Equal(new[] { "MainScrollScene:MainScrollScene(Home)" }, Stack());
            Assert.Equal(new[] { "make MainScrollScene(Home)", "load MainScrollScene(Home)" }, m_screens.Calls);

            // An empty stack has no pager.
            Assert.Throws<InvalidOperationException>(() => Router.OpenRoot(typeof(StartScreen), () => throw new InvalidOperationException()));
            // The old root is gone before the factory for the new one runs, so its exception
            // leaves no scene at all; both properties must then answer false and not throw.
            Assert.False(Router.currentSceneIsMainScroll);
            Assert.False(Router.currentSceneIsStore);
        }

        /// <summary>
        /// From the store page the starter pack is simply pushed; from any other page, home in this
        /// test, the pager is first loaded anew. The pushed case is on the stack at once, but its
        /// future ends one frame later.
        /// </summary>
        [Fact]
        public void StarterpackFromStoreOrElsewhere()
        {
            Pager(ScreenType.Store);
            Frames(3);
            var future = Router.OpenStarterpack();
            Assert.Equal(new[] { "MainScrollScene:MainScrollScene(Store)", "StarterpackScene:StarterpackScene" }, Stack());
            Assert.False(future.isCompleted);
            Frame();
            Assert.True(future.isCompleted);
            Assert.False(LoaderRan);
            Assert.Equal(new[] { "BankOffer1Screen" }, Screens);

            // From the home page: the pager is loaded anew on the store page first.
            Router.RouteBack((IAppScene)Router.activeScene);
            // Turns the page of the living pager directly, without a route, so the next
            // OpenStarterpack meets a pager that is on top but on the wrong page.
            Router.screens.GoToScreen(Router.activeScene, ScreenType.Home);
            Run(Router.OpenStarterpack);
            Assert.True(LoaderRan);
            Assert.Equal(new[] { "MainScrollScene:MainScrollScene(Store)", "StarterpackScene:StarterpackScene" }, Stack());
            // Calls was not cleared: one "make" comes from Pager at the start, the other from the
            // reload.
            Assert.Equal(2, m_screens.Calls.Count(c => c == "make MainScrollScene(Store)"));
        }

        /// <summary>
        /// Starts without a root, so the level map is the first one. The race menu then has to
        /// replace it and not stack above it.
        /// </summary>
        [Fact]
        public void RaceMenuFromLevelMap()
        {
            Run(Router.OpenLevelsMap);
            Assert.Equal(new[] { "MissionMapScene:MissionMapScene" }, Stack());
            Run(Router.OpenPvpChooseMode);
            Assert.Equal(new[] { "PvpChooseModeScene:PvpChooseModeScene" }, Stack());
            // A pager on the store page is made and loaded on the way to the race menu, though the
            // final stack no longer holds it. The menu itself has a "make" but no "load".
            Assert.Equal(new[] { "make MissionMapScene", "load MissionMapScene", "make MainScrollScene(Store)", "load MainScrollScene(Store)",
                "make PvpChooseModeScene" }, m_screens.Calls);
            Assert.Equal(new int?[] { null, null }, Context.Scrolls);
        }

        /// <summary>
        /// The load cancels its own token and still ends with success, so the way back to the race
        /// menu must come from the token's state and not from a failed future.
        /// </summary>
        [Fact]
        public void RaceCancelPath()
        {
            StartOn();
            m_screens.Loads[typeof(PvpGameScene)] = (scene, progress, token) =>
            {
                // The order matters: cancellation is allowed first, then the request is accepted,
                // as the assertion demands. Denying it afterwards does not withdraw a request
                // already made.
                token!.AllowCancellation();
                Assert.True(token.SetCancelled());
                token.DenyCancellation();
                return Future.Value();
            };
            Run(() => Router.OpenPvpPlayground(Race()));
            Assert.Equal(new[] { "PvpChooseModeScene:PvpChooseModeScene" }, Stack());
            Assert.Equal(new[]
            {
                "make PvpGameScene", "load PvpGameScene", "make MainScrollScene(Home)", "load MainScrollScene(Home)", "make PvpChooseModeScene",
            }, m_screens.Calls);
            Assert.Equal(2, m_rootChanges); // the game load, then the pager inside the cancel action
            Assert.Equal(new[] { "LoadCancelScreen", "GamePvPScreen", "PreRacePvPScreen" }, Screens);

            // Cancellation allowed but never requested: the action's outcome only.
            m_screens.Calls.Clear();
            // Both records start over, so the second run is judged alone: one root change instead
            // of two.
            m_rootChanges = 0;
            m_screens.Loads[typeof(PvpGameScene)] = (scene, progress, token) =>
            {
                token!.AllowCancellation();
                return Future.Value();
            };
            Run(() => Router.OpenPvpPlayground(Race()));
            // This load does not open the race view as the one in RootChains does, so the loaded
            // scene itself remains as root.
            Assert.Equal(new[] { "GameScene:PvpGameScene" }, Stack());
            Assert.Equal(new[] { "make PvpGameScene", "load PvpGameScene" }, m_screens.Calls);
            Assert.Equal(1, m_rootChanges);
        }

        /// <summary>
        /// A plain GameBundle is not a kind that the operation can make a scene for. The error is
        /// thrown by the call itself, not carried by a future, and its text names the bundle's
        /// type.
        /// </summary>
        [Fact]
        public void UnexpectedBundle()
        {
            // Needed for the check below: hasScene can only show that the root was lost if there
            // was one before.
            StartOn();
            var e = Assert.Throws<NotSupportedException>(() => Router.OpenPlaygroundInternal(NoProgress, new GameBundle(Level()), new SceneLoadToken()));
            Assert.Equal("Unexpected game bundle type GameBundle", e.Message);
            Assert.False(Router.hasScene); // raised while the root was replaced
            Assert.Empty(m_screens.Calls);
        }

        /// <summary>
        /// The screens receive bundles equal in value but separate as objects, down to the awards
        /// array, so a caller that later changes its own array does not alter what the screen was
        /// given.
        /// </summary>
        [Fact]
        public void ResultsCopyTheirBundles()
        {
            var result = new GameResultBundle(4, Level(), 1, 3, new[] { AwardDef.NewGoldAward(40) }, false, true);
            Router.OpenGameResult(result);
            var given = Assert.IsType<GameResultBundle>(m_screens.Arguments["GameResultScene"]);
            Assert.Equal(result, given);
            Assert.NotSame(result, given);
            Assert.NotSame(result.awards, given.awards);

            var race = new PvpGameResultBundle(1, 15, new[] { AwardDef.NewGoldAward(50) });
            Router.OpenPvpGameResult(race);
            var raceGiven = Assert.IsType<PvpGameResultBundle>(m_screens.Arguments["PvpGameResultScene"]);
            Assert.Equal(race, raceGiven);
            // This one check covers the bundle as well: if the same object had been passed on, its
            // awards would be the same array.
            Assert.NotSame(race.awards, raceGiven.awards);
            // The second result replaced the first as root, so one entry is left.
            Assert.Equal(new[] { "PvpGameResultScene:PvpGameResultScene" }, Stack());
        }

        /// <summary>
        /// The league takes the place of the leaderboard table instead of covering it, so one step
        /// back leads to the root and not to the table.
        /// </summary>
        [Fact]
        public void LeagueClosesTable()
        {
            StartOn("under");
            Run(Router.OpenLeaderboardTable);
            Run(() => Router.OpenLeague(GameType.Race));
            Assert.Equal(new[] { "StartScreen:under", "AppRoute:LeagueModel(Race)" }, Stack());
            // The table's model must be dropped too, not just be missing from the stack.
            Assert.Contains("LeaderboardTableModel drop", Events);
            var league = (IAppScene)Router.activeScene;
            league.Back();
            Assert.Equal(new[] { "StartScreen:under" }, Stack());
            Assert.Equal(SceneState.Focused, ((IAppScene)Router.activeScene).sceneState);
        }

        /// <summary>
        /// Run is avoided because it would rethrow the error; the test keeps the error itself to
        /// check that the caller gets the very same object.
        /// </summary>
        [Fact]
        public void LoadFailureReachesTheCaller()
        {
            StartOn();
            var failure = new InvalidOperationException("map data missing");
            m_screens.Loads[typeof(MissionMapScene)] = (scene, progress, token) => Future.Error(failure);
            Exception? seen = null;
            Router.OpenLevelsMap().Catch(e => seen = e);
            Assert.True(FramesUntil(() => seen is not null));
            Assert.Same(failure, seen);
            // Gives the loader time to go away after the failure before its spare views are
            // counted.
            Frames(15);
            // Exactly one spare view: the loader is put away after a failed load as well.
            Assert.Equal(1, UIViews.SpareCount(Defines.UI.Loader));
            Assert.Equal(new[] { "MissionMapScene:MissionMapScene" }, Stack()); // the stack stays as the failed load left it
            Assert.Equal(SceneState.Focused, ((IAppScene)Router.activeScene).sceneState);
        }
    }
}
