using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Tests.App;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Arch.Scene;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Quests;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Gameplay.LevelScenes
{
    /// <summary>The result screen through the router, the screens it leads to recorded, over a real account and commands.</summary>
    public class GameResultSceneTests : LevelSceneTest
    {
        private readonly RecordingScreens m_screens;
        private readonly ScriptedAds m_ads;

        public GameResultSceneTests()
            : base(collectUnobserved: true)
        {
            m_screens = new RecordingScreens(Events);
            m_screens.Real.Add(typeof(GameResultScene));
            Router.screens = m_screens;
            var settings = new GameSettings();
            DataFormat.FromJsonOverwrite("{\"gameInterstitialLevelsRequired\": 1, \"gameDoubleRewardedLevelsRequired\": 3, "
                + "\"starterpackPromo\": {\"first\": 3, \"thenEach\": 5}}", settings, strict: true);
            Locator.Register(settings);
            m_ads = new ScriptedAds();
            Locator.Register(m_ads.ads);
            Locator.Register(new Starterpack(new StarterpackDef(new ResourcesConfig().GetRawNode("starterpack"))));
            Locator.Register(new QuestSystem(new QuestSystemSettings(), Storage));
            Locator.Register(new RateUs());
        }

        /// <summary>Level "1-1" (stars 10, 20, 30 for one, two, three) finished as given, its result screen opened.</summary>
        private GameResultScene Open(int oldStars, int newStars, AwardDef[]? awards = null, int levelNum = 1,
            bool noDouble = false, bool noInterstitial = false)
        {
            Router.OpenGameResult(new GameResultBundle(levelNum, LevelOf("1-1"), oldStars, newStars, awards ?? Array.Empty<AwardDef>(),
                noDouble, noInterstitial));
            var scene = (GameResultScene)Router.activeScene;
            Frames(20);
            return scene;
        }

        private int Made(string screen) => m_screens.Calls.Count(c => c == "make " + screen);

        private static bool Shown(GameResultScene scene, string path) => scene.view.SceneObject.Transform.Find(path)!.SceneObject.ActiveSelf;

        private static TextLabel Label(GameResultScene scene, string path)
            => scene.view.SceneObject.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!;

        private static string Text(GameResultScene scene, string path) => Label(scene, path).Text;

        [Theory]
        [InlineData(0, 2, 30, 230)]
        [InlineData(2, 3, 30, 230)]
        [InlineData(2, 2, 0, 200)]
        [InlineData(0, 3, 60, 260)]
        public void TheStarsRewardCountsOnlyTheNewStars(int oldStars, int newStars, int reward, int goldAfter)
        {
            var scene = Open(oldStars, newStars);
            Assert.Equal("+" + reward, Text(scene, "Panel/StarsReward/Amount"));
            Assert.Equal(newStars > oldStars, Shown(scene, "Panel/NewRecord"));
            Assert.Equal("Level 1", Text(scene, "Panel/Level"));
            scene.view.model!.OnTake();
            Frames(40);
            Assert.Equal(goldAfter, Account.gold);
        }

        [Fact]
        public void TheTotalCountsTheFirstGoldAwardOnlyAndEveryAwardIsGranted()
        {
            m_ads.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            var awards = new[] { AwardDef.NewGoldAward(7), AwardDef.NewTicketAward(2), AwardDef.NewGoldAward(5), AwardDef.NewKnifeAward("golden") };
            var scene = Open(0, 1, awards, levelNum: 4);
            Assert.Equal("+17", Text(scene, "Panel/DoubleReady/DoubleTake/Amount"));
            Assert.True(Shown(scene, "Panel/DoubleReady"));
            Assert.False(Shown(scene, "Panel/Default"));
            var cells = scene.view.model!.backpack.items;
            Assert.Equal(new object[] { "Gold", "Ticket", "Gold", "golden" }, cells.Select(c => ((Ostrel.Arch.View.ObjectKey)c.key!).value));

            m_ads.outcomes[Defines.AdPlacement.GameDouble] = AdOutcome.Watched;
            scene.view.model.OnDoubleTake();
            Frames(40);
            Assert.Equal(200 + 17 + 10 + 7 + 5, Account.gold);
            Assert.Equal(5 + 2, Account.tickets);
            Assert.True(Account.HasKnife("golden"));
            Assert.Contains("SimulateCurrency gold 17", Context.Calls);
            Assert.Equal(new[] { "WatchGameDoubleRewardedAd(1-1)" }, ReportsOf("WatchGameDoubleRewardedAd"));
            Assert.Empty(ReportsOf("WatchInterstitialAd"));
        }

        [Fact]
        public void TheSuppressionFlagsHideTheDoubleAndTheInterstitial()
        {
            m_ads.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            var scene = Open(0, 1, noDouble: true, noInterstitial: true);
            Assert.False(Shown(scene, "Panel/DoubleReady"));
            Assert.True(Shown(scene, "Panel/Default"));
            scene.view.model!.OnTake();
            Frames(40);
            Assert.Empty(m_ads.shown);
            Assert.Empty(ReportsOf("WatchInterstitialAd"));
            Assert.Equal(210, Account.gold);
        }

        [Fact]
        public void ADoubleWithoutAReadyAdvertisementIsAPlainTake()
        {
            m_ads.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            var scene = Open(0, 2, new[] { AwardDef.NewGoldAward(5) });
            Assert.True(Shown(scene, "Panel/DoubleReady"));
            m_ads.ready.Remove(Ads.ACTIONS.REWARDED.GAME);
            m_ads.ready.Add(Ads.ACTIONS.INTERSTITIAL.GAME);
            scene.view.model!.OnDoubleTake();
            Frames(40);
            Assert.Equal(new[] { Defines.AdPlacement.Interstitial }, m_ads.shown);
            Assert.Equal(new[] { "WatchInterstitialAd(gameresult_doubletake)" }, ReportsOf("WatchInterstitialAd"));
            Assert.Equal(200 + 30 + 5, Account.gold);
            Assert.DoesNotContain(Context.Calls, c => c.StartsWith("SimulateCurrency", StringComparison.Ordinal));
        }

        [Fact]
        public void OnlyTheFirstPressTakesWhileEachLeads()
        {
            var scene = Open(2, 3, new[] { AwardDef.NewGoldAward(5) });
            var model = scene.view.model!;
            model.OnTake();
            model.OnReplay();
            Frames(60);
            Assert.Equal(200 + 30 + 5, Account.gold);
            Assert.Equal(1, ReportsOf("TrackScreenOpen").Count(r => r == "TrackScreenOpen(LoadAfterWinSingleScreen)"));
            Assert.Equal(1, Made("SingleGameScene"));
            var replay = Assert.IsType<SingleGameBundle>(m_screens.Arguments["SingleGameScene"]);
            Assert.Equal(("1-1", 1), (replay.levelDef.key, replay.levelNum));
            Assert.Empty(Unobserved);
        }

        [Theory]
        [InlineData(0, 3, false, true)]
        [InlineData(1, 3, false, false)]
        [InlineData(0, 4, false, false)]
        [InlineData(0, 3, true, false)]
        public void TheStarterPackOpensForAFirstFinishThatFitsItsOffer(int oldStars, int levelNum, bool ownsRobot, bool starterpack)
        {
            if (ownsRobot) Account.AddAward(AwardDef.NewCharacterAward("robot"));
            var scene = Open(oldStars, 2, levelNum: levelNum);
            scene.view.model!.OnTake();
            Frames(40);
            Assert.Equal(starterpack ? 1 : 0, Made("StarterpackScene"));
            Assert.Equal(starterpack ? 0 : 1, Made("MainScrollScene(Home)"));
        }

        [Fact]
        public void AFailingGrantStopsTheLaterOnesWhileTheExitRuns()
        {
            var scene = Open(2, 2, new[] { AwardDef.NewGoldAward(5), AwardDef.NewTicketAward(-1), AwardDef.NewKnifeAward("golden") });
            scene.view.model!.OnTake();
            Frames(40);
            Assert.Equal(205, Account.gold);
            Assert.False(Account.HasKnife("golden"));
            Assert.Equal(1, Made("MainScrollScene(Home)"));
            Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(Unobserved));
        }

        /// <summary>Counts the progress file's writes, each with the number of router calls made before it.</summary>
        private List<int> CountWrites()
        {
            var writes = new List<int>();
            AtomicFile.BeforeRenameForTests = path =>
            {
                if (path == ProgressPath) writes.Add(m_screens.Calls.Count);
            };
            return writes;
        }

        private int HomeCall() => m_screens.Calls.IndexOf("make MainScrollScene(Home)");

        [Fact]
        public void TheGrantsWriteTheProgressFileOnceBeforeHomeOpens()
        {
            var scene = Open(0, 1, new[] { AwardDef.NewGoldAward(7), AwardDef.NewTicketAward(2), AwardDef.NewKnifeAward("golden"), AwardDef.NewCharacterAward("robot") });
            var writes = CountWrites();
            scene.view.model!.OnTake();
            Frames(40);

            Assert.Single(writes);
            Assert.True(writes[0] <= HomeCall(), $"written after {writes[0]} router calls, home made at {HomeCall()}");
            var back = Start(); // the account read again from the file on disk
            Assert.Equal((200 + 10 + 7, 5 + 2), (back.gold, back.tickets));
            Assert.True(back.HasKnife("golden") && back.HasCharacter("robot"));
        }

        [Fact]
        public void ARefusedGrantKeepsTheEarlierOnesOnDiskSkipsTheRestAndTheOfferAndHomeStillOpens()
        {
            var rateUs = Locator.Resolve<RateUs>();
            for (int i = 0; i < 5; i++) rateUs.OnNewLevelComplete(); // the offer would ask for a rating now
            var scene = Open(0, 1, new[] { AwardDef.NewGoldAward(5), AwardDef.NewTicketAward(-1), AwardDef.NewKnifeAward("golden") });
            var writes = CountWrites();
            scene.view.model!.OnTake();
            Frames(40);

            Assert.Single(writes);
            Assert.Equal(1, Made("MainScrollScene(Home)"));
            Assert.DoesNotContain(m_screens.Calls, c => c.Contains("RateUs", StringComparison.Ordinal));
            Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(Unobserved));
            var back = Start();
            Assert.Equal(200 + 10 + 5, back.gold);
            Assert.False(back.HasKnife("golden"));
        }

        [Fact]
        public void APauseInTheMiddleOfTheGrantsWritesWhatTheyGaveSoFar()
        {
            var scene = Open(0, 1, new[] { AwardDef.NewGoldAward(7), AwardDef.NewTicketAward(2), AwardDef.NewKnifeAward("golden") });
            var writes = CountWrites();
            scene.view.model!.OnTake();
            Assert.True(FramesUntil(() => Account.gold > 200));
            Assert.Empty(writes);
            Storage.Save(); // what a pause does, held grants or not
            Assert.Single(writes);
            Assert.True(Start().gold > 200); // the file on disk holds the grants given so far

            Frames(40);
            Assert.Equal(2, writes.Count);
            Assert.True(Start().HasKnife("golden"));
        }

        [Fact]
        public void TheBackKeyDoesNothing()
        {
            var scene = Open(0, 1);
            scene.Back();
            Frames(5);
            Assert.Same(scene, Router.activeScene);
        }

        [Fact]
        public void TheFadesEndAtThreeQuartersOfASecondAndFourAndAHalf()
        {
            Router.OpenGameResult(new GameResultBundle(1, LevelOf("1-1"), 0, 1, Array.Empty<AwardDef>(), false, false));
            var scene = (GameResultScene)Router.activeScene;
            var darken = scene.view.SceneObject.Transform.Find("Darken")!.SceneObject.GetComponent<FadeGroup>()!;
            var later = scene.view.SceneObject.Transform.Find("Panel/Later")!.SceneObject.GetComponent<FadeGroup>()!;
            Frames(37);
            Assert.InRange(darken.Alpha, 0.9f, 0.99f);
            Frames(2);
            Assert.Equal(1f, darken.Alpha);
            Assert.Equal(0f, later.Alpha);
            Frames(185);
            Assert.InRange(later.Alpha, 0.9f, 0.99f);
            Frames(2);
            Assert.Equal(1f, later.Alpha);
        }

        [Fact]
        public void APictureOfTheResultWithADoubleOfferAndANewRecord()
        {
            m_ads.ready.Add(Ads.ACTIONS.REWARDED.GAME);
            var scene = Open(0, 2, new[] { AwardDef.NewGoldAward(12), AwardDef.NewTicketAward(1), AwardDef.NewKnifeAward("golden") }, levelNum: 5);
            Frames(250);
            using var picture = ScreenPicture.Take();
            picture.Save("game-result");
            Point(picture, scene, "Panel/DoubleReady/DoubleTake", new Color(0.949f, 0.718f, 0.02f));
            Point(picture, scene, "Panel/Stars/Star1", new Color(1f, 0.835f, 0.31f), 0.3f);
            Assert.True(Shown(scene, "Panel/Stars/Star2"));
            Assert.False(Shown(scene, "Panel/Stars/Star3"));
            Assert.True(Shown(scene, "Panel/NewRecord"));
            // The double's sum is the stars' gold and the gold found: "+30 for stars", "Found in the level", "+42".
            Assert.Equal(("+30", "for stars", "Found in the level", "+42"),
                (Text(scene, "Panel/StarsReward/Amount"), Text(scene, "Panel/StarsReward/ForStars"), Text(scene, "Panel/Found"), Text(scene, "Panel/DoubleReady/DoubleTake/Amount")));
            Assert.Equal("Take", Text(scene, "Panel/DoubleReady/NoThanks/Label"));
            picture.AssertTextsLookRight(scene.view);
            // Laid out apart, not read as one sentence: "Found in the level" heads the award row, well below the stars' gold.
            var forStars = ScreenPicture.TextBox(Label(scene, "Panel/StarsReward/Amount"));
            var found = ScreenPicture.TextBox(Label(scene, "Panel/Found"));
            var row = ScreenPicture.OnScreen(scene.view.SceneObject.Transform.Find("Panel/Awards/Viewport/Content")!.GetChild(0));
            Assert.True(forStars.Y - found.YMax >= 2 * (found.Y - row.YMax), $"the stars' gold at {forStars}, the heading at {found}, the first award at {row}");
            Assert.True(MathF.Abs(found.X - row.X) < 6, $"the heading at {found} does not stand over the first award at {row}");
        }

        [Fact]
        public void APictureOfAReplayedResultWithoutTheDouble()
        {
            var scene = Open(3, 2, new[] { AwardDef.NewGoldAward(8) }, levelNum: 2);
            Frames(250);
            using var picture = ScreenPicture.Take();
            picture.Save("game-result-plain");
            Point(picture, scene, "Panel/Default/Take", new Color(0.18f, 0.62f, 0.243f));
            Assert.False(Shown(scene, "Panel/NewRecord"));
            Assert.Equal("+0", Text(scene, "Panel/StarsReward/Amount"));
            Assert.Equal("Take", Text(scene, "Panel/Default/Take/Label"));
            picture.AssertTextsLookRight(scene.view);
        }

        private static void Point(ScreenPicture picture, GameResultScene scene, string path, Color expected, float tolerance = 0.08f)
        {
            var rect = (LayoutRect)scene.view.SceneObject.Transform.Find(path)!;
            var seen = picture.ColorAt(rect.ScreenPointOf(new Vector2(0.5f, 0.45f)));
            Assert.True(ScreenPicture.Near(expected, seen, tolerance), $"{path}: expected {expected}, got {seen}");
        }
    }
}
