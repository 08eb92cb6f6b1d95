using System;
using System.Collections.Generic;
using System.Globalization;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A picture of every screen, for development runs (the host's --tour): after start-up it opens each screen of the
    /// router's table in turn with arguments from content (<see cref="Stops"/>), waits until the screen is on top, no
    /// load or full-screen advertisement covers it and its show animation has ended, asks for a picture named
    /// "NN-&lt;opener&gt;" (NN the opener's slot in <see cref="IAppRouter"/>), says "tour: NN-&lt;opener&gt; &lt;screens&gt;"
    /// (the stack from the root up, "SingleGameScene &gt; GameChooseControlScene"),
    /// and goes back to the home page. After the last it says "tour: done screens=N" and quits the normal way. A screen
    /// that does not come up within a minute of game time, an opener that throws or fails, or a screen that is a
    /// stand-in fails the run, naming it.
    /// </summary>
    public sealed partial class Tour : Script
    {
        /// <summary>The game time a screen stays up, unchanged, before its picture: longer than every show animation (0.4 s at most).</summary>
        public const double SettleSeconds = 1;

        /// <summary>The game time one screen, or the way back to the home page, may take.</summary>
        public const double StepSeconds = 60;

        private enum Phase
        {
            Start,
            Home,
            Opening,
            Up,
            Done,
        }

        private IReadOnlyList<Stop> m_stops = Array.Empty<Stop>();
        private int m_next;
        private Phase m_phase = Phase.Start;
        private double m_phaseSince;
        private object? m_stable;
        private double m_stableSince;
        private bool m_homeAsked;
        private int m_pictured;
        private string? m_failure;

        /// <summary>Asked for a picture of the frame now ending, with its name (no extension).</summary>
        public Action<string>? picture;

        /// <summary>Where the tour's lines go.</summary>
        public Action<string>? said;

        /// <summary>Raised once with the reason when the tour cannot go on; the world is quit.</summary>
        public Action<string>? failed;

        /// <summary>The screens pictured so far.</summary>
        public int pictured => m_pictured;

        /// <summary>Makes the tour on an object of its own that outlives scene loads.</summary>
        public static Tour Install(Action<string> picture, Action<string> said, Action<string> failed)
        {
            var host = new SceneObject(nameof(Tour));
            host.KeepAcrossScenes();
            var tour = host.AddComponent<Tour>();
            tour.picture = picture;
            tour.said = said;
            tour.failed = failed;
            return tour;
        }

        protected override void OnUpdate()
        {
            if (m_phase == Phase.Done) return;
            if (GameLoop.router is not { } router || GameLoop.app is not { started: true }) return;
            try
            {
                if (m_phase == Phase.Start)
                {
                    m_stops = Stops();
                    Enter(Phase.Home);
                }
                Step(router);
            }
            catch (Exception e)
            {
                Fail(StopName() + ": " + e.GetType().Name + ": " + e.Message);
            }
        }

        private void Step(AppRouter router)
        {
            double now = Clock.UnscaledTimeAsDouble;
            if (now - m_phaseSince > StepSeconds)
            {
                Fail(m_phase == Phase.Home
                    ? $"{StopName()}: the home page did not come back within {StepSeconds:0} s of game time (on top: {Top(router)})"
                    : $"{StopName()}: its screen did not come up within {StepSeconds:0} s of game time (on top: {Top(router)})");
                return;
            }
            if (m_failure is { } failure)
            {
                Fail(StopName() + ": " + failure);
                return;
            }
            // A load or a full-screen advertisement covers the screens; the stand-in closes itself, the load ends.
            if (router.isLoading || !router.hasScene || AdMediation.Showing is not null)
            {
                m_stable = null;
                return;
            }
            var top = router.activeScene;
            switch (m_phase)
            {
                case Phase.Home:
                    GoHome(router, top);
                    break;
                case Phase.Opening:
                    if (!m_stops[m_next].IsUp(router))
                    {
                        CloseOver(router, top, m_stops[m_next].Screen);
                        return;
                    }
                    Enter(Phase.Up);
                    Settle(top, now);
                    break;
                case Phase.Up:
                    if (!m_stops[m_next].IsUp(router))
                    {
                        Enter(Phase.Opening);
                        return;
                    }
                    if (!Settle(top, now)) return;
                    Picture(router, top);
                    break;
            }
        }

        /// <summary>Back to the pager on its home page with nothing over it, then the next stop's opener.</summary>
        private void GoHome(AppRouter router, IAppScene top)
        {
            if (router.canRouteBack)
            {
                router.RouteBack(top);
                m_stable = null;
                return;
            }
            if (top is not Ostrel.Screens.Home.MainScrollScene pager || pager.activeScreen != (int)Ostrel.Screens.Home.ScreenType.Home)
            {
                if (!m_homeAsked)
                {
                    m_homeAsked = true;
                    Watch(router.OpenHome());
                }
                return;
            }
            // The home page may open a popup of its own a moment after it shows: the next stop waits until it is quiet.
            if (!Settle(top, Clock.UnscaledTimeAsDouble)) return;
            if (m_next >= m_stops.Count)
            {
                Finish();
                return;
            }
            Enter(Phase.Opening);
            m_stops[m_next].Open(router, this);
        }

        /// <summary>
        /// A popup the game opened of its own over the stop's screen (the week bonus's day over the home page) is closed,
        /// as a player would, once it has shown.
        /// </summary>
        private void CloseOver(AppRouter router, IAppScene top, Type screen)
        {
            if (screen.IsInstanceOfType(top) || !router.canRouteBack || !Settle(top, Clock.UnscaledTimeAsDouble)) return;
            foreach (var scene in router.StackedScenes())
            {
                if (!screen.IsInstanceOfType(scene)) continue;
                router.RouteBack(top);
                m_stable = null;
                return;
            }
        }

        /// <summary>Whether <paramref name="top"/> has stayed on top, unchanged, for <see cref="SettleSeconds"/>.</summary>
        private bool Settle(IAppScene top, double now)
        {
            if (!ReferenceEquals(top, m_stable))
            {
                m_stable = top;
                m_stableSince = now;
                return false;
            }
            return now - m_stableSince >= SettleSeconds;
        }

        private void Picture(AppRouter router, IAppScene top)
        {
            var stack = router.StackedScenes();
            foreach (var scene in stack)
            {
                if (!scene.GetType().IsDefined(typeof(PlaceholderAttribute), inherit: false)) continue;
                Fail($"{StopName()}: {scene.GetType().Name} is a stand-in");
                return;
            }
            var name = StopName();
            picture?.Invoke(name);
            m_pictured++;
            var screens = new string[stack.Length];
            for (int i = 0; i < stack.Length; i++) screens[i] = AppRoute.ScreenName(stack[i]);
            said?.Invoke($"tour: {name} {string.Join(" > ", screens)}");
            m_next++;
            Enter(Phase.Home);
        }

        private void Enter(Phase phase)
        {
            m_phase = phase;
            m_phaseSince = Clock.UnscaledTimeAsDouble;
            m_stable = null;
            m_homeAsked = false;
        }

        /// <summary>Keeps an opener's failure for the next frame's step, which fails the run with it.</summary>
        internal void Watch(Future future) => future.Catch(FailureOf(m_next));

        internal void Watch<T>(Future<T> future) => future.Catch(FailureOf(m_next));

        // A popup's future may fail as cancelled once the tour removes it: only a failure before its picture counts.
        private Action<Exception> FailureOf(int stop) => e =>
        {
            if (m_next == stop) m_failure ??= e.GetType().Name + ": " + e.Message;
        };

        private string StopName()
            => m_next < m_stops.Count ? m_stops[m_next].Name : "the tour";

        private static string Top(AppRouter router)
            => router.hasScene ? router.activeScene.GetType().Name : "nothing";

        private void Finish()
        {
            m_phase = Phase.Done;
            said?.Invoke(string.Create(CultureInfo.InvariantCulture, $"tour: done screens={m_pictured}"));
            World.Current.Quit();
        }

        private void Fail(string reason)
        {
            if (m_phase == Phase.Done) return;
            m_phase = Phase.Done;
            failed?.Invoke(reason);
            World.Current.Quit();
        }
    }
}
