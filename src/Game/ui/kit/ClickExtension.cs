using System;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// Button binding with one debounce for the whole application: a click taken on any bound button blocks every bound
    /// button for <see cref="CLICK_INTERVAL"/> seconds of real time.
    /// </summary>
    public static class ClickExtension
    {
        public const float CLICK_INTERVAL = 0.4f;

        private static float s_lastClickTime;

        /// <summary>
        /// Binds <paramref name="button"/>: each click that passes the debounce asks <paramref name="callback"/> for the
        /// action to run (none: nothing more happens, the debounce is still taken). Asking at click time lets a view
        /// bind once and have its model replaced later.
        /// </summary>
        public static void Click(this Button button, Func<Action?> callback)
        {
            if (!button) throw new ArgumentNullException(nameof(button));
            ArgumentNullException.ThrowIfNull(callback);
            button.Clicked.AddListener(Listener(callback));
        }

        /// <summary>Binds every button to one shared listener; a missing button binds none of them.</summary>
        public static void Click(this Button[] buttons, Func<Action?> callback)
        {
            if (buttons is null || Array.Exists(buttons, b => !b)) throw new ArgumentNullException(nameof(buttons));
            ArgumentNullException.ThrowIfNull(callback);
            var listener = Listener(callback);
            foreach (var button in buttons) button.Clicked.AddListener(listener);
        }

        private static Action Listener(Func<Action?> callback) => () =>
        {
            // Compared as a sum so that a click exactly one interval later passes despite float rounding.
            if (Clock.RealtimeSinceStartup < s_lastClickTime + CLICK_INTERVAL) return;
            s_lastClickTime = Clock.RealtimeSinceStartup;
            callback()?.Invoke();
        };

        static ClickExtension() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_lastClickTime = 0;
    }
}
