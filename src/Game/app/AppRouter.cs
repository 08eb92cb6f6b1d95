using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Home;

namespace Ostrel.Shell
{
    /// <summary>
    /// The application's one screen router: the stack of screens, the four opening kinds, back navigation, the loading
    /// overlay protocol and the screen names reported to analytics. Screens resolve <see cref="IAppRouter"/>; only the
    /// entry component and the application hold this class.
    /// </summary>
    public partial class AppRouter : Router<IAppScene>, IAppRouter
    {
        /// <summary>Raised after a scene was pushed (popup, overlay or root), when it has handlers.</summary>
        public event Action<IAppScene>? onSceneCreated;

        /// <summary>Raised after a scene resumed because the overlay above it left, when it has handlers.</summary>
        public event Action<IAppScene>? onSceneResumed;

        /// <summary>Raised at the start of the root replacements that change the banner's rules (menu, map, game, race).</summary>
        public event Action? beforeRootChanged;

        /// <summary>Invoked by the application once start-up has finished; the router never raises it.</summary>
        public Action? appLoaded;

        /// <summary>Where every screen the router builds is made and driven; tests stand recording screens in.</summary>
        internal RouterScreens screens { get; set; } = new();

        // The loads running behind the loading overlay.
        private int m_loads;

        /// <summary>Whether any scene is stacked: the stack is empty after a root whose new scene failed to build.</summary>
        public bool hasScene => Count > 0;

        /// <summary>Whether a load runs behind the loading overlay.</summary>
        public bool isLoading => m_loads > 0;

        // The covers that are not loads, until their views have gone (the start-up's preloader).
        private int m_covers;

        public bool isCovered => m_loads > 0 || m_covers > 0;

        /// <summary>Counts the screens covered until <paramref name="gone"/> ends, either way.</summary>
        public void CoverUntil(Future gone)
        {
            ArgumentNullException.ThrowIfNull(gone);
            m_covers++;
            gone.WhenComplete(() => m_covers--);
        }

        /// <summary>
        /// The back action (the back key, the header's back button): Back on the active scene. Nothing while no scene is
        /// stacked, nor while a load runs: the overlay takes every tap, and a back would let the screen beneath leave or
        /// start a second load whose root replacement races the first (the level's quit question over a level that is
        /// loading, say).
        /// </summary>
        internal void BackActiveScene()
        {
            if (hasScene && !isLoading) activeScene.Back();
        }

        protected override void OnCreated(IAppScene scene)
        {
            base.OnCreated(scene);
            onSceneCreated?.Invoke(scene);
        }

        protected override void OnDropped(IAppScene scene) => base.OnDropped(scene);

        protected override void OnPaused(IAppScene scene) => base.OnPaused(scene);

        protected override void OnResumed(IAppScene scene)
        {
            base.OnResumed(scene);
            onSceneResumed?.Invoke(scene);
        }

        /// <summary>Reports <paramref name="screenId"/>; the analytics service is resolved at each call, so a later one is used.</summary>
        public virtual void TrackScreenOpen(string screenId) => Locator.Resolve<IAnalytics>().TrackScreenOpen(screenId);

        /// <summary>Raises <see cref="beforeRootChanged"/>.</summary>
        protected void RaiseBeforeRootChanged() => beforeRootChanged?.Invoke();

        // The opening kinds. The stack type is the type the opener pushes under, not the scene's class.

        /// <summary>A popup: the former top loses the focus and stays visible under the new scene.</summary>
        internal void OpenPopup(Type stackType, Func<IAppScene> make, Action? cleanUp = null)
            => PushScene(stackType, make, false, cleanUp);

        /// <summary>An overlay: the top layer, down to the nearest overlay entry, is paused until the new scene leaves.</summary>
        internal void OpenOverlay(Type stackType, Func<IAppScene> make, Action? cleanUp = null)
            => PushScene(stackType, make, true, cleanUp);

        /// <summary>A root: every scene is destroyed, top first, then the new scene is the whole stack.</summary>
        internal void OpenRoot(Type stackType, Func<IAppScene> make, Action? cleanUp = null)
            => SetScene(stackType, make, cleanUp);

        /// <summary>The loader for an action that never cancels, with the default view.</summary>
        public Future OpenLoader(Func<ProgressHandler, Future> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            return OpenLoader((progress, _) => action(progress), null, null);
        }

        /// <summary>
        /// Runs <paramref name="action"/> behind a loading overlay (never stacked). The active scene loses the focus
        /// first; the returned future follows the load's outcome one tick after it ended. When the load has ended
        /// either way and that scene is still the top without the focus, it gets the focus back, so a failed load
        /// cannot leave a screen that no longer takes its header and its taps.
        /// </summary>
        public virtual Future OpenLoader(Func<ProgressHandler, SceneLoadToken, Future> action, Func<ProgressHandler, Future>? onCancel,
            string? customView)
        {
            ArgumentNullException.ThrowIfNull(action);
            IAppScene? unfocused = null;
            if (hasScene && activeScene.sceneState == SceneState.Focused)
            {
                unfocused = activeScene;
                unfocused.ApplySceneEvent(SceneEvent.Unfocus);
            }
            var completer = new Completer();
            LoaderScene? loader = null;
            m_loads++;
            var load = Future.Sync(() =>
            {
                loader = new LoaderScene(onCancel, customView);
                return loader.Load(action);
            });
            load.RegisterContinuation(ended =>
            {
                try
                {
                    m_loads--;
                    loader?.Drop();
                    if (unfocused is not null && hasScene && ReferenceEquals(activeScene, unfocused)
                        && unfocused.sceneState is SceneState.Resumed or SceneState.Created)
                        unfocused.ApplySceneEvent(SceneEvent.Focus);
                }
                finally
                {
                    if (ended.state == FutureState.Value) completer.Complete();
                    else completer.CompleteException(ended.error);
                }
            });
            return completer.future;
        }
    }
}
