using System;
using Ostrel.Signals;
using Stage;

namespace Ostrel.Platform.Diagnostics
{
    /// <summary>
    /// An on-screen list of the latest engine log messages for testers: at most 20, newest on top, coloured by kind, each
    /// fading out over its last 0.2 s. Only messages logged while it is shown are collected.
    /// </summary>
    public static class Console
    {
        public const float HIDING_TIME = 0.2f;
        public const float DEFAULT_DISPLAY_TIME = 2.0f;
        public const float ERROR_DISPLAY_TIME = 60.0f;

        private const int Capacity = 20;

        /// <summary>One collected message.</summary>
        public struct Item
        {
            public string message;
            public LogKind logType;

            /// <summary>Unscaled time, in seconds, at which the entry is due to go.</summary>
            public float removeTime;
        }

        private static readonly Slot s_onUpdate = OnUpdate;
        private static readonly Slot s_onRender = OnRender;
        private static readonly LogMessageHandler s_onLog = OnLogMessageReceived;

        private static bool s_visible;
        private static Item[] s_items = new Item[Capacity];
        private static int s_itemsCount;
        private static int s_itemsHead;

        public static bool visible
        {
            get => s_visible;
            set
            {
                if (value) Show();
                else Hide();
            }
        }

        /// <summary>The entries in the ring.</summary>
        internal static int count => s_itemsCount;

        /// <summary>An entry counted from the oldest (0).</summary>
        internal static Item ItemAt(int indexFromOldest) => s_items[(s_itemsHead + indexFromOldest) % Capacity];

        public static void Show()
        {
            if (s_visible) return;
            s_visible = true;
            Engine.update.Connect(s_onUpdate);
            Engine.legacyGuiRender.Connect(s_onRender);
            StageLog.MessageLogged += s_onLog;
        }

        /// <summary>Stops collecting and drawing; the entries stay for the next <see cref="Show"/>.</summary>
        public static void Hide()
        {
            if (!s_visible) return;
            s_visible = false;
            Engine.update.Disconnect(s_onUpdate);
            Engine.legacyGuiRender.Disconnect(s_onRender);
            StageLog.MessageLogged -= s_onLog;
        }

        internal static void OnLogMessageReceived(string message, string stackTrace, LogKind type)
        {
            int n = s_itemsCount;
            int h = s_itemsHead;
            if (n == Capacity) s_itemsHead = (s_itemsHead + 1) % Capacity;
            else s_itemsCount++;
            if (!string.IsNullOrEmpty(stackTrace) && type != LogKind.Log)
            {
                int end = stackTrace.IndexOf('\n');
                message += end < 0 ? stackTrace : stackTrace.Substring(0, end);
            }
            bool lasting = type is LogKind.Error or LogKind.Assert or LogKind.Exception;
            s_items[(n + h) % Capacity] = new Item
            {
                message = message,
                logType = type,
                removeTime = Clock.UnscaledTime + (lasting ? ERROR_DISPLAY_TIME : DEFAULT_DISPLAY_TIME),
            };
        }

        private static void OnUpdate(object?[] args)
        {
            // At most one entry goes per frame, the oldest.
            if (s_itemsCount == 0 || Clock.UnscaledTime <= s_items[s_itemsHead].removeTime) return;
            s_items[s_itemsHead] = default;
            s_itemsHead = (s_itemsHead + 1) % Capacity;
            s_itemsCount--;
        }

        private static void OnRender(object?[] args)
        {
            GuiLayout.Space(Gui.ScreenHeight * 120f / 1334f);
            float now = Clock.UnscaledTime;
            for (int i = s_itemsCount - 1; i >= 0; i--)
            {
                ref var item = ref s_items[(s_itemsHead + i) % Capacity];
                var color = ColorOf(item.logType);
                float fade = Math.Clamp((now + HIDING_TIME - item.removeTime) / HIDING_TIME, 0f, 1f);
                Gui.Color = new Color(color.R, color.G, color.B, 1f - fade);
                GuiLayout.Label(item.message);
            }
            Gui.Color = Color.White;
        }

        private static Color ColorOf(LogKind kind) => kind switch
        {
            LogKind.Warning => Color.Yellow,
            LogKind.Log => Color.White,
            LogKind.Error or LogKind.Assert or LogKind.Exception => Color.Red,
            _ => Color.Black,
        };

        static Console() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            // The log's event is Stage's and outlives the test: never leave the handler on it.
            StageLog.MessageLogged -= s_onLog;
            s_visible = false;
            s_items = new Item[Capacity];
            s_itemsCount = 0;
            s_itemsHead = 0;
        }
    }
}
