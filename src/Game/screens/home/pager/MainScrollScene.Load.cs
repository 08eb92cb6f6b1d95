using System;
using System.Collections;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Home
{
    // The menu scene behind the pages.
    public sealed partial class MainScrollScene
    {
        /// <summary>
        /// From the next tick, brings the menu scene (<see cref="MenuControl.SceneName"/>) in place of the scenes before it,
        /// reporting "LOADING n%" once a frame while it builds, and takes its <see cref="MenuControl"/>; an active menu
        /// scene gives it at once. The future always ends: a missing scene, one that failed to build, a load superseded
        /// by another, or a menu scene without its control fail it with that error. The pager stays usable without its
        /// backdrop: no control, so the camera and the dressing do nothing.
        /// </summary>
        /// <summary>The engine scene behind the pages; tests give others.</summary>
        internal string menuSceneName { get; set; } = MenuControl.SceneName;

        public Future Load(ProgressHandler progress)
        {
            ArgumentNullException.ThrowIfNull(progress);
            return Future.Run(() =>
            {
                if (dropped) throw new OperationCanceledException(nameof(MainScrollScene) + " was dropped before its load");
                m_load = SceneLoadRoutine.Start(LoadMenuScene(progress));
                return m_load.future;
            });
        }

        private IEnumerator LoadMenuScene(ProgressHandler progress)
        {
            string scene = menuSceneName;
            if (!string.Equals(Scenes.ActiveSceneName, scene, StringComparison.Ordinal))
                yield return SceneLoadRoutine.LoadScene(Scenes.LoadAsync(scene), progress);
            var control = World.Current.FindFirst<MenuControl>(scene: Scenes.ActiveScene)
                ?? throw new InvalidOperationException(scene + " holds no MenuControl");
            m_menuController.value = control;
            TurnCamera();
        }
    }
}
