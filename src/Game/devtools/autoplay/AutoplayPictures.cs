using System;
using System.Globalization;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// The pictures of an autoplay run (the host's --autoplay with --pictures): every new screen on top, once its show
    /// animation has ended and before the autoplay presses on it, as "NN-&lt;screen&gt;", and in each level one more at
    /// half its three-star time, "NN-level-&lt;key&gt;-mid" (NN counting the run's pictures from 01).
    /// </summary>
    public sealed class AutoplayPictures : Script
    {
        /// <summary>The longest show animation of a screen; the autoplay's first press comes later (<see cref="Autoplay.ReactionSeconds"/>).</summary>
        public const double ShowSeconds = 0.4;

        private Autoplay? m_autoplay;
        private Action<string>? m_picture;
        private IAppScene? m_shown;
        private double m_shownSince;
        private GameControl? m_midDone;
        private int m_count;

        /// <summary>Takes pictures of <paramref name="autoplay"/>'s run through <paramref name="picture"/> (a name without extension).</summary>
        public static AutoplayPictures Install(Autoplay autoplay, Action<string> picture)
        {
            var pictures = autoplay.SceneObject.AddComponent<AutoplayPictures>();
            pictures.m_autoplay = autoplay;
            pictures.m_picture = picture;
            autoplay.screenShown += pictures.OnShown;
            return pictures;
        }

        /// <summary>The pictures asked for so far.</summary>
        public int count => m_count;

        private void OnShown(IAppScene top)
        {
            m_shown = top;
            m_shownSince = Clock.UnscaledTimeAsDouble;
        }

        protected override void OnUpdate()
        {
            if (GameLoop.router is not { hasScene: true } router || router.isLoading || AdMediation.Showing is not null) return;
            var top = router.activeScene;
            if (m_shown is not null && Clock.UnscaledTimeAsDouble - m_shownSince >= ShowSeconds)
            {
                // A screen gone before its animation ended (a banner that closes by itself) is left without a picture.
                if (ReferenceEquals(top, m_shown)) Take(top.GetType().Name);
                m_shown = null;
            }
            if (m_autoplay?.level is not { } level || top is not SingleGameScene scene) return;
            var control = level.Control;
            if (ReferenceEquals(control, m_midDone) || control.time < scene.threeStarsTime / 2) return;
            m_midDone = control;
            Take("level-" + scene.levelKey + "-mid");
        }

        private void Take(string what)
        {
            m_count++;
            m_picture?.Invoke(string.Create(CultureInfo.InvariantCulture, $"{m_count:00}-{what}"));
        }

        protected override void OnDestroyed()
        {
            if (m_autoplay is not null) m_autoplay.screenShown -= OnShown;
        }
    }
}
