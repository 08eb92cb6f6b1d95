using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Arch.Scene;
using Ostrel.Economy;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Plays the game as a player would, for development runs (the host's --autoplay): one table keyed by the type of
    /// the router's top screen says what a player presses there, each press a touch through the player's own input at
    /// the button's screen point (down one frame, up the next), and in each level the character is driven as the Medium
    /// bot (<see cref="LevelDriver"/>). After each level, once the next screen is up, it says
    /// "autoplay: level K stars=S time=T gold=G deaths=D hash=H"; after the last, "autoplay: done levels=N gold=G
    /// tickets=T hash=H" (FNV-1a over the level hashes and the account's gold, tickets, energy and unlocked keys), then
    /// the world quits the normal way. A screen it has no entry for, one on top for a minute of game time (a level: the
    /// playthrough's five minutes), an error alert or a third loss of one level fails the run, naming it.
    /// </summary>
    public sealed partial class Autoplay : Script
    {
        /// <summary>The finger the autoplay presses with (the autopilot holds another).</summary>
        public const int FingerId = 7;

        /// <summary>The game time one screen may stay on top before the run fails.</summary>
        public const double StuckSeconds = 60;

        /// <summary>The game time one level may take.</summary>
        public const double LevelSeconds = 300;

        /// <summary>The game time between two presses on one screen that did not leave.</summary>
        public const double RepressSeconds = 1;

        /// <summary>The game time a player takes to see a new screen before pressing on it.</summary>
        public const double ReactionSeconds = 0.5;

        /// <summary>Replays of one level after a loss before the run fails.</summary>
        public const int MaxReplays = 2;

        private readonly List<ulong> m_levelHashes = new();
        private int m_target = -1;
        // With --autoplay alone the target is the chapter's levels without a result, counted once the account is there.
        private bool m_chapterRest;
        private bool m_ended;

        // The screen on top and since when.
        private IAppScene? m_top;
        private double m_topSince;
        private double m_lastPress = double.NegativeInfinity;

        // What covers the screens (an advertisement, a load) and since when.
        private string? m_cover;
        private double m_coverSince;

        // A press in progress: the finger went down last frame and lifts this one.
        private bool m_pressing;

        // The level being played.
        private GameControl? m_control;
        private int m_framesSinceLoad;
        private LevelDriver? m_driver;
        private int m_replays;
        private int m_deaths;
        private string? m_levelKey;

        // A level whose result was taken, said once the next screen is up.
        private (string Key, int Deaths, ulong Hash)? m_taken;

        /// <summary>Where the autoplay's lines go.</summary>
        public Action<string>? said;

        /// <summary>Raised once with the reason when the run cannot go on; the world is quit.</summary>
        public Action<string>? failed;

        /// <summary>Raised when a new screen is on top (after a level's line), for pictures of each screen.</summary>
        public Action<IAppScene>? screenShown;

        /// <summary>The level's driver while a level is played, else null (its controller gives the level time).</summary>
        public LevelDriver? level => m_driver;

        /// <summary>Levels played so far.</summary>
        public int levelsPlayed => m_levelHashes.Count;

        /// <summary>
        /// Makes the autoplay on an object of its own that outlives scene loads: <paramref name="levels"/> levels, or
        /// with 0 the first chapter's levels still without a result (all of them for a new player).
        /// </summary>
        public static Autoplay Install(int levels, Action<string> said, Action<string> failed)
        {
            if (levels < 0) throw new ArgumentOutOfRangeException(nameof(levels), levels, "a count of levels is not negative");
            var host = new SceneObject(nameof(Autoplay));
            host.KeepAcrossScenes();
            var autoplay = host.AddComponent<Autoplay>();
            autoplay.m_target = levels == 0 ? -1 : levels;
            autoplay.said = said;
            autoplay.failed = failed;
            autoplay.m_chapterRest = levels == 0;
            return autoplay;
        }

        protected override void OnUpdate()
        {
            if (m_ended) return;
            if (m_driver is not null) m_driver.AfterFrame();
            else if (m_control is not null) m_framesSinceLoad++;
            if (m_pressing)
            {
                m_pressing = false;
                InputFeed.Lift(FingerId);
                return;
            }
            if (GameLoop.router is not { } router || GameLoop.app is not { started: true }) return;
            if (m_target < 0 && !ChooseTarget()) return;
            // A full-screen advertisement and a load cover the screens: the stand-in closes itself, the load ends; one
            // that does not within the limit fails the run as a screen would.
            string? cover = AdMediation.Showing is not null ? "the advertisement overlay" : router.isLoading ? "the loader" : !router.hasScene ? "no screen" : null;
            if (cover is not null)
            {
                if (!ReferenceEquals(cover, m_cover))
                {
                    m_cover = cover;
                    m_coverSince = Clock.UnscaledTimeAsDouble;
                }
                m_topSince = Clock.UnscaledTimeAsDouble;
                if (Clock.UnscaledTimeAsDouble - m_coverSince > StuckSeconds) Fail($"{cover} has been on top for {StuckSeconds:0} s of game time");
                return;
            }
            m_cover = null;
            var top = router.activeScene;
            if (!ReferenceEquals(top, m_top))
            {
                m_top = top;
                m_topSince = Clock.UnscaledTimeAsDouble;
                m_lastPress = double.NegativeInfinity;
                OnNewTop(top);
                if (m_ended) return;
                screenShown?.Invoke(top);
            }
            double onTop = Clock.UnscaledTimeAsDouble - m_topSince;
            if (onTop > (m_driver is not null && top is SingleGameScene ? LevelSeconds : StuckSeconds))
            {
                Fail($"{Describe(top)} has been on top for {onTop:0} s of game time");
                return;
            }
            if (!s_table.TryGetValue(top.GetType().Name, out var handle))
            {
                Fail($"the autoplay has no entry for the screen {Describe(top)}");
                return;
            }
            handle(this, top);
        }

        /// <summary>With --autoplay alone: the first chapter's levels without a result, once the account is there.</summary>
        private bool ChooseTarget()
        {
            if (!m_chapterRest) return true;
            var account = Locator.TryResolve<IAccount>();
            var levels = Locator.TryResolve<LevelsRepo>();
            if (account is null || levels is null) return false;
            var chapters = levels.GetChapters();
            int rest = 0;
            if (chapters.Length > 0)
                foreach (var level in chapters[0].levels)
                    if (account.GetDataForLevel(level.key) is null) rest++;
            m_target = rest;
            if (rest == 0) Finish();
            return !m_ended;
        }

        /// <summary>A new screen is on top: a result taken before is said now, and the run may be over.</summary>
        private void OnNewTop(IAppScene top)
        {
            if (m_taken is not { } taken || top is GameResultScene) return;
            m_taken = null;
            var account = Locator.Resolve<IAccount>();
            var data = account.GetDataForLevel(taken.Key);
            m_levelHashes.Add(taken.Hash);
            said?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: level {taken.Key} stars={data?.Stars ?? 0} time={data?.Seconds ?? 0} gold={account.gold} deaths={taken.Deaths} hash={taken.Hash:X16}"));
            if (m_levelHashes.Count >= m_target) Finish();
        }

        private void Finish()
        {
            if (m_ended) return;
            var account = Locator.Resolve<IAccount>();
            ulong h = Fnv.Start;
            foreach (var level in m_levelHashes) h = Fnv.Mix(h, level);
            h = Fnv.Mix(h, (uint)account.gold);
            h = Fnv.Mix(h, (uint)account.tickets);
            h = Fnv.Mix(h, (uint)(Locator.TryResolve<EnergyLogic>()?.energy ?? 0));
            foreach (var key in account.levels.value) h = Fnv.Mix(h, key);
            foreach (var key in account.chapters.value) h = Fnv.Mix(h, key);
            said?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: done levels={m_levelHashes.Count} gold={account.gold} tickets={account.tickets} hash={h:X16}"));
            End();
            World.Current.Quit();
        }

        private void Fail(string reason)
        {
            if (m_ended) return;
            End();
            failed?.Invoke(reason);
            World.Current.Quit();
        }

        private void End()
        {
            m_ended = true;
            m_driver?.Dispose();
            m_driver = null;
            if (InputFeed.IsTouching(FingerId)) InputFeed.Lift(FingerId);
        }

        private static string Describe(IAppScene scene) => scene.GetType().Name;

        protected override void OnDestroyed()
        {
            m_driver?.Dispose();
            if (m_pressing) InputFeed.Lift(FingerId);
        }
    }
}
