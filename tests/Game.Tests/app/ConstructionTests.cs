using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Ostrel.UI;
using Stage;
using Stage.Online;
using TamrelFramework;
using Tests.Shared;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>
    /// The construction of the application's screens after the real registrations over the shipped content, with the
    /// screens the router makes standing in as recording scenes, advertisements as each test sets them, a timed bonus
    /// seven minutes from ready and a roulette whose gold item draws twice the gold fee.
    /// </summary>
    public class ConstructionTests : StartupTest
    {
        private const string GoldWheel = "{'key': 'roulette', 'categories': [{'name': 'gold', 'type': 'gold', 'items': "
            + "[{'name': '_x2', 'amount_type': 'range_gold_multiplied', 'amount_min': 2, 'amount_max': 2}]}]}";

        private readonly List<string> m_events = new();
        private readonly RecordingScreens m_screens;
        private readonly TracingRouter m_router;
        private readonly TestApp m_app;
        private ScriptedAds m_ads = null!;
        private readonly Roulette m_roulette = new(new RouletteDef(RawNodeUtils.FromJSON(GoldWheel.Replace('\'', '"'))), () => 0f);

        public ConstructionTests()
            : base(collectUnobserved: true)
        {
            WallClock.Set(new DateTime(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc));
            m_router = new TracingRouter(m_events);
            m_screens = new RecordingScreens(m_events);
            m_router.screens = m_screens;
            m_app = Registered(router: m_router);
            Replace(m_roulette);
            m_ads = new ScriptedAds(initialize: false);
            Replace(m_ads.ads);
            Replace(new AdsTimeBonus(new AdsTimeBonusDef(RawNodeUtils.FromJSON("{\"first\": {\"interval_minutes\": 7}}"))));
            Log.Clear();
        }

        private static void Replace<T>(T service) where T : class
        {
            Locator.Unregister<T>();
            Locator.Register(service);
        }

        private IAccount Account => Locator.Resolve<IAccount>();

        private Tutorial.Item StartFromGame => Locator.Resolve<Tutorial>().Get(Ostrel.Shell.Defines.Tutorial.StartFromGame);

        private int GoldDraw() => m_roulette.GetCategories()[0].items[0].amount.Get();

        /// <summary>Constructs and steps until the construction ended; it must have succeeded.</summary>
        private void Construct()
        {
            var done = m_app.ConstructForReal();
            Assert.True(FramesUntil(() => done.isCompleted));
            Assert.Equal(FutureState.Value, done.state);
        }

        private TextLabel FooterLabel(string path) => m_app.footerPanelView!.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!;

        [Fact]
        public void ConstructionSteps()
        {
            int fee = Account.spinGoldFee.value;
            Assert.Equal(0, GoldDraw());
            int loaded = 0;
            m_router.appLoaded = () => loaded++;
            var timeline = new List<string>();
            var done = m_app.ConstructForReal();
            var stats = Locator.Resolve<Stats>();
            int reported = m_app.Reports.Count, frame;
            var seen = new HashSet<string>();
            void Once(string what, bool now)
            {
                if (now && seen.Add(what)) timeline.Add(frame + " " + what);
            }
            // The preloader covers the screens from the application's start until its hide has ended.
            Assert.True(m_router.isCovered);
            for (frame = 1; frame <= 60 && !done.isCompleted; frame++)
            {
                Frame();
                Assert.True(m_router.isCovered);
                Once("roulette", GoldDraw() == 2 * fee);
                Once("header", m_app.currenciesView is { } header && header.SceneObject.ActiveSelf);
                Once("hooks", Advertisement.noFillRewardedHook is not null);
                Once("footer", m_app.footerPanelView is not null);
                Once("level", m_screens.Calls.Contains("make SingleGameScene"));
                Once("stats", stats.isTracking);
                Once("appLoaded", loaded == 1);
                for (; reported < m_app.Reports.Count; reported++)
                    if (m_app.Reports[reported].StartsWith("StartupStep", StringComparison.Ordinal)) timeline.Add(frame + " " + m_app.Reports[reported]);
            }
            Assert.Equal(FutureState.Value, done.state);
            Assert.True(FramesUntil(() => !m_app.preloader.SceneObject.ActiveInHierarchy || !m_router.isCovered));
            Assert.False(m_app.preloader.SceneObject.ActiveInHierarchy);
            Assert.True(FramesUntil(() => !m_router.isCovered));

            // One tick apart: the screen pieces, the two step names, the first screen behind its loader, then the end.
            Assert.Equal(new[] { "1 roulette", "1 header", "1 hooks", "1 footer", "2 StartupStep(pre_show_inter_ads)", "4 StartupStep(load_menu)" }, timeline.Take(6));
            int opened = int.Parse(timeline.Single(t => t.EndsWith(" level", StringComparison.Ordinal)).Split(' ')[0]);
            int last = int.Parse(timeline[7].Split(' ')[0]);
            Assert.Equal(new[] { last + " stats", last + " appLoaded", last + " StartupStep(open_menu)" }, timeline.Skip(7));
            Assert.True(opened > 4 && opened < last, string.Join(", ", timeline));
            Assert.Equal(1, loaded);

            // The header's back is the entry component's, its settings open the settings popup.
            var model = m_app.currenciesModel!;
            Assert.Equal((Action)GameLoop.Back, model.onBackClick);
            model.onSettingsClick!();
            Assert.Contains("make SettingsScene", m_screens.Calls);
            Assert.Single(World.FindAll<FooterPanelView>(includeInactive: true));

            // Both signals reach the application: a pause stops the statistics and plans the notifications, a resume starts them again.
            World.PostPause(true);
            Frame();
            Assert.False(stats.isTracking);
            Assert.Equal(TimeSpan.FromMinutes(7), LocalNotifications.Find(Ostrel.Shell.Defines.Notification.AdsTimeBonusId)!.Notification.Delay);
            World.PostPause(false);
            Frame();
            Assert.True(stats.isTracking);
            Assert.Empty(LocalNotifications.Pending);

            m_app.context!.SetHeaderEnabled(true, true, true, true, true, true);
            Frames(40);
            using (var picture = ScreenPicture.Take())
                picture.Save("shell-header-footer");
            Assert.Empty(Unobserved);

            World.Quit();
            Assert.NotNull(LocalNotifications.Find(Ostrel.Shell.Defines.Notification.AdsTimeBonusId));
        }

        /// <summary>The tutorial flag, a stored result for level 1, a levels file without a level; what opened, and the flag after.</summary>
        public static TheoryData<bool, bool, bool, string> FirstScreens => new()
        {
            // a first start: the step is marked before level 1 opens, as number 1
            { false, false, false, "level 1-1 #1 marked before, marked" },
            // the step done: the home page
            { true, false, false, "MainScrollScene(Home), marked" },
            // a lost flag with a stored result for level 1: the home page, and the flag set again
            { false, true, false, "MainScrollScene(Home), marked" },
            // no level to start with: the step fails
            { false, false, true, "failed: levels.json holds no level" },
        };

        [Theory]
        [MemberData(nameof(FirstScreens))]
        public void FirstScreen(bool marked, bool result, bool noLevels, string outcome)
        {
            if (marked) StartFromGame.Complete();
            if (result) Account.SaveDataForLevel("1-1", new LevelData("1-1", 2, 40));
            if (noLevels) Replace(new LevelsRepo(new LevelsRepoDef(RawNodeUtils.FromJSON("{\"chapters\": [{\"key\": \"ch1\", \"levels\": []}]}"))));
            string markedWhenLoaded = "";
            m_screens.Loads[typeof(Ostrel.Gameplay.SingleGameScene)] = (_, _, _) =>
            {
                markedWhenLoaded = StartFromGame.completed ? "marked before" : "not marked before";
                return Future.Value();
            };
            var done = m_app.ConstructForReal();
            Assert.True(FramesUntil(() => done.isCompleted));

            string opened;
            if (done.state == FutureState.Error)
            {
                var error = Assert.IsType<InvalidDataException>(done.error);
                opened = "failed: " + error.Message;
            }
            else if (m_screens.Arguments.TryGetValue("SingleGameScene", out var argument))
            {
                var bundle = Assert.IsType<SingleGameBundle>(argument);
                opened = "level " + bundle.levelDef.key + " #" + bundle.levelNum + " " + markedWhenLoaded + ", " + (StartFromGame.completed ? "marked" : "not marked");
            }
            else
            {
                opened = m_screens.Calls.Single(c => c.StartsWith("make MainScrollScene", StringComparison.Ordinal))[5..] + ", "
                    + (StartFromGame.completed ? "marked" : "not marked");
            }
            Assert.Equal(outcome, opened);
            // The chain's own continuation would take a failure to the policy; here nobody observes it.
            Assert.Equal(done.state == FutureState.Error ? new[] { done.error } : Array.Empty<Exception>(), Unobserved);
        }

        [Theory]
        [InlineData(0f, 80)]
        [InlineData(0.5f, 85)]
        [InlineData(1f, 90)]
        [InlineData(1.2f, 90)]
        [InlineData(-0.5f, 80)]
        [InlineData(float.NaN, 80)]
        public void MenuProgressOnPreloader(float reported, int percent)
        {
            StartFromGame.Complete();
            int shown = -1;
            m_screens.Loads[typeof(MainScrollScene)] = (_, progress, _) =>
            {
                progress(reported, null);
                shown = m_app.progress.value;
                return Future.Value();
            };
            Construct();
            Assert.Equal(percent, shown);
        }

        [Fact]
        public void FooterBadgeTexts()
        {
            Account.TakeGold(Account.gold);
            Account.TakeTicket(Account.tickets);
            Construct();
            Frames(2);
            Assert.Equal("", FooterLabel("Roulette/Spins/Count").Text);
            Assert.False(m_app.footerPanelView!.Transform.Find("Roulette/Spins")!.SceneObject.ActiveSelf);
            Assert.Equal("", FooterLabel("Sets/NewSets/Count").Text);
            Assert.False(m_app.footerPanelView.Transform.Find("Store/Bonus")!.SceneObject.ActiveSelf);

            // Three spins on tickets (1 + 2 + 3), and a roulette advertisement ready: four.
            Account.AddAward(AwardDef.NewTicketAward(6));
            Frames(2);
            Assert.Equal("3", FooterLabel("Roulette/Spins/Count").Text);
            m_ads.ready.Add(Ads.ACTIONS.REWARDED.ROULETTE);
            // Readiness is no atom: the badge learns of it from its minute timer.
            Frames(30, 1f);
            Assert.Equal("3", FooterLabel("Roulette/Spins/Count").Text);
            Frames(31, 1f);
            Assert.Equal("4", FooterLabel("Roulette/Spins/Count").Text);
            Assert.True(m_app.footerPanelView.Transform.Find("Roulette/Spins")!.SceneObject.ActiveSelf);
        }

        [Fact]
        public void AdvertisementHooks()
        {
            Construct();
            Assert.Equal(Advertisement.preInterstitialHook, Advertisement.preRewardedHook);
            Assert.Equal(Advertisement.postInterstitialHook, Advertisement.postRewardedHook);

            // Two pre hooks make one overlay; the first follows its show, the second answers at once.
            var first = Advertisement.preInterstitialHook!();
            var second = Advertisement.preRewardedHook!();
            Assert.False(first.isCompleted);
            Assert.True(second.isCompleted);
            Assert.True(FramesUntil(() => first.isCompleted));
            var overlay = Assert.Single(World.FindAll<AdView>());
            Assert.True(overlay.SceneObject.ActiveInHierarchy);

            // The post hook answers without waiting for the hide, and the overlay goes; another does nothing.
            Assert.True(Advertisement.postRewardedHook!().isCompleted);
            Frames(30);
            Assert.Empty(World.FindAll<AdView>());
            Assert.True(Advertisement.postInterstitialHook!().isCompleted);

            // No fill: the alert, until it closes.
            var alert = Advertisement.noFillRewardedHook!();
            Assert.Equal("alert No video | There is no video to watch right now. Try again later. | OK",
                m_events.Last(e => e.StartsWith("alert ", StringComparison.Ordinal)));
            Assert.False(alert.isCompleted);
            ((Action<AlertBoxButton>)((RecordingScreens.Stand)m_router.activeScene).argument!)(AlertBoxButton.Positive);
            Frames(2);
            Assert.True(alert.isCompleted);
            Assert.Empty(Unobserved);
        }

        [Fact]
        public void BannerBeforeRootChange()
        {
            StartFromGame.Complete();
            // The banner's switch on, one more unlocked level than the settings ask, and its rules passing.
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.BannerEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            foreach (var level in new[] { "1-2", "1-3", "1-4" }) Account.AddLevel(level);
            m_ads.ready.Add(Ads.ACTIONS.BANNER);
            Construct();
            Assert.True(Driver.bannerVisible);
            Assert.True(FramesUntil(() => AdMediation.IsBannerDisplayed));

            m_ads.ready.Remove(Ads.ACTIONS.BANNER);
            var map = m_router.OpenLevelsMap();
            Assert.True(FramesUntil(() => map.isCompleted));
            Assert.False(Driver.bannerVisible);
            Assert.True(FramesUntil(() => !AdMediation.IsBannerDisplayed));
        }

        [Theory]
        [InlineData(true, "ticket", "")]
        [InlineData(false, "ticket", "page Store")]
        [InlineData(false, "energy", "make NoEnergyScene")]
        [InlineData(false, "gold", "")]
        public void AddCurrency(bool storeShowing, string currency, string opened)
        {
            StartFromGame.Complete();
            Construct();
            if (storeShowing)
            {
                m_router.OpenMainMenu(ScreenType.Store);
                Frames(2);
                Assert.True(m_router.currentSceneIsStore);
            }
            m_screens.Calls.Clear();
            m_app.AddCurrency(currency);
            Frames(30);
            Assert.Equal(opened, string.Join(", ", m_screens.Calls.Where(c => c.StartsWith("make ", StringComparison.Ordinal) || c.StartsWith("page ", StringComparison.Ordinal))));
        }
    }
}
