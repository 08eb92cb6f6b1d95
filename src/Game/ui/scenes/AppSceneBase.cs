using System;
using System.Collections.Generic;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using TamrelFramework;

namespace Ostrel.Arch.Scene
{
    /// <summary>
    /// The base of every screen and popup: the scene state machine the router drives, the back action and the header
    /// flags applied whenever the scene gains the focus.
    /// </summary>
    public abstract class AppSceneBase : LoopBehaviour, IAppScene
    {
        /// <summary>
        /// Which elements of the application header a screen shows. A screen starts from a preset and names what it
        /// adds: <c>HeaderState.Hidden with { gold = true, ticket = true }</c>.
        /// </summary>
        public readonly record struct HeaderState(bool back, bool gold, bool ticket, bool energy, bool settings, bool footer)
        {
            /// <summary>No header element and no footer.</summary>
            public static HeaderState Hidden => default;

            /// <summary>The back button alone.</summary>
            public static HeaderState BackOnly => Hidden with { back = true };
        }

        private readonly IAppRouter m_router;
        private readonly IAppContext m_context;
        private HeaderState? m_headerState;
        private SceneState m_state;
        private readonly Dictionary<string, Dictionary<object, object?>> m_dictCache = new(StringComparer.Ordinal);
        private readonly Dictionary<string, object?> m_cache = new(StringComparer.Ordinal);

        protected AppSceneBase()
        {
            m_router = Locator.Resolve<IAppRouter>();
            m_context = Locator.Resolve<IAppContext>();
            m_state = SceneState.Created;
        }

        public IAppRouter router => m_router;

        public IAppContext context => m_context;

        /// <summary>The back key's action.</summary>
        public virtual void Back() => OnBack();

        public virtual SceneState sceneState => m_state;

        /// <summary>
        /// Moves the scene on by one router event. Every move passes through the states between (a focused scene that
        /// is destroyed loses the focus, is paused, then dropped); an event its state cannot take is logged and ignored.
        /// </summary>
        public virtual void ApplySceneEvent(SceneEvent sceneEvent)
        {
            switch (sceneEvent)
            {
                case SceneEvent.Resume:
                    if (m_state == SceneState.Created) EnterResumed();
                    else if (m_state != SceneState.Resumed) LogCannot(sceneEvent);
                    break;
                case SceneEvent.Focus:
                    if (m_state == SceneState.Destroyed)
                    {
                        LogCannot(sceneEvent);
                        break;
                    }
                    if (m_state == SceneState.Created) EnterResumed();
                    if (m_state == SceneState.Resumed) EnterFocused();
                    break;
                case SceneEvent.Unfocus:
                    if (m_state == SceneState.Focused) LeaveFocused();
                    else if (m_state != SceneState.Resumed) LogCannot(sceneEvent);
                    break;
                case SceneEvent.Pause:
                    if (m_state == SceneState.Destroyed)
                    {
                        LogCannot(sceneEvent);
                        break;
                    }
                    if (m_state == SceneState.Focused) LeaveFocused();
                    if (m_state == SceneState.Resumed) EnterPaused();
                    break;
                case SceneEvent.Destroy:
                    if (m_state == SceneState.Destroyed) break;
                    if (m_state == SceneState.Focused) LeaveFocused();
                    if (m_state == SceneState.Resumed) EnterPaused();
                    m_state = SceneState.Destroyed;
                    Drop();
                    break;
                default:
                    throw new ArgumentException("Invalid sceneEvent " + sceneEvent);
            }
        }

        /// <summary>Routes back; screens override it to block or redirect the back key.</summary>
        protected virtual void OnBack() => m_router.RouteBack(this);

        protected virtual void OnPause()
        {
        }

        protected virtual void OnResume()
        {
        }

        protected virtual void OnFocus()
        {
        }

        protected virtual void OnFocusLost()
        {
        }

        /// <summary>Keeps the header flags of this screen; applies them at once when it has the focus, else at its next focus.</summary>
        protected void SetHeader(HeaderState headerState)
        {
            m_headerState = headerState;
            if (m_state == SceneState.Focused) ApplyHeader();
        }

        /// <summary>The value kept under <paramref name="cacheName"/>, made by <paramref name="factory"/> on the first call (null included).</summary>
        protected T Cached<T>(string cacheName, Func<T> factory)
        {
            if (!m_cache.TryGetValue(cacheName, out var value))
            {
                value = factory();
                m_cache.Add(cacheName, value);
            }
            return (T)value!;
        }

        /// <summary>The value kept under <paramref name="cacheName"/> and <paramref name="key"/>, made by <paramref name="factory"/> on a miss.</summary>
        protected T Cached<TKey, T>(string cacheName, TKey key, Func<TKey, T> factory)
            where TKey : notnull
        {
            if (!m_dictCache.TryGetValue(cacheName, out var inner))
            {
                inner = new Dictionary<object, object?>();
                m_dictCache.Add(cacheName, inner);
            }
            if (!inner.TryGetValue(key, out var value))
            {
                value = factory(key);
                inner.Add(key, value);
            }
            return (T)value!;
        }

        // Each state is stored before the hook of its step runs, so a hook reads the state it is entering.
        private void EnterResumed()
        {
            m_state = SceneState.Resumed;
            OnResume();
        }

        private void EnterFocused()
        {
            m_state = SceneState.Focused;
            OnFocus();
            ApplyHeader();
        }

        private void LeaveFocused()
        {
            m_state = SceneState.Resumed;
            OnFocusLost();
        }

        private void EnterPaused()
        {
            m_state = SceneState.Created;
            OnPause();
        }

        private void ApplyHeader()
        {
            // A scene without flags of its own leaves the header as the previous scene set it.
            if (m_headerState is not { } h) return;
            m_context.SetHeaderEnabled(h.back, h.gold, h.ticket, h.energy, h.settings, h.footer);
        }

        private void LogCannot(SceneEvent sceneEvent)
            => StageLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Cannot {0} scene {1} in {2} state", sceneEvent, GetType().Name, m_state));
    }
}
