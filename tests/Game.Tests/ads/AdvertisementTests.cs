/*
 * Checks the static Advertisement facade: how a request goes through the providers in order, when
 * the hooks run, how a banner is paused and restored around a full-screen advertisement, and which
 * error the caller gets. Providers and hooks write into the one list m_calls, so a single
 * comparison covers the order of all steps, while m_records collects the record raised for each
 * request. Tests script the providers' answers, start a request and run frames until its future
 * completes. FullScreenRows holds the combinations of answers and failures; the other tests hold
 * or delay answers to make requests overlap.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Async;
using Stage;
using Xunit;

namespace Game.Tests.Advertising
{
    public class AdvertisementTests : GameTest
    {
        /// <summary>
        /// Shared by the providers and the hooks, so its order is the order in which steps began.
        /// </summary>
        private readonly List<string> m_calls = new();
        private readonly List<AdRequestStats> m_records = new();

        public AdvertisementTests()
            : base(collectUnobserved: true)
        {
            // A request that stops before it reaches the providers raises no record; the rows
            // below expect "none" for those.
            Advertisement.AdRequestProcessed += m_records.Add;
        }

        /// <summary>
        /// Names come from the index: 0 is "a", 1 is "b". Each call builds new providers, but they
        /// all write to the same list.
        /// </summary>
        private FakeAdProvider[] Providers(int count)
            => Enumerable.Range(0, count).Select(i => new FakeAdProvider(((char)('a' + i)).ToString(), m_calls)).ToArray();

        /// <summary>
        /// Waits for the providers' own start, then drops their "Initialize()" entries so that a
        /// test compares only its own calls. The outcome of the start is not checked here.
        /// </summary>
        private void Initialize(params IAdvertisementProvider[] providers)
        {
            var done = Advertisement.Initialize(providers);
            Assert.True(FramesUntil(() => done.isCompleted));
            m_calls.Clear();
        }

        /// <summary>A hook that writes its name, then answers as given (after <paramref name="ticks"/> passes, with "end").</summary>
        private Func<Future> Hook(string name, Exception? error = null, int ticks = 0, bool logEnd = false)
            => () =>
            {
                // Written when the hook is called, not when it completes, so the order of names
                // alone cannot show that the next step waited. With logEnd a second entry marks
                // the completion.
                m_calls.Add(name);
                var answer = new Completer();
                FakeAdProvider.Later(ticks, () =>
                {
                    if (logEnd) m_calls.Add(name + " end");
                    if (error is null) answer.Complete();
                    else answer.CompleteException(error);
                });
                return answer.future;
            };

        /// <summary>
        /// Returns failed futures as well and does not raise their error, so the caller has to look
        /// at state or error.
        /// </summary>
        private Future Finish(Future request)
        {
            Assert.True(FramesUntil(() => request.isCompleted));
            return request;
        }

        /// <summary>
        /// Turns a row's word into a provider's answer. Only "cancel" sets raised, because the test
        /// must find that very exception on the request. "error" fails through the future, "throw"
        /// raises from the call itself and "null" returns no future, three failures the facade has
        /// to treat alike.
        /// </summary>
        private static Answer ShowAnswer(string token, out Exception? raised)
        {
            raised = null;
            switch (token)
            {
                case "shown": return Answer.Ok;
                case "timeout": return Answer.NotAvailable(AdNotAvailableReason.Timeout);
                case "busy": return Answer.NotAvailable(AdNotAvailableReason.InvalidRequest);
                case "cancel": raised = new AdCanceledException(); return Answer.Fail(raised);
                case "error": return Answer.Fail(new FormatException("boom"));
                case "throw": return new Answer(Throws: new FormatException("at once"));
                case "null": return new Answer(NoFuture: true);
                default:
                    Assert.StartsWith("nofill:", token);
                    return Answer.NotAvailable(AdNotAvailableReason.NoFill, token["nofill:".Length..]);
            }
        }

        /// <summary>
        /// Read the rows for these rules. No fill, an error, a throw or a null future passes the
        /// request to the next provider; a shown or cancelled advertisement ends it. A failed pre
        /// hook or banner pause prevents the show, yet the post hook and the banner's restore still
        /// run. When several steps fail, the error of the latest one reaches the caller: a failed
        /// pre hook replaces a failed pause, and a failed restore replaces both a cancel and a
        /// failed post hook. A failing no-fill hook changes nothing.
        /// </summary>
        public static TheoryData<string, string[], string, string, string, string> FullScreenRows => new()
        {
            // kind, each provider's answer to the show, setup; the calls in order, the record, the outcome.
            { "R", ["nofill:x"], "hooks", "pre, a.ShowRewarded(chest), nofill, post", "Rewarded at chest: NoFill [a NoFill (x)]", "Loading" },
            { "R", ["error", "shown"], "hooks", "pre, a.ShowRewarded(chest), b.ShowRewarded(chest), post", "Rewarded at chest: Shown [a Exception (FormatException), b Shown]", "ok" },
            { "R", ["cancel", "shown"], "hooks", "pre, a.ShowRewarded(chest), post", "Rewarded at chest: Cancelled [a Cancelled]", "cancelled" },
            { "R", ["throw", "null", "shown"], "", "a.ShowRewarded(chest), b.ShowRewarded(chest), c.ShowRewarded(chest)", "Rewarded at chest: Shown [a Exception (FormatException), b Exception (InvalidOperationException), c Shown]", "ok" },
            { "R", ["shown"], "hooks pre-fails", "pre, post", "none", "FormatException: pre" },
            { "R", ["shown"], "hooks pre-throws", "pre, post", "none", "FormatException: pre" },
            { "R", ["shown"], "hooks pre-null", "pre, a.ShowRewarded(chest), post", "Rewarded at chest: Shown [a Shown]", "ok" },
            { "R", ["shown"], "", "a.ShowRewarded(chest)", "Rewarded at chest: Shown [a Shown]", "ok" },
            { "R", ["shown"], "hooks banner", "a.HideBanner(Temporary), pre, a.ShowRewarded(chest), post, a.ShowBanner(top)", "Rewarded at chest: Shown [a Shown]", "ok" },
            { "R", ["shown"], "hooks post-fails", "pre, a.ShowRewarded(chest), post", "Rewarded at chest: Shown [a Shown]", "FormatException: post" },
            { "R", ["cancel"], "hooks banner post-fails restore-fails", "a.HideBanner(Temporary), pre, a.ShowRewarded(chest), post, a.ShowBanner(top)", "Rewarded at chest: Cancelled [a Cancelled]", "IOException: restore" },
            { "R", ["shown"], "hooks banner pause-fails", "a.HideBanner(Temporary), pre, post, a.ShowBanner(top)", "none", "IOException: pause" },
            { "R", ["shown"], "hooks banner pause-fails pre-fails", "a.HideBanner(Temporary), pre, post, a.ShowBanner(top)", "none", "FormatException: pre" },
            { "R", ["nofill:x"], "hooks nofill-fails", "pre, a.ShowRewarded(chest), nofill, post", "Rewarded at chest: NoFill [a NoFill (x)]", "Loading" },
            { "I", ["timeout", "busy"], "hooks", "ipre, a.ShowInterstitial(video), b.ShowInterstitial(video), ipost", "Interstitial at video: NoFill [a Timeout, b InvalidRequest]", "Loading" },
            { "I", ["shown"], "hooks banner", "a.HideBanner(Temporary), ipre, a.ShowInterstitial(video), ipost, a.ShowBanner(top)", "Interstitial at video: Shown [a Shown]", "ok" },
            // Before Initialize the list is empty: no fill at once.
            { "R", [], "hooks", "pre, nofill, post", "Rewarded at chest: NoFill []", "Loading" },
        };

        [Theory]
        [MemberData(nameof(FullScreenRows))]
        public void FullScreenRequests(string kind, string[] answers, string setup, string calls, string record, string outcome)
        {
            // The setup's words are independent switches, and their order in the string has no
            // effect.
            var flags = setup.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
            var providers = Providers(answers.Length);
            var showOperation = kind == "R" ? "ShowRewarded" : "ShowInterstitial";
            Exception? cancel = null;
            for (int i = 0; i < answers.Length; i++)
            {
                providers[i].Script(showOperation, ShowAnswer(answers[i], out var raised));
                // Keeps the first cancel exception of the row, so that the outcome can be compared
                // by identity.
                cancel ??= raised;
            }
            // Initialize refuses an empty list, so the row without providers runs against a facade
            // that was not initialised.
            if (providers.Length > 0) Initialize(providers);
            if (flags.Contains("banner"))
            {
                // The first answer serves the banner shown as preparation, the second the restore
                // after the advertisement. Scripting only one failure here would break the
                // preparation instead.
                providers[0].Script("ShowBanner", Answer.Ok, flags.Contains("restore-fails") ? Answer.Fail(new IOException("restore")) : Answer.Ok);
                if (flags.Contains("pause-fails")) providers[0].Script("HideBanner", Answer.Fail(new IOException("pause")));
                Finish(Advertisement.ShowBanner("top"));
                // Drops the calls and the record of the preparation, so that the row's
                // expectations cover the request alone.
                m_calls.Clear();
                m_records.Clear();
            }
            if (flags.Contains("hooks"))
            {
                // Three ways a hook can go wrong: it raises at once, it returns null, or its
                // future fails a tick later. A null counts as nothing to wait for, and the show
                // goes ahead.
                var pre = flags.Contains("pre-throws") ? () => { m_calls.Add("pre"); throw new FormatException("pre"); }
                    : flags.Contains("pre-null") ? () => { m_calls.Add("pre"); return null!; }
                    : Hook("pre", flags.Contains("pre-fails") ? new FormatException("pre") : null, ticks: 1);
                Advertisement.SetPreRewardedHook(pre);
                Advertisement.SetPostRewardedHook(Hook("post", flags.Contains("post-fails") ? new FormatException("post") : null, ticks: 1));
                Advertisement.SetNoFillRewardedHook(Hook("nofill", flags.Contains("nofill-fails") ? new FormatException("nofill") : null, ticks: 1));
                Advertisement.SetPreInterstitialHook(Hook("ipre"));
                Advertisement.SetPostInterstitialHook(Hook("ipost"));
            }
            var exceptionsBefore = Log.OfKind(LogKind.Exception).Count();

            var request = Finish(kind == "R" ? Advertisement.ShowRewarded("chest") : Advertisement.ShowInterstitial("video"));

            Assert.Equal(calls, string.Join(", ", m_calls));
            Assert.Equal(record, m_records.Count == 0 ? "none" : Assert.Single(m_records).ToString());
            // Each provider that failed with an unexpected error adds one exception to the log. No
            // fill, a cancel, and failures of hooks, pause or restore add none.
            Assert.Equal(answers.Count(a => a is "error" or "throw" or "null"), Log.OfKind(LogKind.Exception).Count() - exceptionsBefore);
            switch (outcome)
            {
                case "ok":
                    Assert.Equal(FutureState.Value, request.state);
                    break;
                case "cancelled":
                    Assert.Same(cancel, request.error);
                    break;
                case "Loading":
                    var e = Assert.IsType<AdNotAvailableException>(request.error);
                    var (adType, placement) = kind == "R" ? (AdType.Rewarded, "chest") : (AdType.Interstitial, "video");
                    // The exception declares a Message of its own, null here as the facade gives
                    // no detail. The cast in the next check reaches the full text of the base
                    // class.
                    Assert.Equal((adType, placement, AdNotAvailableReason.Loading, (string?)null), (e.AdType, e.Placement, e.Reason, e.Message));
                    Assert.Equal(adType + " ad not available at " + placement + " placement: Loading", ((Exception)e).Message);
                    break;
                default:
                    Assert.Equal(outcome, request.error!.GetType().Name + ": " + request.error.Message);
                    break;
            }
        }

        [Fact]
        public void EachStepWaitsForTheOneBefore()
        {
            var a = Providers(1)[0];
            Initialize(a);
            Finish(Advertisement.ShowBanner("top"));
            m_calls.Clear();
            a.logEnds = true;
            // Every step takes two ticks and logs its end, so a step started too early would land
            // between another step's two entries.
            a.Script("HideBanner", new Answer(Ticks: 2)).Script("ShowRewarded", new Answer(Ticks: 2)).Script("ShowBanner", new Answer(Ticks: 2));
            Advertisement.SetPreRewardedHook(Hook("pre", ticks: 2, logEnd: true));
            Advertisement.SetPostRewardedHook(Hook("post", ticks: 2, logEnd: true));

            var request = Advertisement.ShowRewarded("chest");
            // The call itself does no work; the first step, hiding the banner, runs in the next
            // frame.
            Assert.Empty(m_calls);
            Frame();
            Assert.Equal(new[] { "a.HideBanner(Temporary)" }, m_calls);
            // Ten entries are five steps with a start and an end each. Even when the last end is
            // logged the request is still open, so it completes only after the banner is back.
            Assert.True(FramesUntil(() => m_calls.Count == 10));
            Assert.False(request.isCompleted);
            Finish(request);
            Assert.Equal(
                "a.HideBanner(Temporary), a.HideBanner(Temporary) end, pre, pre end, a.ShowRewarded(chest), a.ShowRewarded(chest) end, "
                + "post, post end, a.ShowBanner(top), a.ShowBanner(top) end",
                string.Join(", ", m_calls));
            Assert.Equal(FutureState.Value, request.state);
        }

        // The banner is read again when it is restored: one hidden during the advertisement stays hidden (a player who
        // bought no-ads mid-show must not get it back), one that became current meanwhile is shown again.
        [Theory]
        [InlineData("hidden during", "a.HideBanner(Temporary), a.ShowRewarded(chest), a.HideBanner(None)")]
        [InlineData("shown during", "a.ShowRewarded(chest), a.ShowBanner(top), a.ShowBanner(top)")]
        public void TheRestoreFollowsTheBannerAsItIsAtTheEnd(string change, string calls)
        {
            var a = Providers(1)[0];
            Initialize(a);
            if (change == "hidden during") Finish(Advertisement.ShowBanner("top"));
            m_calls.Clear();
            // A held answer keeps the advertisement open until Release, which leaves time to
            // change the banner while it shows.
            a.Script("ShowRewarded", new Answer(Held: true));
            var request = Advertisement.ShowRewarded("chest");
            Assert.True(FramesUntil(() => a.held.Count == 1));
            Finish(change == "hidden during" ? Advertisement.HideBanner() : Advertisement.ShowBanner("top"));
            a.Release();
            Finish(request);
            // One more frame after completion, so that a late banner call would still show up in
            // the list.
            Frame();
            Assert.Equal(FutureState.Value, request.state);
            // In the first row the pause hid the banner already, yet the explicit hide still
            // reaches the provider and no show follows. In the second there was nothing to pause;
            // the first banner show is the explicit one, the second the restore.
            Assert.Equal(calls, string.Join(", ", m_calls));
            Assert.Equal(change == "hidden during" ? null : a, Advertisement.currentBannerProvider);
        }

        [Fact]
        public void BannerShowsAndHides()
        {
            // Each element comes from an array of its own, so two spare providers are left unused.
            // That is harmless, since only a and b are initialised.
            var (a, b) = (Providers(2)[0], Providers(2)[1]);
            a.Script("ShowBanner", Answer.NotAvailable(AdNotAvailableReason.NoFill, "none"));
            b.Script("ShowBanner", Answer.Fail(new FormatException()));
            Initialize(a, b);

            // Nobody takes it: no fill, reason Loading, no banner current; the next show tries again.
            var failed = Finish(Advertisement.ShowBanner("top"));
            Assert.Equal(AdNotAvailableReason.Loading, Assert.IsType<AdNotAvailableException>(failed.error).Reason);
            Assert.Equal("Banner at top: NoFill [a NoFill (none), b Exception (FormatException)]", Assert.Single(m_records).ToString());
            Assert.Null(Advertisement.currentBannerProvider);
            // The scripted answers are used up, so a now takes the banner and b is not asked, as
            // the second record shows.
            Assert.Equal(FutureState.Value, Finish(Advertisement.ShowBanner("top")).state);
            Assert.Same(a, Advertisement.currentBannerProvider);
            Assert.Equal("Banner at top: Shown [a Shown]", m_records[1].ToString());

            // Shown already: at once, no call, no record.
            m_calls.Clear();
            Assert.Equal(FutureState.Value, Finish(Advertisement.ShowBanner("top")).state);
            Assert.Empty(m_calls);
            Assert.Equal(2, m_records.Count);

            // The hide clears the banner before the provider's hide answers; a second hide calls nothing.
            a.Script("HideBanner", new Answer(Held: true));
            var hide = Advertisement.HideBanner();
            Frame();
            Assert.Null(Advertisement.currentBannerProvider);
            Assert.Equal(new[] { "a.HideBanner(None)" }, m_calls);
            Assert.False(hide.isCompleted);
            a.Release();
            Finish(hide);
            Assert.Equal(FutureState.Value, Finish(Advertisement.HideBanner()).state);
            Assert.Equal(new[] { "a.HideBanner(None)" }, m_calls);
        }

        /// <summary>
        /// The hide arrives while the show is held and no banner is current, and completes without
        /// waiting for it. When the provider then reports the banner shown, the facade hides it
        /// again. The show still succeeds and is recorded as shown.
        /// </summary>
        [Fact]
        public void AHideDuringABannerShowWins()
        {
            var a = Providers(1)[0];
            Initialize(a);
            a.Script("ShowBanner", new Answer(Held: true));
            var show = Advertisement.ShowBanner("top");
            Frame();
            var hide = Finish(Advertisement.HideBanner());
            Assert.Equal(FutureState.Value, hide.state);
            a.Release();
            Finish(show);
            Frame();
            Assert.Equal(FutureState.Value, show.state);
            Assert.Equal("Banner at top: Shown [a Shown]", Assert.Single(m_records).ToString());
            Assert.Equal(new[] { "a.ShowBanner(top)", "a.HideBanner(None)" }, m_calls);
            Assert.Null(Advertisement.currentBannerProvider);

            // A show after the hide runs anew and holds.
            Finish(Advertisement.ShowBanner("top"));
            Assert.Same(a, Advertisement.currentBannerProvider);
            Assert.Equal(3, m_calls.Count);
        }

        /// <summary>
        /// The second show starts before the first has made a banner current, so the check that
        /// skips a repeated show does not apply. Both ask the provider and both are recorded.
        /// </summary>
        [Fact]
        public void TwoBannerShowsInOneTickBothRunAWaterfall()
        {
            var a = Providers(1)[0];
            Initialize(a);
            var first = Advertisement.ShowBanner("top");
            var second = Advertisement.ShowBanner("top");
            Finish(first);
            Finish(second);
            Assert.Equal(new[] { "a.ShowBanner(top)", "a.ShowBanner(top)" }, m_calls);
            Assert.Equal(2, m_records.Count);
            Assert.Same(a, Advertisement.currentBannerProvider);
        }

        [Fact]
        public void InitializeRunsOnceOverOneOrMoreProviders()
        {
            // Both bad lists raise at once and do not use up the single allowed call, as the valid
            // one below still runs.
            Assert.Throws<ArgumentException>(() => Advertisement.Initialize(Array.Empty<IAdvertisementProvider>()));
            Assert.Throws<ArgumentException>(() => Advertisement.Initialize(new IAdvertisementProvider[] { null! }));

            // Every provider is initialised without waiting for the others; the first failure fails the future.
            var (a, b) = (Providers(2)[0], Providers(2)[1]);
            // The failure of a takes two ticks to arrive, so finding b's call after one frame
            // proves that b did not wait for it.
            a.Script("Initialize", new Answer(new IOException("offline"), Ticks: 2));
            var first = Advertisement.Initialize(new IAdvertisementProvider[] { a, b });
            Frame();
            Assert.Equal(new[] { "a.Initialize()", "b.Initialize()" }, m_calls);
            Assert.Equal("offline", Finish(first).error!.Message);

            // A repeated call returns a failed future where a bad list throws. The first providers
            // stay in place, and a goes on serving shows although its own start failed.
            var second = Finish(Advertisement.Initialize(new IAdvertisementProvider[] { new EmptyAdvertisementProvider() }));
            var e = Assert.IsType<InvalidOperationException>(second.error);
            Assert.Equal("Advertisement.Initialize(...) must be called only once", e.Message);
            Finish(Advertisement.ShowInterstitial("video"));
            Assert.Equal("a.ShowInterstitial(video)", m_calls.Last());
        }

        [Fact]
        public void AThrowingHandlerStopsNothing()
        {
            var second = new List<AdRequestStats>();
            // Added between the handler from the constructor and second.Add, so the checks below
            // prove that handlers on both sides of the failing one got the record, and that its
            // error was logged once.
            Advertisement.AdRequestProcessed += _ => throw new FormatException("analytics");
            Advertisement.AdRequestProcessed += second.Add;
            Initialize(new EmptyAdvertisementProvider());

            var request = Finish(Advertisement.ShowRewarded("chest"));
            Assert.Equal(FutureState.Value, request.state);
            Assert.Equal("Rewarded at chest: Shown [empty Shown]", Assert.Single(second).ToString());
            Assert.Single(m_records);
            Assert.Equal("analytics", Assert.Single(Log.OfKind(LogKind.Exception)).Exception!.Message);
        }
    }
}
