using System;
using Ostrel.Arch.Scene;
using Ostrel.Async;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// Routes a popup back a fixed time after it was made. When the time comes while another scene stands above it (the
    /// router then refuses the route back), the popup goes as soon as it has the focus again, so neither the popup nor
    /// what waits for it stays behind until the player presses Back. Back before the time leaves the timer nothing to do.
    /// </summary>
    internal sealed class TimedRouteBack : IDisposable
    {
        private readonly AppSceneBase m_scene;
        private readonly Timer m_timer;
        private bool m_due;

        public TimedRouteBack(AppSceneBase scene, float seconds)
        {
            m_scene = scene ?? throw new ArgumentNullException(nameof(scene));
            m_timer = Timer.Delayed(seconds, OnDue);
        }

        /// <summary>The popup took the focus back: gone on the next tick once its time has come.</summary>
        public void OnFocus()
        {
            if (m_due) Timer.Run(RouteBack);
        }

        public void Dispose() => m_timer.Dispose();

        private void OnDue()
        {
            m_due = true;
            RouteBack();
        }

        private void RouteBack()
        {
            if (m_scene.dropped) return;
            m_scene.router.RouteBack(m_scene);
        }
    }
}
