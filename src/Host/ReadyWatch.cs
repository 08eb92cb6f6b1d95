using System;
using Stage;

namespace Host
{
    /// <summary>
    /// Says "ready: T" once the application has loaded (T the type of the screen then on top; with popups over the
    /// root, the root's type first and each popup's after it, "SingleGameScene > GameChooseControlScene"), and fails a start-up
    /// that is not ready within a minute of game time, naming the step it waits on.
    /// </summary>
    internal sealed class ReadyWatch
    {
        /// <summary>The game time a start-up may take.</summary>
        public const double LimitSeconds = 60;

        private readonly World m_world;
        private readonly HostFailures m_failures;
        private readonly double m_start;
        private bool m_done;

        private ReadyWatch(World world, HostFailures failures)
        {
            m_world = world;
            m_failures = failures;
            m_start = Clock.UnscaledTimeAsDouble;
        }

        /// <summary>Whether the application has loaded.</summary>
        public bool Ready { get; private set; }

        /// <summary>Raised once, after the ready line, with the screen on top.</summary>
        public event Action<Ostrel.Arch.Scene.IAppScene>? ready;

        /// <summary>Watches the application the first scene started; null when the scene started none (a development scene).</summary>
        public static ReadyWatch? Start(World world, HostFailures failures)
        {
            if (Ostrel.Shell.GameLoop.router is not { } router) return null;
            var watch = new ReadyWatch(world, failures);
            router.appLoaded += watch.OnLoaded;
            return watch;
        }

        private void OnLoaded()
        {
            if (m_done) return;
            m_done = true;
            Ready = true;
            var router = Ostrel.Shell.GameLoop.router!;
            var top = router.hasScene ? router.activeScene : null;
            var stack = router.StackedScenes();
            Console.WriteLine("ready: " + (stack.Length == 0 ? "(no screen)" : string.Join(" > ", System.Linq.Enumerable.Select(stack, Ostrel.Shell.AppRoute.ScreenName))));
            if (top is not null) ready?.Invoke(top);
        }

        /// <summary>After each frame: a start-up still running after the limit fails the run.</summary>
        public void AfterFrame()
        {
            if (m_done || m_world.HasQuit) return;
            if (Clock.UnscaledTimeAsDouble - m_start <= LimitSeconds) return;
            m_done = true;
            string step = Ostrel.Shell.GameLoop.app?.startupStep is { Length: > 0 } s ? s : "ctor";
            m_failures.Report($"Start-up not ready after {LimitSeconds:0} s of game time: it waits on step {step}");
            m_world.Quit();
        }
    }
}
