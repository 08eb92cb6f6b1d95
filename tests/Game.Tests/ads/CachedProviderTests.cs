/*
 * Checks how cached interstitial and rewarded providers move between states, and how the adapter
 * base passes requests to its sub-providers. The fakes only record network calls, so a test plays
 * the network itself by invoking callbacks and then advancing frames with Step. Table rows go
 * through Row: Make builds a provider, Reach drives it to the starting state, Send delivers one
 * trigger, and Next watches what time alone brings afterwards. These helpers share m_provider and
 * m_request, so Make must come before Reach, Send or Next. The remaining tests cover orderings and
 * timings that a single trigger cannot show.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Ostrel.Ads;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Logging.Engine;
using Stage;
using Xunit;
using Timer = Ostrel.Async.Timer;

namespace Game.Tests.Advertising
{
    public class CachedProviderTests : GameTest
    {
        /// <summary>What the tests need of both fake networks: their calls and a trigger fired as a timer would.</summary>
        private interface IFakeNetwork
        {
            List<string> calls { get; }

            void Fire(AdTrigger trigger);
        }

        /// <summary>
        /// Records calls and never answers them: after "load" or "show" the provider stays where it
        /// is until the test invokes a callback or a timer runs out. Unlike the rewarded fake it
        /// has a "destroy" call, which is why the two tables expect different calls for the same
        /// trigger.
        /// </summary>
        private sealed class FakeInterstitial : InterstitialAdProviderBase, IFakeNetwork
        {
            public FakeInterstitial(AdSettings settings)
                : base(settings, "Fake_Interstitial")
            {
            }

            public List<string> calls { get; } = new();

            public void Fire(AdTrigger trigger) => Trigger(trigger);

            protected override void ShowAd() => calls.Add("show");

            protected override void LoadInterstitial() => calls.Add("load");

            protected override void DestroyInterstitial() => calls.Add("destroy");
        }

        private sealed class FakeRewarded : RewardedProviderBase, IFakeNetwork
        {
            public FakeRewarded(AdSettings settings)
                : base(settings, "Fake_Rewarded")
            {
            }

            public List<string> calls { get; } = new();

            public void Fire(AdTrigger trigger) => Trigger(trigger);

            protected override void ShowAd() => calls.Add("show");

            protected override void LoadRewarded() => calls.Add("load");
        }

        /// <summary>
        /// Set by Make. xUnit constructs the class anew for each test case, so no provider or
        /// request carries over from one table row to the next.
        /// </summary>
        private CachedAdProviderBase m_provider = null!;
        /// <summary>
        /// The request whose outcome is checked; null until a show is asked for, which Outcome
        /// prints as "-". A later ShowRequested sent through Send replaces it, and the earlier
        /// request is then no longer watched.
        /// </summary>
        private Future? m_request;

        public CachedProviderTests()
            : base(collectUnobserved: true)
        {
            LogManager.factory = new EngineLoggerFactory();
        }

        /// <summary>
        /// The cast holds because Make creates only the two fakes, and both implement IFakeNetwork.
        /// </summary>
        private IFakeNetwork network => (IFakeNetwork)m_provider;

        /// <summary>
        /// "R" gives a rewarded provider and any other text an interstitial. Both use default
        /// settings, on which the delays expected in the tables depend.
        /// </summary>
        private CachedAdProviderBase Make(string kind)
            => m_provider = kind == "R" ? new FakeRewarded(new AdSettings()) : new FakeInterstitial(new AdSettings());

        /// <summary>Half-second frames, each followed by an empty one so that completions posted in it land at its time.</summary>
        private void Step(int count = 1)
        {
            // One step is half a second of game time, so Step(30) covers 15 s and Step(260) covers
            // 130 s.
            for (int i = 0; i < count; i++)
            {
                Frame(0.5f);
                Frame(0f);
            }
        }

        /// <summary>
        /// Turns a request into the short text used in the tables. The message is appended only
        /// when there is one: a failed load reads "NoFill load failed", while a time-out or a busy
        /// refusal carries a null message and reads just "Timeout" or "InvalidRequest". An
        /// unexpected error shows its type name, so a failing row says what arrived.
        /// </summary>
        private static string Outcome(Future? request) => request switch
        {
            null => "-",
            { isCompleted: false } => "waiting",
            { state: FutureState.Value } => "ok",
            { error: AdCanceledException } => "cancelled",
            { error: AdNotAvailableException e } => e.Reason + (e.Message is null ? "" : " " + e.Message),
            _ => request.error!.GetType().Name,
        };

        /// <summary>Drives a fresh provider to a state the way the network would: "Shown+" is a show that waited for its load.</summary>
        private void Reach(string state)
        {
            // Expects a fresh, idle provider, since the recursive cases build each state from the
            // one before: "Shown" goes through "Cached" and "Caching". The nested calls run the
            // closing assertion too, so a wrong turn fails at the step where it happened.
            switch (state)
            {
                case "Idle":
                    break;
                case "Caching":
                    // Requests nothing: 30 half-second steps use up the 15 s initial delay, after
                    // which the provider starts loading by itself.
                    Step(30);
                    break;
                case "Cached":
                    Reach("Caching");
                    m_provider.OnAdLoaded();
                    Step();
                    break;
                case "Loading":
                    m_request = m_provider.Show("first");
                    Step();
                    break;
                case "Shown":
                    Reach("Cached");
                    m_request = m_provider.Show("first");
                    Step();
                    break;
                case "Shown+":
                    Reach("Loading");
                    m_provider.OnAdLoaded();
                    Step();
                    break;
            }
            // Both "Shown" and "Shown+" end in the Shown state. They differ in the time-out: the
            // second was requested before its load, so a wait timer was armed on the way.
            Assert.Equal(state.TrimEnd('+'), m_provider.state.ToString());
        }

        private void Send(AdTrigger trigger)
        {
            // Triggers that have a public callback or method go through it, as real use would. The
            // others, such as CacheRequested and WaitTimeExceed, are fired from Timer.Run.
            // Finished exists only on rewarded providers, so sending it to an interstitial fails
            // on the cast.
            switch (trigger)
            {
                case AdTrigger.ShowRequested: m_request = m_provider.Show("second"); break;
                case AdTrigger.LoadCompleted: m_provider.OnAdLoaded(); break;
                case AdTrigger.Opened: m_provider.OnAdOpened(); break;
                case AdTrigger.Closed: m_provider.OnAdClosed(); break;
                case AdTrigger.Finished: ((RewardedProviderBase)m_provider).OnAdFinished(); break;
                case AdTrigger.FailedToShow: m_provider.OnAdFailedToShow("show failed"); break;
                case AdTrigger.FailedToLoad: m_provider.OnAdFailedToLoad("load failed"); break;
                default: Timer.Run(() => network.Fire(trigger)); break;
            }
        }

        /// <summary>
        /// The first network call, end of the request or refused trigger within 130 s, with the seconds it took: "load 5",
        /// "Timeout 15", "refused WaitTimeExceed 14", or "-".
        /// </summary>
        private string Next()
        {
            // Starts from a clean list and remembers the present outcome and error count, so that
            // only what happens from here on is reported and not the effects of the trigger Row
            // has just sent.
            network.calls.Clear();
            var before = Outcome(m_request);
            var errors = Log.OfKind(LogKind.Error).Count();
            // 260 halves make 130 s, enough to see the longest delay in the tables, the 100 s
            // before a failed load is retried.
            for (int half = 1; half <= 260; half++)
            {
                Step();
                // The invariant culture keeps the decimal point, so 29 halves give "14.5" on a
                // machine that would write "14,5"; 30 halves give "15".
                var seconds = (half / 2.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // Network calls are looked at first, then the request, then refusals, so if
                // several happen in one step only the first kind is reported.
                if (network.calls.Count > 0) return string.Join(" ", network.calls) + " " + seconds;
                if (Outcome(m_request) != before) return Outcome(m_request) + " " + seconds;
                // Skips the errors already counted. The third word of "Cannot trigger
                // WaitTimeExceed at Shown state" is the trigger, which gives "refused
                // WaitTimeExceed 14".
                if (Log.OfKind(LogKind.Error).Skip(errors).FirstOrDefault() is { } refusal)
                    return "refused " + refusal.Message.Split(' ')[2] + " " + seconds;
            }
            return "-";
        }

        /// <summary>
        /// Runs one table row. For example, "Cached", ShowRequested, "Shown", "show", "waiting",
        /// "-" loads an ad, asks for a show, expects one "show" call with the request still open,
        /// and then expects 130 quiet seconds.
        /// </summary>
        private void Row(string kind, string from, AdTrigger trigger, string to, string calls, string outcome, string next)
        {
            var refused = to.EndsWith('!');
            to = to.TrimEnd('!');
            Make(kind);
            Reach(from);
            // Drops the calls made while reaching the start state; otherwise the "load" from
            // "Loading" would be counted as an effect of the trigger.
            network.calls.Clear();
            var refusals = Log.OfKind(LogKind.Error).Count();
            Send(trigger);
            // This step handles the trigger and costs half a second before Next starts counting. A
            // timer started by the trigger therefore shows its full delay ("load 5"), while one
            // already running shows less: a load completing at Loading leaves 15 - 0.5 = 14.5, and
            // "Shown+", which spent another step on its load, leaves 14.
            Step();
            Assert.Equal((to, calls, outcome), (m_provider.state.ToString(), string.Join(" ", network.calls), Outcome(m_request)));
            // "!": a pair outside the table, refused with an error line (a request refused as busy writes none).
            var refusedLines = Log.OfKind(LogKind.Error).Skip(refusals).Select(e => e.Message);
            // A refused trigger leaves the state as it was, so the trimmed target is also the
            // state named in the message. Rows without "!" must write no error at all.
            Assert.Equal(refused ? new[] { $"Cannot trigger {trigger} at {to} state" } : Array.Empty<string>(), refusedLines);
            Assert.Equal(next, Next());
        }

        // From, trigger; the next state, the network's calls, the request being served (the new one for a show), and the
        // first thing that happens as time goes on, with its delay in seconds.
        public static TheoryData<string, AdTrigger, string, string, string, string> InterstitialTable => new()
        {
            { "Idle", AdTrigger.CacheRequested, "Caching", "load", "-", "-" },
            { "Idle", AdTrigger.ShowRequested, "Loading", "load", "waiting", "Timeout 15" },
            { "Caching", AdTrigger.ShowRequested, "Loading", "", "waiting", "Timeout 15" },
            { "Cached", AdTrigger.ShowRequested, "Shown", "show", "waiting", "-" },
            { "Loading", AdTrigger.WaitTimeExceed, "Caching", "", "Timeout", "-" },
            { "Caching", AdTrigger.LoadCompleted, "Cached", "", "-", "-" },
            { "Loading", AdTrigger.LoadCompleted, "Shown", "show", "waiting", "refused WaitTimeExceed 14.5" },
            { "Shown", AdTrigger.Opened, "Shown", "", "waiting", "-" },
            { "Shown+", AdTrigger.Opened, "Shown", "", "waiting", "-" },
            { "Shown", AdTrigger.Closed, "Idle", "destroy", "ok", "load 5" },
            { "Caching", AdTrigger.FailedToLoad, "Idle", "destroy", "-", "load 100" },
            { "Loading", AdTrigger.FailedToLoad, "Idle", "destroy", "NoFill load failed", "load 100" },
            { "Shown", AdTrigger.FailedToShow, "Idle", "", "NoFill show failed", "load 5" },
            // Not in the table, or a busy sub-provider.
            { "Shown+", AdTrigger.WaitTimeExceed, "Shown!", "", "waiting", "refused WaitTimeExceed 14" },
            { "Idle", AdTrigger.LoadCompleted, "Idle!", "", "-", "load 14.5" },
            { "Cached", AdTrigger.LoadCompleted, "Cached!", "", "-", "-" },
            { "Loading", AdTrigger.ShowRequested, "Loading", "", "InvalidRequest", "-" },
            { "Shown", AdTrigger.ShowRequested, "Shown", "", "InvalidRequest", "-" },
        };

        /// <summary>
        /// Differs from the interstitial table in several rules. A load completing at Idle is
        /// accepted; Finished fulfils the request while the state stays Shown; Closed without
        /// Finished cancels it; and nothing is destroyed. "Shown+" also shows that Opened ends the
        /// pending time-out, whereas after Finished it still fires and is refused.
        /// </summary>
        public static TheoryData<string, AdTrigger, string, string, string, string> RewardedTable => new()
        {
            { "Idle", AdTrigger.CacheRequested, "Caching", "load", "-", "-" },
            { "Idle", AdTrigger.ShowRequested, "Loading", "load", "waiting", "Timeout 15" },
            { "Caching", AdTrigger.ShowRequested, "Loading", "", "waiting", "Timeout 15" },
            { "Cached", AdTrigger.ShowRequested, "Shown", "show", "waiting", "-" },
            { "Loading", AdTrigger.WaitTimeExceed, "Caching", "", "Timeout", "-" },
            { "Idle", AdTrigger.LoadCompleted, "Cached", "", "-", "-" },
            { "Caching", AdTrigger.LoadCompleted, "Cached", "", "-", "-" },
            { "Loading", AdTrigger.LoadCompleted, "Shown", "show", "waiting", "refused WaitTimeExceed 14.5" },
            { "Shown+", AdTrigger.Opened, "Shown", "", "waiting", "-" },
            { "Shown", AdTrigger.Finished, "Shown", "", "ok", "-" },
            { "Shown+", AdTrigger.Finished, "Shown", "", "ok", "refused WaitTimeExceed 14" },
            { "Shown", AdTrigger.Closed, "Idle", "", "cancelled", "load 5" },
            { "Caching", AdTrigger.FailedToLoad, "Idle", "", "-", "load 100" },
            { "Loading", AdTrigger.FailedToLoad, "Idle", "", "NoFill load failed", "load 100" },
            { "Shown", AdTrigger.FailedToShow, "Idle", "", "NoFill show failed", "load 5" },
            // Not in the table, or a busy sub-provider.
            { "Idle", AdTrigger.Finished, "Idle!", "", "-", "load 14.5" },
            { "Cached", AdTrigger.LoadCompleted, "Cached!", "", "-", "-" },
            { "Loading", AdTrigger.ShowRequested, "Loading", "", "InvalidRequest", "-" },
        };

        [Theory]
        [MemberData(nameof(InterstitialTable))]
        public void InterstitialTransitions(string from, AdTrigger trigger, string to, string calls, string outcome, string next)
            => Row("I", from, trigger, to, calls, outcome, next);

        [Theory]
        [MemberData(nameof(RewardedTable))]
        public void RewardedTransitions(string from, AdTrigger trigger, string to, string calls, string outcome, string next)
            => Row("R", from, trigger, to, calls, outcome, next);

        private FakeRewarded Rewarded() => (FakeRewarded)Make("R");

        /// <summary>
        /// Messages of kind Log written under one tag, in order; errors and warnings are left out.
        /// </summary>
        private string[] Debug(string logger) => Log.OfKind(LogKind.Log).Where(e => e.Tag == logger).Select(e => e.Message).ToArray();

        [Fact]
        public void BackgroundLoadsAndLateLoads()
        {
            // Nothing is loaded until the first delay has passed.
            var rewarded = Rewarded();
            // 29 steps are 14.5 s, one step short of the 15 s initial delay.
            Step(29);
            Assert.Empty(rewarded.calls);
            Step();
            Assert.Equal((AdState.Caching, "load"), (rewarded.state, string.Join(" ", rewarded.calls)));

            // A request at Caching starts no second load, and times out; the load that comes late stays cached.
            m_request = rewarded.Show("chest");
            // The request is taken up in the first of these steps, at 0.5 s, so its 15 s end at
            // 15.5 s. After 30 steps it must still wait, and the 31st times it out.
            Step(30);
            Assert.Equal("waiting", Outcome(m_request));
            Step();
            Assert.Equal("Timeout", Outcome(m_request));
            Assert.Equal(new[] { "load" }, rewarded.calls);
            Assert.Equal(AdState.Caching, rewarded.state);
            rewarded.OnAdLoaded();
            Step();
            Assert.Equal(AdState.Cached, rewarded.state);

            // A request at Cached shows at once and arms no time-out: it waits for the network as long as it takes.
            m_request = rewarded.Show("chest");
            Step();
            Assert.Equal("load show", string.Join(" ", rewarded.calls));
            // 130 s is far beyond the 15 s time-out, so a timer armed by this show would have
            // ended the request or logged a refusal.
            Step(260);
            Assert.Equal(("waiting", AdState.Shown), (Outcome(m_request), rewarded.state));
            Assert.DoesNotContain(Log.OfKind(LogKind.Error), e => e.Tag == "Fake_Rewarded");
        }

        [Theory]
        [InlineData("Finished Closed", "ok", "")]
        [InlineData("Finished Finished Closed Closed", "ok", "Cannot trigger Closed at Idle state")]
        [InlineData("Closed Finished", "cancelled", "Cannot trigger Finished at Idle state")]
        public void OneRewardPerWatchedAdvertisement(string callbacks, string outcome, string refused)
        {
            var rewarded = Rewarded();
            Reach("Shown");
            int successes = 0;
            m_request!.Then(() => successes++);
            // No frame runs between the callbacks, so they are all pending together and must be
            // handled in the order sent. In the second case the repeated Finished is accepted at
            // Shown without a second success, and only the second Closed, arriving at Idle, is
            // refused.
            foreach (var callback in callbacks.Split(' ')) Send(Enum.Parse<AdTrigger>(callback));
            Step(2);
            Assert.Equal((outcome, AdState.Idle), (Outcome(m_request), rewarded.state));
            Assert.Equal(outcome == "ok" ? 1 : 0, successes);
            Assert.Equal(refused, string.Join(" | ", Log.OfKind(LogKind.Error).Select(e => e.Message)));
            Assert.Empty(Log.OfKind(LogKind.Warning));
        }

        [Fact]
        public void ASecondRequestWhileOneWaitsIsRefused()
        {
            foreach (var kind in new[] { "I", "R" })
            {
                Make(kind);
                Reach("Loading");
                // Kept in a local so that m_request still holds the first request, which must
                // survive the refusal and succeed below.
                var second = m_provider.Show("other");
                Step();
                var refused = Assert.IsType<AdNotAvailableException>(second.error);
                Assert.Equal((AdNotAvailableReason.InvalidRequest, "other", (string?)null), (refused.Reason, refused.Placement, refused.Message));
                m_provider.OnAdLoaded();
                m_provider.OnAdOpened();
                // A rewarded request succeeds on Finished, an interstitial one on Closed.
                Send(kind == "R" ? AdTrigger.Finished : AdTrigger.Closed);
                Step();
                Assert.Equal("ok", Outcome(m_request));
            }
        }

        [Fact]
        public void TheLastErrorTextIsStoredAtOnce()
        {
            var interstitial = Make("I");
            Reach("Loading");
            interstitial.OnAdFailedToLoad("first");
            // Sent before any frame has run. The request fails with "second", so the text is read
            // when the queued failure is handled, not captured with the callback that queued it.
            interstitial.OnAdFailedToLoad("second");
            Step();
            var e = Assert.IsType<AdNotAvailableException>(m_request!.error);
            Assert.Equal((AdType.Interstitial, "first", AdNotAvailableReason.NoFill, "second"), (e.AdType, e.Placement, e.Reason, e.Message));
        }

        [Fact]
        public void CallbacksFromAnotherThreadArriveInOrder()
        {
            var rewarded = Rewarded();
            Reach("Loading");
            var thread = new Thread(() =>
            {
                rewarded.OnAdLoaded();
                rewarded.OnAdOpened();
                rewarded.OnAdFinished();
                rewarded.OnAdClosed();
            });
            thread.Start();
            // Waits until all four callbacks have been made, so the single step below has the
            // whole sequence to handle and the result does not depend on thread timing.
            thread.Join();
            Step();
            Assert.Equal("ok", Outcome(m_request));
            // The log gives state, trigger and next state for each transition, which proves the
            // order; the "ok" outcome alone would not show where Opened came.
            Assert.Equal(
                new[] { "Idle->ShowRequested->Loading", "Loading->LoadCompleted->Shown", "Shown->Opened->Shown", "Shown->Finished->Shown", "Shown->Closed->Idle" },
                Debug("Fake_Rewarded"));
        }

        [Fact]
        public void BadSettingsAreNamed()
        {
            var e = Assert.Throws<ArgumentException>(() => new FakeRewarded(new AdSettings(15, -1, 5, 15)));
            Assert.Contains("cachingRetryDelay", e.Message);
            // NaN needs its own case because comparisons such as value < 0 are false for it, so a
            // plain range check would let it through.
            Assert.Throws<ArgumentException>(() => new FakeInterstitial(new AdSettings(15, 100, 5, float.NaN)));
        }

        /// <summary>Sub-providers that answer at once and write what they were asked.</summary>
        private sealed class Echo : IBannerAdProvider
        {
            public readonly List<string> asked = new();

            public Future Show(string placement)
            {
                asked.Add("show " + placement);
                return Future.Value();
            }

            public Future Hide(BannerHideOptions options)
            {
                asked.Add("hide " + options);
                return Future.Value();
            }
        }

        private sealed class Adapter : AdvertisementProviderBase
        {
            /// <summary>
            /// Echo stands in for all three sub-providers, with a separate instance for each, so
            /// the test can tell which one a call was passed to.
            /// </summary>
            public Adapter(Echo banner, Echo rewarded, Echo interstitial)
                : base(banner, rewarded, interstitial)
            {
            }

            public override string Name => "adapter";
        }

        [Fact]
        public void TheAdapterBaseRefusesUntilInitialised()
        {
            var (banner, rewarded, interstitial) = (new Echo(), new Echo(), new Echo());
            var adapter = new Adapter(banner, rewarded, interstitial);
            var early = new[] { adapter.ShowRewarded("chest"), adapter.ShowInterstitial("video"), adapter.ShowBanner("banner") };
            // Hiding before initialisation differs from showing: it completes successfully, yet
            // the banner provider is not asked.
            var hide = adapter.HideBanner(BannerHideOptions.None);
            Step();
            // Errors with another reason are filtered out, which shortens the sequence and fails
            // the comparison, so this checks type, reason and order together.
            Assert.Equal(new[] { AdType.Rewarded, AdType.Interstitial, AdType.Banner },
                early.Select(f => Assert.IsType<AdNotAvailableException>(f.error)).Where(e => e.Reason == AdNotAvailableReason.InvalidRequest).Select(e => e.AdType));
            Assert.Equal(FutureState.Value, hide.state);
            Assert.Empty(banner.asked);

            var first = adapter.Initialize();
            Step();
            Assert.True(first.state == FutureState.Value && adapter.initialized);
            // A second call fails its own future only; the shows below still work.
            var again = adapter.Initialize();
            Step();
            Assert.Equal("Initialize(...): must be called only once", again.error!.Message);

            var shows = new[] { adapter.ShowRewarded("chest"), adapter.ShowInterstitial("video"), adapter.ShowBanner("banner"), adapter.HideBanner(BannerHideOptions.Temporary) };
            Step();
            Assert.All(shows, f => Assert.Equal(FutureState.Value, f.state));
            // Requests to one provider are joined by commas and providers by bars, so the banner's
            // show and hide appear together at the end.
            Assert.Equal("show chest | show video | show banner, hide Temporary",
                string.Join(" | ", new[] { rewarded, interstitial, banner }.Select(e => string.Join(", ", e.asked))));
            // The list is complete: neither the early requests nor the repeated Initialize may
            // leave a line of this kind.
            Assert.Equal(new[] { "Initialized", "ShowRewarded: placement=chest", "ShowInterstitial: placement=video", "ShowBanner: placement=banner", "HideBanner: options=Temporary" },
                Debug("AdvertisementProvider"));
        }
    }
}
