/*
 * Checks which advertisements the game's service reports as ready, what each show sends to the
 * network, and what a finished show uses up. The constructor pins the clock, initialises the
 * static Advertisement facade with the scripted provider, and calls Begin, which registers an
 * account and statistics. A test then builds an Ads from shipped or inline rules, runs its shows
 * through Done, and compares two traces: m_calls for what reached the provider and AdsLines for
 * what the service logged. Restart saves and replaces the account and statistics, after which a
 * test builds a new Ads as well.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Economy;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.DevTools;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Stage.Online;
using TamrelFramework;
using Xunit;

namespace Game.Tests.Advertising
{
    /// <summary>
    /// The game's advertisement service over the facade with one scripted provider, a real account, the session
    /// statistics and the shipped game settings (the banner wants more than 3 unlocked levels), the clock pinned at UTC.
    /// </summary>
    public class AdsTests : EconomyTest
    {
        private static readonly DateTime T0 = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);

        /// <summary>
        /// Filled by the provider as "net.Operation(argument)". It also receives the call made by
        /// Initialize, so tests filter it or clear it before comparing.
        /// </summary>
        private readonly List<string> m_calls = new();
        private readonly FakeAdProvider m_network;

        public AdsTests()
            : base(collectUnobserved: true)
        {
            WallClock.LocalZone = TimeZoneInfo.Utc;
            // The clock is pinned before Begin, so the first account and statistics are created at
            // T0.
            WallClock.Set(T0);
            m_network = new FakeAdProvider("net", m_calls);
            Advertisement.Initialize(new IAdvertisementProvider[] { m_network });
            Locator.Register(Resources.Load<GameSettings>(Defines.System.Game)!);
            Begin();
        }

        /// <summary>
        /// Replaced by each Begin, the first of which runs in the constructor. After a Restart,
        /// read the property again and do not keep the old object.
        /// </summary>
        private LocalAccount Account { get; set; } = null!;

        private Stats Stats { get; set; } = null!;

        /// <summary>An application start: the account and the statistics over the progress file as it is on disk.</summary>
        private void Begin(int gold = 200)
        {
            // The numbers matter to the tests: 200 gold against a spin fee of 100 decides whether
            // a player can afford a spin, and the single level "1-1" is the first of those the
            // banner counts.
            Account = Start("{'m_initialGold': " + gold + ", 'm_initialLevels': ['1-1'], 'm_rouletteGoldFee': [100], 'm_rouletteTicketFee': [1]}");
            Locator.Register<IAccount>(Account);
            Locator.Register(Stats = new Stats());
        }

        /// <summary>Saves the progress file, as a quit does, and starts again from it.</summary>
        private void Restart()
        {
            // Saving comes first, because Begin reads the file as it is on disk. The old account
            // and statistics are then unregistered to make room for the new ones.
            Storage.Save();
            Locator.Unregister<IAccount>();
            Locator.Unregister<Stats>();
            Begin();
        }

        /// <summary>
        /// Rules are written with single quotes to stay readable inside C# strings. Every one
        /// becomes a double quote, so a rule's text cannot contain an apostrophe.
        /// </summary>
        private static AdsDef Def(string json) => new(RawNodeUtils.FromJSON(json.Replace('\'', '"')));

        /// <summary>Runs frames until the future has ended, and gives it.</summary>
        private Future Done(Future future)
        {
            Assert.True(FramesUntil(() => future.isCompleted));
            return future;
        }

        /// <summary>
        /// Gives the log so far, not just what the latest call added: "locked by" lines from
        /// readiness checks and "Show..." lines from shows that succeeded.
        /// </summary>
        private string[] AdsLines() => Log.Entries.Where(e => e.Tag == "Ads").Select(e => e.Message).ToArray();

        [Fact]
        public void TheShippedRulesBuildAndPlayReachesEverySet()
        {
            var ads = new Ads(new AdsDef(Shipped(Defines.Config.Ads)));
            // A first session: nothing that wants a second session, a warm-up or some play time passes.
            Assert.Equal((true, false, true, false, true, true), (ads.IsGameDoubleRewardedReady, ads.IsGameInterstialReady, ads.IsGameReliveRewardedReady,
                ads.IsRewardedReady("any", Ads.ACTIONS.BANNER), ads.IsCollectionRewardedReady, ads.IsAdsTimeBonusRewardedReady));

            // A second session three minutes in, ten minutes played, some gold but too little for a spin: every set passes.
            Restart();
            // 200 - 140 leaves 60 gold, above zero and below the spin fee of 100, which is the
            // state the roulette set asks for.
            Account.DecrementGold(140);
            // Started before the clock moves, so that the ten minutes count as time played.
            Stats.Start();
            WallClock.Advance(TimeSpan.FromMinutes(10));
            ads = new Ads(new AdsDef(Shipped(Defines.Config.Ads)));
            // The log is passed as the assertion's message, so a failure names the rule that
            // locked its set.
            Assert.True(ads.IsGameDoubleRewardedReady && ads.IsGameReliveRewardedReady && ads.IsRouletteRewardedReady && ads.IsGameInterstialReady
                && ads.IsRewardedReady("any", Ads.ACTIONS.BANNER) && ads.IsCollectionRewardedReady && ads.IsAdsTimeBonusRewardedReady, string.Join("; ", AdsLines()));

            // One interstitial: the next one waits for both its interval and another warm-up.
            Done(ads.ShowGameInterstitial());
            Assert.False(ads.IsGameInterstialReady);
            WallClock.Advance(TimeSpan.FromMinutes(5));
            Assert.True(ads.IsGameInterstialReady);
        }

        /// <summary>
        /// Each Begin adds one to the stored session count, so the four rounds read 1, 2, 3 and 4,
        /// and only the third equals the rule's value. The log line gives the count, the failed
        /// comparison and the limit.
        /// </summary>
        [Fact]
        public void AnEqualRuleOnTheSessionsPassesOnlyInTheThirdSession()
        {
            const string rules = "{'banner': {'actions': [{'name': 'third', 'type': 'compare', 'comp': 'equal', 'variable': 'sessions_count', 'value': 3}]}}";
            var seen = new List<bool>();
            for (var session = 1; session <= 4; session++)
            {
                if (session > 1) Restart();
                seen.Add(new Ads(Def(rules)).IsRewardedReady("any", Ads.ACTIONS.BANNER));
            }
            Assert.Equal(new[] { false, false, true, false }, seen);
            Assert.Contains("banner locked by third: 4 != 3", AdsLines());
        }

        /// <summary>
        /// The first check reads 0 seconds and is locked; at 150 the show goes out and restarts the
        /// count. At 119 seconds after that show the set is locked although the session is 269
        /// seconds old, and at exactly 120 it opens. The checks that pass write no line, so the log
        /// holds two locks and one show.
        /// </summary>
        [Fact]
        public void ARestartRuleCountsTheSessionSecondsFromItsUse()
        {
            var ads = new Ads(Def("{'game_interstitial': {'actions': [{'name': 'warmup', 'type': 'compare', 'comp': 'greater_or_equal', "
                + "'variable': 'current_session_seconds', 'value': 120, 'after_use': 'restart'}]}}"));
            Assert.False(ads.IsGameInterstialReady);
            WallClock.Advance(TimeSpan.FromSeconds(150));
            Done(ads.ShowGameInterstitial());
            WallClock.Advance(TimeSpan.FromSeconds(119));
            Assert.False(ads.IsGameInterstialReady);
            WallClock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(ads.IsGameInterstialReady);
            Assert.Equal(new[] { "game_interstitial locked by warmup: 0 < 120", "ShowGameInterstitialAd", "game_interstitial locked by warmup: 119 < 120" }, AdsLines());
        }

        /// <summary>
        /// Both sets use the same 60-minute interval; only the rule named "kept" has a key to store
        /// its use under. After the restart the rule without a key has forgotten its use and passes
        /// at once, while the stored one opens again at exactly 60 minutes.
        /// </summary>
        [Fact]
        public void AUseOutlivesTheProcessOnlyUnderAStorageKey()
        {
            const string rules = "{'game_rewarded': {'actions': [{'name': 'kept', 'type': 'interval_minutes', 'value': 60, 'serialize_as': 'ads.game'}]}, "
                + "'game_relive_rewarded': {'actions': [{'name': 'lost', 'type': 'interval_minutes', 'value': 60}]}}";
            var ads = new Ads(Def(rules));
            Done(ads.ShowGameDoubleRewarded());
            Done(ads.ShowGameReliveRewarded());
            Assert.False(ads.IsGameDoubleRewardedReady || ads.IsGameReliveRewardedReady);
            Assert.Equal(new[] { "ShowGameRewarded", "Save kept as ads.game", "ShowGameReliveRewarded" }, AdsLines().Where(l => !l.Contains("locked")));

            Restart();
            ads = new Ads(Def(rules));
            Assert.Equal((false, true), (ads.IsGameDoubleRewardedReady, ads.IsGameReliveRewardedReady));
            WallClock.Advance(TimeSpan.FromMinutes(60));
            Assert.True(ads.IsGameDoubleRewardedReady);
        }

        [Fact]
        public void ACancelledOrMissingAdvertisementUsesNothing()
        {
            var ads = new Ads(Def("{'game_rewarded': {'actions': [{'name': 'once', 'type': 'interval_minutes', 'value': 60}]}}"));
            // Scripted answers are used in order, one for each show: the chest show is cancelled
            // and the doubled reward finds no fill. The third show below has no scripted answer
            // left and succeeds.
            m_network.Script("ShowRewarded", Answer.Fail(new AdCanceledException()), Answer.NotAvailable(AdNotAvailableReason.NoFill));
            Assert.IsType<AdCanceledException>(Done(ads.ShowChestRewarded()).error);
            Assert.IsType<AdNotAvailableException>(Done(ads.ShowGameDoubleRewarded()).error);
            Assert.True(ads.IsChestRewardedReady && ads.IsGameDoubleRewardedReady);
            // No "Show..." line after a failed show, and no "locked" line either: the line is
            // logged and the use recorded only when the advertisement was shown.
            Assert.Empty(AdsLines());

            // The chest and the doubled reward share their set: a watched chest locks both.
            Assert.Equal(FutureState.Value, Done(ads.ShowChestRewarded()).state);
            Assert.False(ads.IsChestRewardedReady || ads.IsGameDoubleRewardedReady);
            Assert.Equal("ShowChestRewarded", AdsLines()[0]);
        }

        /// <summary>Each wrapper's placement, debug line and set, and that none checks anything first (ads disabled, set locked).</summary>
        [Fact]
        public void TheRewardedWrappersShowTheirPlacementAndUseTheirSet()
        {
            // Five sets for six wrappers, since the doubled reward and the chest use the same one.
            // Each set gets a one-minute interval, so a single use is enough to lock it.
            var sets = new[] { "game_rewarded", "game_relive_rewarded", "roulette_rewarded", "collection_rewarded", "dailybonus_rewarded" };
            var ads = new Ads(Def("{" + string.Join(", ", sets.Select(s => "'" + s + "': {'actions': [{'name': '" + s + "', 'type': 'interval_minutes', 'value': 1}]}")) + "}"));
            Account.DisableAds();
            // The order counts: the doubled reward goes first and locks the set it shares with the
            // chest, and the two expected lists below follow the same order.
            var shows = new Func<Future>[] { ads.ShowGameDoubleRewarded, ads.ShowChestRewarded, ads.ShowGameReliveRewarded, ads.ShowRouletteRewarded, ads.ShowCollectionRewarded, ads.ShowAdsTimeBonusRewarded };
            foreach (var show in shows) Assert.Equal(FutureState.Value, Done(show()).state);
            // Cuts the placement out of "net.ShowRewarded(placement)": the prefix is dropped and
            // so is the closing bracket.
            Assert.Equal(new[] { "gamedouble", "chest", "gamerelive", "roulette", "collection", "dailybonus" },
                m_calls.Where(c => c.StartsWith("net.ShowRewarded", StringComparison.Ordinal)).Select(c => c["net.ShowRewarded(".Length..^1]));
            Assert.Equal(new[] { "ShowGameRewarded", "ShowChestRewarded", "ShowGameReliveRewarded", "ShowRouletteRewarded", "ShowCollectionRewarded", "ShowDailyBonusRewarded" },
                AdsLines().Where(l => l.StartsWith("Show", StringComparison.Ordinal)));
            // The chest showed though the doubled reward had just locked their set: no wrapper checks first.
            Assert.DoesNotContain(AdsLines(), l => l.Contains("locked"));
            // These checks write "locked" lines themselves, so they have to come after the
            // assertion that there are none.
            Assert.False(ads.IsGameDoubleRewardedReady || ads.IsGameReliveRewardedReady || ads.IsRouletteRewardedReady || ads.IsCollectionRewardedReady
                || ads.IsAdsTimeBonusRewardedReady);
        }

        [Fact]
        public void TheInterstitialWaitsForAdsEnabledAndItsSetAndIgnoresVip()
        {
            var ads = new Ads(Def("{'game_interstitial': {'actions': [{'name': 'once', 'type': 'interval_minutes', 'value': 5}]}}"));
            Account.DisableAds();
            // With ads disabled the future is complete on return, before a frame has run, so a
            // caller waiting on it simply goes on. The frames that follow give a stray call time
            // to appear.
            var skipped = ads.ShowGameInterstitial();
            Assert.Equal(FutureState.Value, skipped.state);
            Frames(10);
            Account.EnableAds();
            Account.SetVip(true);
            Done(ads.ShowGameInterstitial());
            // The show just before used the five-minute interval, so this one is locked. It too
            // completes with a value and sends nothing, which is why one call is expected from
            // three requests.
            Assert.Equal(FutureState.Value, Done(ads.ShowGameInterstitial()).state);
            Assert.Equal(new[] { "net.ShowInterstitial(video)" }, m_calls.Where(c => c.Contains("Interstitial")));

            // A failed show fails the future with its error and uses nothing.
            WallClock.Advance(TimeSpan.FromMinutes(5));
            var error = new AdNotAvailableException(AdType.Interstitial, "video", AdNotAvailableReason.Timeout);
            m_network.Script("ShowInterstitial", Answer.Fail(error));
            Assert.IsType<AdNotAvailableException>(Done(ads.ShowGameInterstitial()).error);
            // Ready at once, although a successful show would have locked the set for five
            // minutes.
            Assert.True(ads.IsGameInterstialReady);
        }

        /// <summary>Rows: what holds the banner back (none: one more level than the settings ask), the set's verdict, the call, whether the set was asked.</summary>
        [Theory]
        [InlineData("ads disabled", true, "net.HideBanner(None)", false)]
        [InlineData("vip", true, "net.HideBanner(None)", false)]
        [InlineData("remote off", true, "net.HideBanner(None)", false)]
        [InlineData("levels equal", true, "net.HideBanner(None)", false)]
        [InlineData(null, false, "net.HideBanner(None)", true)]
        [InlineData(null, true, "net.ShowBanner(banner)", true)]
        public void TheBannerAsksItsSetLast(string? holdBack, bool setPasses, string call, bool asked)
        {
            // The "remote off" row leaves the remote flag unset. The other rows switch it on, so
            // that only their own condition can hold the banner back.
            if (holdBack != "remote off")
            {
                RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.BannerEnabled] = true });
                FirebaseRemoteConfiguration.Version.value = 1;
            }
            // With "1-1" from Begin these make 3 levels, which equals the setting and is not
            // enough, since more than 3 are wanted. "1-4" makes the fourth.
            foreach (var level in new[] { "1-2", "1-3" }) Account.AddLevel(level);
            if (holdBack != "levels equal") Account.AddLevel("1-4");
            if (holdBack == "ads disabled") Account.DisableAds();
            if (holdBack == "vip") Account.SetVip(true);
            // The variable "asked" reads 0, so the rule passes with a limit of 0 and fails with a
            // limit of 1.
            var ads = new Ads(Def("{'banner': {'actions': [{'name': 'gate', 'type': 'compare', 'comp': 'greater_or_equal', 'variable': 'asked', 'value': "
                + (setPasses ? 0 : 1) + "}]}}"));
            var checks = 0;
            // Counts how often the rule reads its variable. A count of zero proves that an earlier
            // condition decided and the set was not asked.
            ads.engine.RegisterVariable("asked", () => { checks++; return 0; });

            ads.CheckBanner();
            Frames(5);
            var shows = call.Contains("Show");
            // In the held-back rows no call is expected yet, not even a hide, because no banner is
            // showing.
            Assert.Equal(shows ? new[] { "net.ShowBanner(banner)" } : Array.Empty<string>(), m_calls.Where(c => c.Contains("Banner")));
            Assert.Equal(shows ? m_network : null, Advertisement.currentBannerProvider);
            Assert.Equal(asked, checks > 0);
            Assert.Equal(shows, ads.isBannerVisible);

            // Over a banner showing, a check hides it unless it may show, and so does a try to hide it.
            Done(Advertisement.ShowBanner(Defines.AdPlacement.Banner));
            m_calls.Clear();
            ads.CheckBanner();
            Frames(5);
            Assert.Equal(shows ? Array.Empty<string>() : new[] { call }, m_calls);
            // In the held-back rows the check above has hidden the banner, so it is shown again to
            // give TryHideBanner something to hide. In the showing row it is still up, and this
            // completes without a call.
            Done(Advertisement.ShowBanner(Defines.AdPlacement.Banner));
            m_calls.Clear();
            ads.TryHideBanner();
            Frames(5);
            Assert.Equal(shows ? Array.Empty<string>() : new[] { call }, m_calls);
        }

        /// <summary>
        /// The second argument picks the set; the first is only the placement. So "chest" asked
        /// against the banner set is refused, while "banner" asked against the game set passes, as
        /// the rules say nothing about that set. The refusing rule wants a session count of 0 or
        /// less, and the first session already counts 1.
        /// </summary>
        [Fact]
        public void AnySetCanBeAskedByNameAndAnUnknownOneRaises()
        {
            var ads = new Ads(Def("{'banner': {'actions': [{'name': 'never', 'type': 'compare', 'comp': 'less_or_equal', 'variable': 'sessions_count', 'value': 0}]}}"));
            Assert.False(ads.IsRewardedReady("chest", Ads.ACTIONS.BANNER));
            Assert.False(ads.IsInterstitialReady("video", Ads.ACTIONS.BANNER));
            Assert.True(ads.IsRewardedReady("banner", Ads.ACTIONS.REWARDED.GAME));
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => ads.IsRewardedReady("chest", "chest_rewarded"));
            // .NET appends the parameter's name to the message of this exception, hence the text
            // in brackets.
            Assert.Equal(("name", "chest_rewarded (Parameter 'name')"), (error.ParamName, error.Message));
        }

        /// <summary>
        /// "interval" is not a rule type ("interval_minutes" is), and the error comes from the
        /// constructor, not from the first question put to the set.
        /// </summary>
        [Fact]
        public void AMalformedRuleStopsTheConstruction()
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Ads(Def("{'dailybonus_rewarded': {'actions': [{'name': 'x', 'type': 'interval'}]}}")));
            Assert.Equal("type", error.ParamName);
        }

        [Fact]
        public void TheConsoleCommandsGoPastTheRules()
        {
            // GetMethods also returns the methods inherited from object. They have no such
            // attribute, give null here and are filtered out.
            var records = typeof(AdsHacks).GetMethods().Select(m => (RegisterCommandAttribute?)m.GetCustomAttributes(typeof(RegisterCommandAttribute), false).SingleOrDefault())
                .Where(r => r is not null).Select(r => r!.Name + " | " + r.Help + " | " + r.PermissionLevel);
            Assert.Equal(new[] { "ad.rewarded | show rewarded ad | Any", "ad.inter | show interstitial ad | Any", "ad.banner.on | show banner ad | Any",
                "ad.banner.off | hide banner ad | Admin" }, records);

            // Rules that refuse everything, and the shows still go out, without a use.
            var ads = new Ads(Def("{'game_rewarded': {'actions': [{'name': 'never', 'type': 'compare', 'comp': 'less_or_equal', 'variable': 'sessions_count', 'value': 0}]}}"));
            // The commands are static and take no Ads, so the service has to be registered before
            // they run.
            Locator.Register(ads);
            var none = Array.Empty<CommandArg>();
            AdsHacks.CommandShowRewarded(new[] { new CommandArg("ignored") });
            AdsHacks.CommandShowInterstitial(none);
            // The commands hand back no future to wait for, so a fixed number of frames lets the
            // shows reach the provider.
            Frames(20);
            Assert.Equal(new[] { "net.ShowRewarded(gamedouble)", "net.ShowInterstitial(video)" }, m_calls.Where(c => c.Contains("Show")));
            // The missing "Show..." lines tell that the shows did not go through the service's
            // wrappers, which log one after a success and record a use.
            Assert.DoesNotContain(AdsLines(), l => l.StartsWith("Show", StringComparison.Ordinal));

            // The banner switches set the account's flag, then check the banner.
            RemoteSettings.SetDefaults(new Dictionary<string, object> { [FirebaseRemoteConfiguration.BannerEnabled] = true });
            FirebaseRemoteConfiguration.Version.value = 1;
            foreach (var level in new[] { "1-2", "1-3", "1-4" }) Account.AddLevel(level);
            // Shown directly through the facade, so that the off command has a banner to hide.
            Done(Advertisement.ShowBanner(Defines.AdPlacement.Banner));
            m_calls.Clear();
            AdsHacks.CommandBannerOff(none);
            Frames(5);
            Assert.Equal((true, "net.HideBanner(None)"), (Account.adsDisabled.value, string.Join("; ", m_calls)));
            m_calls.Clear();
            AdsHacks.CommandBannerOn(none);
            Frames(5);
            Assert.Equal((false, "net.ShowBanner(banner)"), (Account.adsDisabled.value, string.Join("; ", m_calls)));
        }
    }
}
