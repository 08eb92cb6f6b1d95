using System;
using System.Collections;
using System.Globalization;
using Ostrel.Async;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Gameplay
{
    // Loading: the level's scene with progress, then the wait for its controller. Every failure reaches the future.
    public abstract partial class GameScene
    {
        /// <summary>Seconds of unscaled time a loaded level has to make its controller ready.</summary>
        public const float ReadyTimeout = 10f;

        private SceneLoadRoutine? m_load;

        /// <summary>
        /// Loads the level: on the next tick <see cref="LoadInternal"/> starts as a routine on the engine hub, and the
        /// future completes once it has run to its end. It fails with the error of whatever stopped it: an exception in
        /// the routine, a scene load that failed, a level without a controller, a controller not ready in time, or the
        /// scene dropped meanwhile.
        /// </summary>
        public Future Load(ProgressHandler progress, SceneLoadToken token)
        {
            ArgumentNullException.ThrowIfNull(progress);
            ArgumentNullException.ThrowIfNull(token);
            return Future.Run(() =>
            {
                m_load = SceneLoadRoutine.Start(LoadInternal(progress, token));
                return m_load.future;
            }).Then(OnLoaded);
        }

        /// <summary>
        /// Runs once the load has ended well, before its caller hears of it. A screen that hands over to another here
        /// replaces itself after its load, not in the middle of it (which would stop the load and fail its future).
        /// </summary>
        protected virtual void OnLoaded()
        {
        }

        /// <summary>A load still running when the scene goes ends there, and its future fails as cancelled.</summary>
        private void StopLoad() => m_load?.Stop(GetType().Name + " was dropped while its level loaded");

        /// <summary>The base waits, a frame at a time, for the loaded level's controller to be ready, then keeps it.</summary>
        protected virtual IEnumerator LoadInternal(ProgressHandler progress, SceneLoadToken token)
        {
            var control = World.Current.FindFirst<GameControl>();
            if (control is null)
            {
                log.Error("GameControl FindObjectOfType is NULL");
                throw new InvalidOperationException($"The level scene {LevelName()} has no GameControl");
            }
            double deadline = Clock.UnscaledTimeAsDouble + ReadyTimeout;
            while (!control.ready)
            {
                if (!control)
                    throw new InvalidOperationException($"The GameControl of the level scene {LevelName()} was destroyed before it was ready");
                if (Clock.UnscaledTimeAsDouble >= deadline)
                    throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                        "The GameControl of the level scene {0} was not ready {1} s after the level loaded (the level's errors say why)",
                        LevelName(), ReadyTimeout));
                yield return null;
            }
            m_game = control;
        }

        /// <summary>Loads <paramref name="scene"/> in place of the scenes loaded before, reporting its progress each frame until done.</summary>
        protected virtual IEnumerator LoadLevel(ProgressHandler progress, string scene) => SceneLoadRoutine.LoadScene(StartLevelLoad(scene), progress);

        /// <summary>The engine's load of the level scene; tests hand over one of their own.</summary>
        internal virtual SceneLoadOperation StartLevelLoad(string scene) => Scenes.LoadAsync(scene);

        private static string LevelName()
        {
            var active = Scenes.ActiveScene;
            return string.IsNullOrEmpty(active.FilePath) ? "\"" + active.Name + "\"" : "\"" + active.Name + "\" (" + active.FilePath + ")";
        }
    }
}
