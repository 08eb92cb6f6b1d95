using System;
using System.Globalization;
using Ostrel.Signals;
using Stage;

namespace Ostrel.Platform.Diagnostics
{
    /// <summary>The frame rate, averaged over <see cref="frequency"/> seconds, in a box at the top right of the screen.</summary>
    public static class FPSCounter
    {
        private static readonly Slot s_onUpdate = OnUpdate;
        private static readonly Slot s_onRender = OnRender;
        private static readonly Slot s_makeStyle = MakeStyle;

        private static string m_content = string.Empty;
        private static GuiStyle? m_style;
        private static int m_frames;
        private static float m_accum;
        private static float m_frequency = 0.5f;
        private static float m_ms;
        private static float m_fps;
        private static bool m_visible;

        // What the label was last formatted from, so a steady rate formats nothing.
        private static float m_shownFps = float.NaN;
        private static float m_shownMs = float.NaN;
        private static bool m_styleSlotConnected;

        static FPSCounter()
        {
            // The skin can only be read during a GUI pass: the style is copied on the first one, before any Show draws.
            if (World.CurrentOrNull is not null) ConnectStyleSlot();
            TestResets.Register(ResetForTests);
        }

        /// <summary>Seconds per averaging interval; at least 0.1.</summary>
        public static float frequency
        {
            get => m_frequency;
            set => m_frequency = Math.Max(0.1f, value);
        }

        /// <summary>The average frame time of the last interval, in milliseconds, to one decimal.</summary>
        public static float ms => m_ms;

        /// <summary>The frames per second of the last interval, to one decimal.</summary>
        public static float fps => m_fps;

        public static bool visible => m_visible;

        public static void Show()
        {
            if (m_visible) return;
            m_visible = true;
            ConnectStyleSlot();
            Engine.update.Connect(s_onUpdate);
            Engine.legacyGuiRender.Connect(s_onRender);
        }

        /// <summary>Stops counting and drawing; the counters keep their values.</summary>
        public static void Hide()
        {
            if (!m_visible) return;
            m_visible = false;
            Engine.update.Disconnect(s_onUpdate);
            Engine.legacyGuiRender.Disconnect(s_onRender);
        }

        private static void ConnectStyleSlot()
        {
            if (m_styleSlotConnected) return;
            m_styleSlotConnected = true;
            Engine.legacyGuiRender.Connect(s_makeStyle, 1);
        }

        private static void MakeStyle(object?[] args) => m_style = new GuiStyle(Gui.Skin.Box);

        private static void OnUpdate(object?[] args)
        {
            m_frames++;
            m_accum += Clock.UnscaledDeltaTime;
            if (m_accum < m_frequency) return;
            float frameTime = m_accum / m_frames;
            m_ms = MathF.Round(frameTime * 1000f, 1);
            m_fps = MathF.Round(1f / frameTime, 1);
            m_frames = 0;
            m_accum = 0;
        }

        private static void OnRender(object?[] args)
        {
            // Shown in the middle of a GUI pass, after the style slot's one call went by.
            m_style ??= new GuiStyle(Gui.Skin.Box);
            if (m_fps != m_shownFps || m_ms != m_shownMs)
            {
                m_content = string.Format(CultureInfo.InvariantCulture, "{0} FPS ({1}ms)", m_fps, m_ms);
                m_shownFps = m_fps;
                m_shownMs = m_ms;
            }
            float w = m_style.CalcSize(m_content).X;
            Gui.Box(new Rect(Gui.ScreenWidth - w, Gui.ScreenHeight * 120f / 1334f, w, 20f), m_content, m_style);
        }

        /// <summary>
        /// Back to the first start. The style slot counts as unconnected (the engine hub's reset drops its signals), so
        /// the next <see cref="Show"/> connects it again.
        /// </summary>
        internal static void ResetForTests()
        {
            m_content = string.Empty;
            m_style = null;
            m_frames = 0;
            m_accum = 0;
            m_frequency = 0.5f;
            m_ms = 0;
            m_fps = 0;
            m_visible = false;
            m_shownFps = float.NaN;
            m_shownMs = float.NaN;
            m_styleSlotConnected = false;
        }
    }
}
