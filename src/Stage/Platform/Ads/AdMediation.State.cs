/*
 * Simulates an ad network's client for one world: loads, shows, rewards and the random draws that
 * decide their outcome. A public call is logged, checked and answered later through After, so
 * results arrive from the driver's update and not inside the call. A show creates a session, which
 * Open puts on screen, AdvanceSession runs frame by frame and Close ends. Rewarded ads load
 * themselves from Start on and again after each use, while interstitials load only on request.
 * Start has to come first, as loads and shows are refused until Initialized is set.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;

namespace Stage
{
    public static partial class AdMediation
    {
        /// <summary>A callback or state change that comes due at a time of the client's clock, never before the next frame.</summary>
        private sealed class Scheduled
        {
            public double Due;
            /// <summary>
            /// Needed besides Due, because a delay of 0 is already due in the frame that schedules
            /// it.
            /// </summary>
            public int NotBeforeFrame;
            public long Order;
            public Action<ClientState> Run = null!;
        }

        /// <summary>One full-screen show, from the call to its close.</summary>
        private sealed class Session
        {
            public AdKind Kind;
            public AdPlacement Placement = null!;
            public AdUnitOptions Unit = null!;
            /// <summary>
            /// Hang and Fail end in Show before a session exists, so a session never carries them.
            /// </summary>
            public AdShowOutcome Outcome;
            public float Duration;
            public float Elapsed;
            /// <summary>
            /// Elapsed time at which the simulated viewer closes the ad; NaN means that does not
            /// happen.
            /// </summary>
            public float CancelAt = float.NaN;
            public bool Opened;
            /// <summary>
            /// Lets AdvanceSession leave out the opening frame's delta.
            /// </summary>
            public int OpenedFrame;
            /// <summary>
            /// The ad has run its full duration; closing from here on is no longer a cancel.
            /// </summary>
            public bool Over;
            /// <summary>
            /// Set by PressClose and acted on by the next AdvanceSession.
            /// </summary>
            public bool ClosePressed;
            /// <summary>
            /// The reward is earned but waits for the close, as RewardAfterClose asks.
            /// </summary>
            public bool RewardHeld;
            /// <summary>
            /// The number last written to the countdown; -1 forces the first write.
            /// </summary>
            public int ShownSeconds = -1;
        }

        /// <summary>The client of one world: everything but the subscribers.</summary>
        private sealed partial class ClientState
        {
            private readonly List<Scheduled> m_pending = new();
            /// <summary>
            /// Working list of RunDue, kept to avoid allocating each frame and empty between runs.
            /// </summary>
            private readonly List<Scheduled> m_due = new();
            // Full-screen callbacks bound for the pool thread, in raise order, and whether a work item is draining them:
            // one drain at a time keeps them in order across frames, as a network's one callback thread would.
            private readonly Queue<(Callback Callback, object? Arg)> m_poolQueue = new();
            /// <summary>
            /// Read and written only while holding the lock on m_poolQueue, as is m_poolWork.
            /// </summary>
            private bool m_poolDraining;

            // The drain's count in the background work, open while callbacks wait for the pool thread.
            private BackgroundWork.Item? m_poolWork;
            private readonly List<AdHistoryEntry> m_history = new();
            /// <summary>
            /// Rises with each scheduled action, so actions with equal due times run in the order
            /// they were added.
            /// </summary>
            private long m_order;
            private RandomSource? m_random;
            private Session? m_session;
            /// <summary>
            /// Raised by each accepted banner load and each destroy; a load result with an older
            /// number is dropped.
            /// </summary>
            private int m_bannerGeneration;
            private Driver? m_driver;

            private static readonly Comparison<Scheduled> s_byDue = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

            public ClientState(World world)
            {
                World = world;
                Options = AdMediationOptions.Load();
            }

            public World World { get; }

            public AdMediationOptions Options { get; set; }

            public bool Initialized { get; private set; }

            public bool IntegrationValidated { get; set; }

            public bool AdaptersDebug { get; set; }

            public bool Paused { get; set; }

            public bool DeliverOnPoolThread { get; set; }

            /// <summary>The client's own clock: unscaled seconds that stop while the application is paused.</summary>
            public double Clock { get; private set; }

            /// <summary>
            /// One queue per ad kind, indexed by the kind's number. Outcomes put here are used up
            /// in order before any are drawn at random.
            /// </summary>
            public Queue<AdLoadOutcome>[] ScriptedLoads { get; } = { new(), new(), new() };

            public Queue<AdShowOutcome>[] ScriptedShows { get; } = { new(), new(), new() };

            public IReadOnlyList<AdHistoryEntry> History => m_history;

            /// <summary>
            /// Stays true after a load that hangs, so later requests are dropped without an answer.
            /// </summary>
            public bool InterstitialLoading { get; private set; }

            public bool InterstitialLoaded { get; private set; }

            public bool RewardedLoading { get; private set; }

            public bool RewardedAvailable { get; private set; }

            public bool BannerLoading { get; private set; }

            public bool BannerLoaded { get; private set; }

            public bool BannerDisplayed { get; private set; }

            public BannerSize BannerSize { get; private set; }

            public BannerPosition BannerPosition { get; private set; }

            /// <summary>
            /// Not null from an accepted show on, so it covers the wait before the ad opens, with
            /// the full duration still left.
            /// </summary>
            public AdShowing? Showing
                => m_session is { } s ? new AdShowing(s.Kind, s.Placement.Name, MathF.Max(0, s.Duration - s.Elapsed)) : null;

            /// <summary>
            /// Created at the first draw, so a seed changed in the options after that has no
            /// effect. The options' seed goes before the world's, and 1 is used when neither is
            /// set.
            /// </summary>
            private RandomSource Random => m_random ??= new RandomSource(Options.Seed ?? World.Options.Seed ?? 1UL);

            // ---- history ---------------------------------------------------------------------------------------------

            public void Call(string name, string detail) => Record(false, name, detail);

            private void Record(bool callback, string name, string detail)
                => m_history.Add(new AdHistoryEntry(World.FrameCount, World.UnscaledTimeD, callback, name, detail));

            // ---- start -------------------------------------------------------------------------------------------------

            public void Start()
            {
                Initialized = true;
                EnsureDriver();
                // Rewarded ads have no public load call here; this begins their cycle of loading
                // and reloading.
                StartRewardedLoad();
            }

            // ---- interstitial ------------------------------------------------------------------------------------------

            public void LoadInterstitial()
            {
                Call("LoadInterstitial", string.Empty);
                if (!Initialized)
                {
                    After(0, s => s.Raise(Callback.InterstitialLoadFailed, AdError.NotInitialised));
                    return;
                }
                if (InterstitialLoaded)
                {
                    // An ad already in hand is announced again without a new draw or latency.
                    After(0, s => s.Raise(Callback.InterstitialReady, null));
                    return;
                }
                // The load under way will answer for this request too.
                if (InterstitialLoading) return;
                InterstitialLoading = true;
                var unit = Options.Interstitial;
                var outcome = DrawLoad(AdKind.Interstitial, unit, out var latency);
                // InterstitialLoading is left set and nothing is scheduled, which plays a network
                // that never answers.
                if (outcome == AdLoadOutcome.Hang) return;
                After(latency, s =>
                {
                    s.InterstitialLoading = false;
                    if (outcome == AdLoadOutcome.NoFill)
                    {
                        s.Raise(Callback.InterstitialLoadFailed, AdError.NoFill);
                        return;
                    }
                    s.InterstitialLoaded = true;
                    s.RaiseLoaded(Callback.InterstitialReady, null, unit);
                });
            }

            // ---- rewarded ----------------------------------------------------------------------------------------------

            private void StartRewardedLoad()
            {
                // Makes the call harmless to repeat, for example when a retry comes due after
                // another load has begun.
                if (RewardedLoading || RewardedAvailable) return;
                RewardedLoading = true;
                var unit = Options.Rewarded;
                var outcome = DrawLoad(AdKind.Rewarded, unit, out var latency);
                Record(false, "(rewarded load)", outcome == AdLoadOutcome.Hang ? "no answer" : string.Empty);
                if (outcome == AdLoadOutcome.Hang) return;
                After(latency, s =>
                {
                    s.RewardedLoading = false;
                    if (outcome == AdLoadOutcome.NoFill)
                    {
                        s.Record(false, "(rewarded no fill)", "retry in " + unit.RetryDelay.ToString("0.###", CultureInfo.InvariantCulture) + " s");
                        // RewardedLoading is already false here, so the retry passes the guard
                        // unless another load has started or finished in the meantime.
                        s.After(unit.RetryDelay, static t => t.StartRewardedLoad());
                        return;
                    }
                    s.RewardedAvailable = true;
                    s.RaiseLoaded(Callback.RewardedAvailability, true, unit);
                });
            }

            // ---- full-screen shows -------------------------------------------------------------------------------------

            public void Show(AdKind kind, string? placementName)
            {
                var unit = Options.For(kind);
                Call(kind == AdKind.Rewarded ? "ShowRewardedVideo" : "ShowInterstitial", placementName ?? string.Empty);
                var failed = kind == AdKind.Rewarded ? Callback.RewardedShowFailed : Callback.InterstitialShowFailed;
                var placement = FindPlacement(unit, placementName);
                // The first reason that applies wins: before Start, the answer is NotInitialised
                // even for an unknown placement.
                AdError? refusal = !Initialized ? AdError.NotInitialised
                    : placement is null ? AdError.UnknownPlacement(placementName!)
                    : m_session is not null ? AdError.AlreadyShowing
                    : !(kind == AdKind.Rewarded ? RewardedAvailable : InterstitialLoaded) ? AdError.NoFill
                    : null;
                if (refusal is not null)
                {
                    // A refused show uses up neither the loaded ad nor a random draw.
                    After(0, s => s.Raise(failed, refusal));
                    return;
                }
                // The loaded ad is used up by the attempt, whatever comes of it.
                if (kind == AdKind.Rewarded) RewardedAvailable = false;
                else InterstitialLoaded = false;
                var outcome = DrawShow(kind, unit);
                switch (outcome)
                {
                    case AdShowOutcome.Hang:
                        // The caller gets no callback at all and no session is made, so a later
                        // show is not blocked by this one.
                        Record(false, "(show)", "no answer");
                        if (kind == AdKind.Rewarded) StartRewardedLoad();
                        return;
                    case AdShowOutcome.Fail:
                        // Availability goes false before the failure is raised, and the next load
                        // starts only after both.
                        After(0, s =>
                        {
                            if (kind == AdKind.Rewarded) s.Raise(Callback.RewardedAvailability, false);
                            s.Raise(failed, AdError.ShowFailed);
                            if (kind == AdKind.Rewarded) s.StartRewardedLoad();
                        });
                        return;
                }
                var session = new Session
                {
                    Kind = kind,
                    Placement = placement!,
                    Unit = unit,
                    Outcome = outcome,
                    Duration = unit.ShowDuration,
                };
                // The viewer leaves between a quarter and three quarters of the way: 7.5 to 22.5
                // seconds into a 30 second ad.
                if (outcome == AdShowOutcome.Cancel) session.CancelAt = session.Duration * Random.Range(0.25f, 0.75f);
                // Set before the ad opens, so a second show in the same frame is refused as
                // AlreadyShowing.
                m_session = session;
                After(0, s => s.Open(session));
            }

            /// <summary>
            /// No name means the first placement; a name must match exactly, and null comes back
            /// when nothing fits or the unit has no placements.
            /// </summary>
            private static AdPlacement? FindPlacement(AdUnitOptions unit, string? name)
            {
                if (unit.Placements.Count == 0) return null;
                if (name is null) return unit.Placements[0];
                foreach (var p in unit.Placements)
                    if (p.Name == name) return p;
                return null;
            }

            private void Open(Session session)
            {
                session.Opened = true;
                session.OpenedFrame = World.FrameCount;
                // The overlay is up before the opened callback is raised.
                ShowOverlay(session);
                StageLog.Log($"AdMediation: {KindText(session.Kind)} shown at {session.Placement.Name}.");
                if (session.Kind == AdKind.Rewarded)
                {
                    Raise(Callback.RewardedOpened, null);
                    // The ad was used up in Show already; subscribers learn of it here, after the
                    // opened event.
                    Raise(Callback.RewardedAvailability, false);
                }
                else
                {
                    Raise(Callback.InterstitialOpened, null);
                    Raise(Callback.InterstitialShowSucceeded, null);
                }
            }

            public void PressClose()
            {
                var s = m_session;
                Call("PressClose", s is { Opened: true } ? string.Empty : "(nothing on screen)");
                // Only marks the session, so closing and its callbacks happen in the client's
                // update. Before the ad has opened, a press is logged and otherwise ignored.
                if (s is { Opened: true }) s.ClosePressed = true;
            }

            /// <summary>Runs the showing ad on by one frame of the client's clock.</summary>
            private void AdvanceSession(Session s, float delta)
            {
                // The session exists from the show call on, but time does not count until Open has
                // run.
                if (!s.Opened) return;
                // Open runs earlier in the same update, and that frame's delta covers time before
                // the ad was visible.
                if (s.OpenedFrame != World.FrameCount) s.Elapsed += delta;
                // Checked before the press and the normal end, so a viewer's cancel wins when
                // several fall in one frame.
                if (!s.Over && !float.IsNaN(s.CancelAt) && s.Elapsed >= s.CancelAt)
                {
                    Record(false, "(viewer closes)", string.Empty);
                    Close(s, cancelled: true);
                    return;
                }
                if (s.ClosePressed)
                {
                    // Over is still false in the frame where the duration runs out, so a press
                    // handled in that frame counts as a cancel and gives no reward.
                    Close(s, cancelled: !s.Over);
                    return;
                }
                if (!s.Over && s.Elapsed >= s.Duration - 1e-6f)
                {
                    s.Over = true;
                    // Set to the exact duration, so the countdown ends at 0 and no time left is
                    // reported.
                    s.Elapsed = s.Duration;
                    if (s.Kind == AdKind.Rewarded)
                    {
                        if (s.Unit.RewardAfterClose) s.RewardHeld = true;
                        else RaiseReward(s);
                    }
                    // Without AutoClose the finished ad stays on screen, still covering the game,
                    // until the close button is pressed.
                    if (s.Unit.AutoClose)
                    {
                        Close(s, cancelled: false);
                        return;
                    }
                }
                UpdateCountdown(s);
            }

            private void Close(Session s, bool cancelled)
            {
                // Cleared before the callbacks, so a subscriber called directly can start another
                // show without being refused as AlreadyShowing.
                m_session = null;
                HideOverlay();
                StageLog.Log($"AdMediation: {KindText(s.Kind)} at {s.Placement.Name} ended{(cancelled ? " before its end" : string.Empty)}.");
                var closed = s.Kind == AdKind.Rewarded ? Callback.RewardedClosed : Callback.InterstitialClosed;
                // Only the callback is dropped; the overlay still goes, a held reward is still
                // paid and the next load still starts.
                if (s.Outcome == AdShowOutcome.LoseClose) Record(false, "(closed callback lost)", string.Empty);
                else
                {
                    Raise(closed, null);
                    if (s.Unit.DuplicateCallbacks) Raise(closed, null);
                }
                // Placed after the closed callback, which gives the order closed, then rewarded.
                if (s.RewardHeld && !cancelled) RaiseReward(s);
                if (s.Kind == AdKind.Rewarded) StartRewardedLoad();
            }

            private void RaiseReward(Session s)
            {
                var info = new AdPlacementInfo(s.Placement.Name, s.Placement.RewardName, s.Placement.RewardAmount);
                Raise(Callback.RewardedRewarded, info);
                // With DuplicateCallbacks a subscriber hears the same reward twice, with the same
                // info object.
                if (s.Unit.DuplicateCallbacks) Raise(Callback.RewardedRewarded, info);
            }

            private static string KindText(AdKind kind) => kind == AdKind.Rewarded ? "rewarded ad" : "interstitial ad";

            // ---- draws -------------------------------------------------------------------------------------------------

            private AdLoadOutcome DrawLoad(AdKind kind, AdUnitOptions unit, out float latency)
            {
                AdLoadOutcome outcome;
                // A scripted outcome skips both rolls below, so it shifts the random sequence for
                // later draws.
                if (ScriptedLoads[(int)kind].TryDequeue(out var scripted)) outcome = scripted;
                else
                {
                    // Both rolls are taken before either is looked at, so their number does not
                    // depend on the result. A hang wins over a fill.
                    bool hang = Roll(unit.HangRate);
                    bool fill = Roll(unit.FillRate);
                    outcome = hang ? AdLoadOutcome.Hang : fill ? AdLoadOutcome.Fill : AdLoadOutcome.NoFill;
                }
                // Scripted loads get a random latency as well; a hang draws none, since nothing
                // will be scheduled.
                latency = outcome == AdLoadOutcome.Hang ? 0 : Random.Range(unit.LoadLatency.Min, unit.LoadLatency.Max);
                return outcome;
            }

            private AdShowOutcome DrawShow(AdKind kind, AdUnitOptions unit)
            {
                if (ScriptedShows[(int)kind].TryDequeue(out var scripted)) return scripted;
                bool hang = Roll(unit.HangRate);
                bool fail = Roll(unit.ShowFailRate);
                // Interstitials do not roll for a cancel, so a drawn outcome can be Cancel only
                // for rewarded ads.
                bool cancel = kind == AdKind.Rewarded && Roll(unit.CancelRate);
                return hang ? AdShowOutcome.Hang : fail ? AdShowOutcome.Fail : cancel ? AdShowOutcome.Cancel : AdShowOutcome.Complete;
            }

            // Every roll draws, whatever its rate, so the sequence of draws depends only on the calls.
            private bool Roll(float rate)
            {
                float v = Random.Value;
                // A rate of 0.25 passes for a draw of 0.2 but not for 0.25 itself. A rate of 1 or
                // more passes whatever was drawn.
                return rate >= 1f || v < rate;
            }
        }
    }
}
