/*
 * Checks which events the analytics fan-out sends to each client for each reported operation. A
 * test builds the five backends through Shell, calls an operation, usually by its key in s_calls,
 * and reads back through Sent what the clients recorded. The records sit in the static
 * AnalyticsLog, not in the objects under test, so the exact comparisons need a log that is empty
 * when a test begins. Advertisement records take their own path: Stats builds one, TrackAd reports
 * it, and the metrics and attribution clients are compared. The last tests cover late activation,
 * errors, the event file and the attribution client's start.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Game.Tests.Advertising;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Analytics
{
    /// <summary>
    /// A new operation of the interface needs an entry in s_calls and a row in the metrics theory.
    /// If the engine, hosted or social client gets an event for it too, it also needs a row in the
    /// second theory and its key in the handled list of the test after that. The three places are
    /// kept in step by hand, and a key must be spelled the same in each.
    /// </summary>
    public sealed class AnalyticsTests : GameTest
    {
        /// <summary>Every operation of the interface, by name, with the arguments of the tables below.</summary>
        private static readonly Dictionary<string, Action<IAnalytics>> s_calls = new()
        {
            ["PurchaseTicket"] = a => a.PurchaseTicket("tickets_10"),
            ["PurchaseItem"] = a => a.PurchaseItem("hammer_3", ItemRarity.Epic),
            ["PurchaseStarterpack"] = a => a.PurchaseStarterpack("starter"),
            ["WatchRouletteRewardedAd"] = a => a.WatchRouletteRewardedAd(),
            ["WatchInterstitialAd"] = a => a.WatchInterstitialAd("lose_quit"),
            ["GameTutorialStarted"] = a => a.GameTutorialStarted(),
            ["GameTutorialCompleted"] = a => a.GameTutorialCompleted(),
            ["SpinRouletteTicket"] = a => a.SpinRouletteTicket(42),
            ["GameTrigger"] = a => a.GameTrigger("Level_1", "gap"),
            ["SpinRouletteGold"] = a => a.SpinRouletteGold(150, 3),
            ["GrabCollectionReward"] = a => a.GrabCollectionReward("set_2", 2),
            ["GrabDailyBonus"] = a => a.GrabDailyBonus(),
            ["OpenStore"] = a => a.OpenStore(),
            ["OpenPvp"] = a => a.OpenPvp(),
            ["WatchGoldenChestRewardedAd"] = a => a.WatchGoldenChestRewardedAd("1_3"),
            ["WatchWoodenChestRewardedAd"] = a => a.WatchWoodenChestRewardedAd("1_3"),
            ["WatchGameCleaningRewardedAd"] = a => a.WatchGameCleaningRewardedAd(),
            ["WatchCollectionRewardedAd"] = a => a.WatchCollectionRewardedAd("box_2", ItemRarity.Rare),
            ["WatchDailyBonusRewardedAd"] = a => a.WatchDailyBonusRewardedAd(),
            ["WatchGameDoubleRewardedAd"] = a => a.WatchGameDoubleRewardedAd("1_2"),
            ["WatchGameReliveRewardedAd"] = a => a.WatchGameReliveRewardedAd("1_2"),
            ["GrabWeekBonus"] = a => a.GrabWeekBonus(3),
            ["RateUsCancelled"] = a => a.RateUsCancelled(),
            ["RateUsSetRate"] = a => a.RateUsSetRate(5),
            ["LevelSkipedForAds"] = a => a.LevelSkipedForAds("Level_4"),
            ["OpenChapter"] = a => a.OpenChapter("chapter_2"),
            ["BuyChapter"] = a => a.BuyChapter("chapter_2"),
            ["BuyItem"] = a => a.BuyItem("hammer_3", ItemRarity.Epic),
            ["BuyEnergy"] = a => a.BuyEnergy("energy_5"),
            ["StartupStep"] = a => a.StartupStep("reg_core"),
            ["StartupStep empty"] = a => a.StartupStep("reg_core", ""),
            ["StartupStep sub"] = a => a.StartupStep("reg_core", "migrations"),
            ["LevelStart"] = a => a.LevelStart("1_1"),
            ["LevelRestart"] = a => a.LevelRestart("1_1"),
            ["LevelCompleted"] = a => a.LevelCompleted("1_1"),
            ["LevelRecompleted"] = a => a.LevelRecompleted("1_1"),
            ["LevelFail"] = a => a.LevelFail("1_1"),
            ["LevelQuit"] = a => a.LevelQuit("1_1"),
            ["FirstInteraction"] = a => a.FirstInteraction("header_back"),
            ["PvpLevelStart"] = a => a.PvpLevelStart("pvp_1", 2),
            ["PvpLevelCompleted"] = a => a.PvpLevelCompleted("pvp_1", 3),
            ["PvpLevelQuit"] = a => a.PvpLevelQuit("pvp_1", 4),
            ["TrackScreenOpen"] = a => a.TrackScreenOpen("MainMenuScreen"),
            ["TrackAdSkinnerBox"] = a => a.TrackAdSkinnerBox(3, 7),
        };

        /// <summary>The fan-out over the five backends, as the shell builds it.</summary>
        private static MultiAnalytics Shell() => new(new IAnalytics[]
        {
            new AppMetricaAnalytics(), new EngineAnalytics(), new FirebaseAnalytics(), new FacebookAnalytics(), new AppsFlyerAnalytics(),
        });

        /// <summary>A client's records, as "name params" (plus " value=v" when the call carried one).</summary>
        private static string[] Sent(AnalyticsClient client)
            => AnalyticsLog.Records.Where(r => r.Client == client)
                .Select(r => $"{r.Name} {r.ParamsJson ?? "-"}{(r.Value is { } v ? " value=" + v : "")}").ToArray();

        /// <summary>
        /// Lets the expected JSON be written with single quotes inside C# strings: {'day':3}
        /// becomes {"day":3}. Every single quote is replaced, so an expected value cannot itself
        /// hold an apostrophe.
        /// </summary>
        private static string Q(string json) => json.Replace('\'', '"');

        /// <summary>
        /// Each row is a key of s_calls and the one line Sent must give for it, where "-" stands
        /// for a call without parameters. The arguments are those in s_calls, so changing one there
        /// changes the row here. Some do not come through: SpinRouletteTicket is called with 42 but
        /// reports 1, and SpinRouletteGold reports its 150 and leaves out the 3. The comparison is
        /// of text, so the order of the JSON keys and the quotes around numbers count:
        /// TrackAdSkinnerBox(3, 7) gives '3' and '7' as strings, GrabWeekBonus(3) a bare 3.
        /// </summary>
        [Theory]
        [InlineData("PurchaseTicket", "Purchase {'ticket':'tickets_10'}")]
        [InlineData("PurchaseItem", "Purchase {'knife':{'item':{'epic':'hammer_3'}}}")]
        [InlineData("PurchaseStarterpack", "Purchase {'starterpack':'starter'}")]
        [InlineData("WatchRouletteRewardedAd", "WatchAd {'rewarded':'roulette'}")]
        [InlineData("WatchInterstitialAd", "WatchAd {'interstitial':'lose_quit'}")]
        [InlineData("GameTutorialStarted", "Tutorial {'step':'started'}")]
        [InlineData("GameTutorialCompleted", "Tutorial {'step':'completed'}")]
        [InlineData("SpinRouletteTicket", "SpinRoulette {'ticket':1}")]
        [InlineData("GameTrigger", "Trigger {'Level_1':'gap'}")]
        [InlineData("SpinRouletteGold", "SpinRoulette {'gold':150}")]
        [InlineData("GrabCollectionReward", "GrabSetAward {'set':'set_2','num':2}")]
        [InlineData("GrabDailyBonus", "GrabDailyBonus -")]
        [InlineData("OpenStore", "OpenStore -")]
        [InlineData("OpenPvp", "OpenPvp -")]
        [InlineData("WatchGoldenChestRewardedAd", "WatchAd {'rewarded':{'chest':{'golden':{'level':'1_3'}}}}")]
        [InlineData("WatchWoodenChestRewardedAd", "WatchAd {'rewarded':{'chest':{'wooden':{'level':'1_3'}}}}")]
        [InlineData("WatchGameCleaningRewardedAd", "WatchAd {'rewarded':'gameCleaning'}")]
        [InlineData("WatchCollectionRewardedAd", "WatchAd {'rewarded':{'item':{'rare':'box_2'}}}")]
        [InlineData("WatchDailyBonusRewardedAd", "WatchAd {'rewarded':'dailybonus'}")]
        [InlineData("WatchGameDoubleRewardedAd", "WatchAd {'rewarded':{'gamedouble':'1_2'}}")]
        [InlineData("WatchGameReliveRewardedAd", "WatchAd {'rewarded':{'gamerelive':'1_2'}}")]
        [InlineData("GrabWeekBonus", "GrabWeekBonus {'day':3}")]
        [InlineData("RateUsCancelled", "RateUs {'rate':'cancel'}")]
        [InlineData("RateUsSetRate", "RateUs {'rate':5}")]
        [InlineData("LevelSkipedForAds", "SKIP_LEVEL_BY_ADS {'level':'Level_4'}")]
        [InlineData("OpenChapter", "UnlockChapter {'chapter':'chapter_2'}")]
        [InlineData("BuyChapter", "Buy {'chapter':'chapter_2'}")]
        [InlineData("BuyItem", "Buy {'item':{'epic':'hammer_3'}}")]
        [InlineData("BuyEnergy", "Buy {'energy':'energy_5'}")]
        [InlineData("StartupStep", "Startup {'step':'reg_core'}")]
        [InlineData("StartupStep empty", "Startup {'step':'reg_core'}")]
        [InlineData("StartupStep sub", "Startup {'step':{'reg_core':'migrations'}}")]
        [InlineData("LevelStart", "level {'start':'1_1'}")]
        [InlineData("LevelRestart", "level {'restart':'1_1'}")]
        [InlineData("LevelCompleted", "level {'completed':'1_1'}")]
        [InlineData("LevelRecompleted", "level {'recompleted':'1_1'}")]
        [InlineData("LevelFail", "level {'fail':'1_1'}")]
        [InlineData("LevelQuit", "level {'quit':'1_1'}")]
        [InlineData("FirstInteraction", "interaction {'action':'header_back'}")]
        [InlineData("PvpLevelStart", "level_pvp {'start':{'pvp_1':2}}")]
        [InlineData("PvpLevelCompleted", "level_pvp {'completed':{'pvp_1':3}}")]
        [InlineData("PvpLevelQuit", "level_pvp {'quit':{'pvp_1':4}}")]
        [InlineData("TrackScreenOpen", "screen_open {'screen_id':'MainMenuScreen','':''}")]
        [InlineData("TrackAdSkinnerBox", "adSkinnerBox {'3':'7'}")]
        public void EveryOperationReachesTheMetricsClientAsItsEventAndNestedMap(string operation, string expected)
        {
            // All five backends are built, not just the metrics one, so the row also shows that
            // the fan-out passes the call on.
            var analytics = Shell();
            s_calls[operation](analytics);
            // The whole list is compared, so a second metrics event for the same operation fails
            // the row as surely as a missing one.
            Assert.Equal(new[] { Q(expected) }, Sent(AnalyticsClient.Metrics));
        }

        /// <summary>
        /// Guards the table by reflection: a method added to the interface fails here until s_calls
        /// has an entry for it. Only s_calls is looked at, so the expected event still has to be
        /// added as a row of the theory above.
        /// </summary>
        [Fact]
        public void TheTableCoversEveryOperationOfTheInterface()
        {
            // A key may carry a label after a space to tell apart several calls of one method;
            // only the part before it is the method's name. "StartupStep" and "StartupStep sub"
            // thus both count as StartupStep.
            var covered = s_calls.Keys.Select(k => k.Split(' ')[0]).ToHashSet();
            // TrackAd is left out because it takes a built record instead of plain arguments; the
            // tests fed by AdRecords cover it.
            var all = typeof(IAnalytics).GetMethods().Select(m => m.Name).Where(n => n != nameof(IAnalytics.TrackAd));
            Assert.DoesNotContain(all, n => !covered.Contains(n));
        }

        /// <summary>
        /// In a column, "-" means an event sent without parameters, which is not the same as no
        /// event. For the plain level operations and FirstInteraction the argument itself is the
        /// event's name on the engine service, as in "1_1 -", while restarts and PvP levels have a
        /// fixed name and a level_name parameter. A trailing " value=1" is the number the call
        /// carried beside its parameters. The metrics client also records these calls, but its
        /// events are checked in the theory above.
        /// </summary>
        [Theory]
        // operation, then what the engine service, the hosted analytics and the social network get ("" for nothing)
        [InlineData("FirstInteraction", "header_back -", "", "")]
        [InlineData("LevelStart", "1_1 -", "", "")]
        [InlineData("LevelCompleted", "1_1 -", "", "")]
        [InlineData("LevelFail", "1_1 -", "", "")]
        [InlineData("LevelQuit", "1_1 -", "", "")]
        [InlineData("LevelRestart", "level_restart {'level_name':'1_1'}", "", "")]
        [InlineData("LevelRecompleted", "level_recomplete {'level_name':'1_1'}", "", "")]
        [InlineData("PvpLevelStart", "level_pvp_start {'level_name':'pvp_1'}", "", "")]
        [InlineData("PvpLevelCompleted", "level_pvp_complete {'level_name':'pvp_1'}", "", "")]
        [InlineData("PvpLevelQuit", "level_pvp_quit {'level_name':'pvp_1'}", "", "")]
        [InlineData("PurchaseItem", "", "purchase {'rarity':'epic','item':'hammer_3'}", "purchaseItem {'rarity':'epic','item':'hammer_3'}")]
        [InlineData("PurchaseStarterpack", "", "purchase {'item':'starter'}", "purchaseStarterpack {'key':'starter'}")]
        [InlineData("PurchaseTicket", "", "purchase {'item':'tickets_10'}", "purchaseTicket {'key':'tickets_10'}")]
        [InlineData("RateUsCancelled", "", "rateus_cancel -", "")]
        [InlineData("RateUsSetRate", "", "rateus {'rate':5}", "")]
        [InlineData("WatchInterstitialAd", "", "watch_interstitial {'place':'lose_quit'}", "")]
        [InlineData("WatchRouletteRewardedAd", "", "watch_rewarded {'place':'roulette'}", "fb_mobile_achievement_unlocked {'fb_content_type':'roulette'} value=1")]
        [InlineData("WatchCollectionRewardedAd", "", "watch_rewarded {'place':'collection'}", "fb_mobile_achievement_unlocked {'fb_content_type':'collection'} value=1")]
        [InlineData("WatchDailyBonusRewardedAd", "", "watch_rewarded {'place':'daily_bonus'}", "fb_mobile_achievement_unlocked {'fb_content_type':'dailyBonus'} value=1")]
        [InlineData("WatchGameCleaningRewardedAd", "", "watch_rewarded {'place':'game_cleaning'}", "fb_mobile_achievement_unlocked {'fb_content_type':'gameCleaning'} value=1")]
        [InlineData("WatchGameDoubleRewardedAd", "", "watch_rewarded {'place':'game_double'}", "fb_mobile_achievement_unlocked {'fb_content_type':'gameDouble'} value=1")]
        [InlineData("WatchGameReliveRewardedAd", "", "watch_rewarded {'place':'game_relive'}", "fb_mobile_achievement_unlocked {'fb_content_type':'gameRelive'} value=1")]
        [InlineData("WatchGoldenChestRewardedAd", "", "watch_rewarded {'place':'chest_golden'}", "fb_mobile_achievement_unlocked {'fb_content_type':'chest'} value=1")]
        [InlineData("WatchWoodenChestRewardedAd", "", "watch_rewarded {'place':'chest_wooden'}", "fb_mobile_achievement_unlocked {'fb_content_type':'chest'} value=1")]
        public void TheEngineHostedAndSocialBackendsSendTheirOwnEvents(string operation, string engine, string hosted, string social)
        {
            s_calls[operation](Shell());
            // A column of zero length is turned into an empty array, so it asserts that the client
            // recorded nothing; comparing with a one-element array would instead demand a record.
            Assert.Equal(engine.Length == 0 ? Array.Empty<string>() : new[] { Q(engine) }, Sent(AnalyticsClient.Engine));
            Assert.Equal(hosted.Length == 0 ? Array.Empty<string>() : new[] { Q(hosted) }, Sent(AnalyticsClient.Hosted));
            Assert.Equal(social.Length == 0 ? Array.Empty<string>() : new[] { Q(social) }, Sent(AnalyticsClient.Social));
        }

        [Fact]
        public void TheOperationsTheOtherBackendsIgnoreReachTheMetricsClientOnly()
        {
            // These are the operations with a row in the theory above, 24 of the 44 keys in
            // s_calls. An operation that gains an event on another client must be added here, or
            // the last check of this test fails.
            string[] handled =
            {
                "FirstInteraction", "LevelStart", "LevelCompleted", "LevelFail", "LevelQuit", "LevelRestart", "LevelRecompleted",
                "PvpLevelStart", "PvpLevelCompleted", "PvpLevelQuit", "PurchaseItem", "PurchaseStarterpack", "PurchaseTicket",
                "RateUsCancelled", "RateUsSetRate", "WatchInterstitialAd", "WatchRouletteRewardedAd", "WatchCollectionRewardedAd",
                "WatchDailyBonusRewardedAd", "WatchGameCleaningRewardedAd", "WatchGameDoubleRewardedAd", "WatchGameReliveRewardedAd",
                "WatchGoldenChestRewardedAd", "WatchWoodenChestRewardedAd",
            };
            var analytics = Shell();
            // Whole keys are compared, labels included, so the three StartupStep entries are three
            // separate calls among the 20 left.
            var ignored = s_calls.Where(c => !handled.Contains(c.Key)).ToList();
            foreach (var (_, call) in ignored) call(analytics);
            // One metrics record per call. This count also gives the next check its weight, since
            // Assert.All passes on an empty list.
            Assert.Equal(ignored.Count, Sent(AnalyticsClient.Metrics).Length);
            Assert.All(AnalyticsLog.Records, r => Assert.Equal(AnalyticsClient.Metrics, r.Client));
        }

        /// <summary>
        /// Builds a finished request record as the facade would hand it on. The fake providers only
        /// lend their names here; none of their operations is called. The overall result is given
        /// separately from the entries and is not worked out from them, so a row has to keep the
        /// two consistent itself.
        /// </summary>
        private static AdRequestStats Stats(string kind, string? placement, AdNotAvailableReason result, params (string Provider, AdNotAvailableReason Result, string? Message)[] entries)
        {
            var builder = new AdRequestStats.Builder(kind, placement);
            foreach (var (provider, r, message) in entries) builder.AddRequest(new FakeAdProvider(provider), r, message);
            return builder.Build(result);
        }

        /// <summary>
        /// Rows of a record, the ad_stat parameters it must give and the attribution event's name,
        /// or null when none may be sent.
        /// </summary>
        public static IEnumerable<object?[]> AdRecords()
        {
            const AdNotAvailableReason shown = AdNotAvailableReason.Shown, cancelled = AdNotAvailableReason.Cancelled, noFill = AdNotAvailableReason.NoFill;
            // The plain case: an entry without a message is written as provider to result, and the
            // placement maps to the overall result.
            yield return new object?[] { Stats("Rewarded", "chest", shown, ("ironsource", shown, null)),
                "{'Rewarded':{'providers':{'ironsource':'Shown'},'placement':{'chest':'Shown'}}}", "ad_watched_ironsource" };
            // Rewarded but closed early: ad_stat is still sent, the attribution event is not.
            yield return new object?[] { Stats("Rewarded", "chest", cancelled, ("ironsource", cancelled, null)),
                "{'Rewarded':{'providers':{'ironsource':'Cancelled'},'placement':{'chest':'Cancelled'}}}", null };
            // With a message, the provider's value becomes a nested map from result to message,
            // while the placement keeps the bare result.
            yield return new object?[] { Stats("Rewarded", "gamedouble", noFill, ("ironsource", noFill, "509: No fill")),
                "{'Rewarded':{'providers':{'ironsource':{'NoFill':'509: No fill'}},'placement':{'gamedouble':'NoFill'}}}", null };
            // The first provider fails and the second shows: both are listed in order, and the
            // attribution event is named after b, the one that showed.
            yield return new object?[] { Stats("Rewarded", "", shown, ("a", noFill, "Timeout"), ("b", shown, null)),
                "{'Rewarded':{'providers':{'a':{'NoFill':'Timeout'},'b':'Shown'},'placement':{'default':'Shown'}}}", "ad_watched_b" };
            // No provider was asked: the providers map is present but empty, and a placement of
            // only spaces is filed under "default".
            yield return new object?[] { Stats("Rewarded", "  ", noFill),
                "{'Rewarded':{'providers':{},'placement':{'default':'NoFill'}}}", null };
            // A null placement is also filed under "default". The advertisement was shown, yet
            // there is no attribution event, because its kind is not rewarded.
            yield return new object?[] { Stats("Interstitial", null, shown, ("ironsource", shown, null)),
                "{'Interstitial':{'providers':{'ironsource':'Shown'},'placement':{'default':'Shown'}}}", null };
            // Two entries of one provider: the later one stands.
            yield return new object?[] { Stats("Rewarded", "chest", shown, ("x", noFill, null), ("x", shown, null)),
                "{'Rewarded':{'providers':{'x':'Shown'},'placement':{'chest':'Shown'}}}", "ad_watched_x" };
        }

        [Theory]
        [MemberData(nameof(AdRecords))]
        public void AnAdvertisementRecordGivesAdStatAndAShownRewardedOneTheAttributionEvent(AdRequestStats stats, string adStat, string? attribution)
        {
            Shell().TrackAd(stats);
            Assert.Equal(new[] { "ad_stat " + Q(adStat) }, Sent(AnalyticsClient.Metrics));
            // The expected "{}" means that an empty parameter map is sent; a call without one
            // would read "-" in Sent.
            Assert.Equal(attribution is null ? Array.Empty<string>() : new[] { attribution + " {}" }, Sent(AnalyticsClient.Attribution));
        }

        [Fact]
        public void ReportsBeforeTheMetricsClientSActivationAreDroppedAndAdStatIsNot()
        {
            // Set before the backends are built, so that the metrics client is still inactive when
            // the two reports below arrive.
            MetricsClient.ActivationDelay = 1;
            var analytics = Shell();
            analytics.LevelStart("early");
            analytics.TrackAd(Stats("Banner", "banner", AdNotAvailableReason.Shown, ("ironsource", AdNotAvailableReason.Shown, null)));
            // Only the second report is there: the level start was dropped, while ad_stat went
            // through before the activation.
            Assert.Equal(new[] { "ad_stat {\"Banner\":{\"providers\":{\"ironsource\":\"Shown\"},\"placement\":{\"banner\":\"Shown\"}}}" }, Sent(AnalyticsClient.Metrics));
            // The engine service did get the early level start, so the drop concerns the metrics
            // client alone and does not stop the fan-out.
            Assert.Equal(new[] { "early -" }, Sent(AnalyticsClient.Engine));

            Frames(60);
            Assert.True(MetricsClient.IsActivated);
            analytics.LevelStart("late");
            // Only the last record is compared, as the earlier ad_stat is still in the log.
            Assert.Equal("level {\"start\":\"late\"}", Sent(AnalyticsClient.Metrics)[^1]);
        }

        [Fact]
        public void ABackendSErrorEndsTheCallThereAndReachesTheCaller()
        {
            var analytics = Shell();
            // The metrics backend is the first in Shell's array, so its failure shows whether the
            // later ones are still reached.
            AnalyticsLog.FailNext(AnalyticsClient.Metrics, 1);
            Assert.Equal("injected failure", Assert.Throws<InvalidOperationException>(() => analytics.LevelStart("1_1")).Message);
            // LevelStart normally also gives the engine service an event; the empty log shows that
            // the error left the fan-out before that backend's turn, and that the failed call
            // itself was not recorded.
            Assert.Empty(AnalyticsLog.Records);

            // An unknown rarity raises in the first backend, before any client is reached.
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => analytics.BuyItem("x", (ItemRarity)9));
            // The framework may append the parameter's name or value to this exception's message,
            // hence a search for the text instead of an exact match.
            Assert.Contains("Undefined rarity 9", e.Message);
            Assert.Empty(AnalyticsLog.Records);
        }

        [Fact]
        public void ANamedArgumentOfAnUnknownTypeFailsWhenRead()
        {
            // The cast makes a type outside the ones GetValue handles. Building the argument
            // raises nothing; the error comes only when the value is read.
            var arg = new AnalyticArg { name = "x", type = (AnalyticArgType)5 };
            Assert.Equal("Invalid type 5", Assert.Throws<InvalidOperationException>(() => arg.GetValue()).Message);
            // The two kinds that Arg makes here, a whole number and a string, come back unchanged.
            Assert.Equal(7, BaseAnalytics.Arg("n", 7).GetValue());
            Assert.Equal("t", BaseAnalytics.Arg("n", "t").GetValue());
        }

        /// <summary>
        /// Runs the whole path in one go: facade, request record, backends, clients and the file
        /// they write.
        /// </summary>
        [Fact]
        public void ARewardedRequestThroughTheFacadeEndsAsAdStatAndAdWatchedLinesInTheEventFile()
        {
            var analytics = Shell();
            // Subscribed before the request is made, since the record reaches the backends only
            // through this event.
            Advertisement.AdRequestProcessed += analytics.TrackAd;
            // The fake has no scripted answers, so its start and its show both succeed at once,
            // which makes the request end as Shown.
            var init = Advertisement.Initialize(new IAdvertisementProvider[] { new FakeAdProvider("fake") });
            Assert.True(FramesUntil(() => init.isCompleted));
            var request = Advertisement.ShowRewarded("chest");
            Assert.True(FramesUntil(() => request.isCompleted));
            Frames(1);

            // Each line of the file is a JSON document of its own, so the lines are parsed one by
            // one.
            var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics", "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var adStat = Assert.Single(lines, l => l.GetProperty("name").GetString() == "ad_stat");
            Assert.Equal("metrics", adStat.GetProperty("client").GetString());
            // GetRawText gives the parameters as they stand in the file, so the key order and the
            // lack of spaces are checked as well.
            Assert.Equal(Q("{'Rewarded':{'providers':{'fake':'Shown'},'placement':{'chest':'Shown'}}}"), adStat.GetProperty("params").GetRawText());
            var watched = Assert.Single(lines, l => l.GetProperty("name").GetString() == "ad_watched_fake");
            Assert.Equal("attribution", watched.GetProperty("client").GetString());
        }

        [Fact]
        public void TheBootGivesTheAttributionClientItsKeyAndIdThenStartsItAndNeverLogsTheKey()
        {
            var boot = new SceneObject("boot").AddComponent<AppsFlyerBoot>();
            // Given after the component is added but before the first frame runs, so the boot has
            // to read the key no earlier than that frame.
            boot.devKey = "boot-key-81d2";
            Frames(1);
            Assert.True(AttributionClient.IsStarted);
            Assert.Equal(AppInfo.Identifier, AttributionClient.AppId);
            // The records of every client are compared here, in order: the key and the id must
            // both be set before Init, and nothing else may be sent during the boot.
            Assert.Equal(new[] { "SetDeveloperKey", "SetAppId", "Init" }, AnalyticsLog.Records.Select(r => r.Call));
            Assert.DoesNotContain(AnalyticsLog.Records, r => r.Json.Contains("boot-key-81d2"));
            // The whole text of each log entry is searched, not just its message.
            Assert.DoesNotContain(Log.Entries, e => e.ToString().Contains("boot-key-81d2"));
        }
    }
}
