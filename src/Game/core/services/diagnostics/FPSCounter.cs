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

        private static string s_content = string.Empty;
        private static GuiStyle? s_style;
        private static int s_frames;
        private static float s_accum;
        private static float s_frequency = 0.5f;
        private static float s_ms;
        private static float s_fps;
        private static bool s_visible;

        // What the label was last formatted from, so a steady rate formats nothing.
        private static float s_shownFps = float.NaN;
        private static float s_shownMs = float.NaN;
        private static bool s_styleSlotConnected;

        static FPSCounter()
        {
            // The skin can only be read during a GUI pass: the style is copied on the first one, before any Show draws.
            if (World.CurrentOrNull is not null) ConnectStyleSlot();
            TestResets.Register(ResetForTests);
        }

        /// <summary>Seconds per averaging interval; at least 0.1.</summary>
        public static float frequency
        {
            get => s_frequency;
            set => s_frequency = Math.Max(0.1f, value);
        }

        /// <summary>The average frame time of the last interval, in milliseconds, to one decimal.</summary>
        public static float ms => s_ms;

        /// <summary>The frames per second of the last interval, to one decimal.</summary>
        public static float fps => s_fps;

        public static bool visible => s_visible;

        public static void Show()
        {
            if (s_visible) return;
            s_visible = true;
            ConnectStyleSlot();
            Engine.update.Connect(s_onUpdate);
            Engine.legacyGuiRender.Connect(s_onRender);
        }

        /// <summary>Stops counting and drawing; the counters keep their values.</summary>
        public static void Hide()
        {
            if (!s_visible) return;
            s_visible = false;
            Engine.update.Disconnect(s_onUpdate);
            Engine.legacyGuiRender.Disconnect(s_onRender);
        }

        private static void ConnectStyleSlot()
        {
            if (s_styleSlotConnected) return;
            s_styleSlotConnected = true;
            Engine.legacyGuiRender.Connect(s_makeStyle, 1);
        }

        private static void MakeStyle(object?[] args) => s_style = new GuiStyle(Gui.Skin.Box);

        private static void OnUpdate(object?[] args)
        {
            s_frames++;
            s_accum += Clock.UnscaledDeltaTime;
            if (s_accum < s_frequency) return;
            float frameTime = s_accum / s_frames;
            s_ms = MathF.Round(frameTime * 1000f, 1);
            s_fps = MathF.Round(1f / frameTime, 1);
            s_frames = 0;
            s_accum = 0;
        }

        private static void OnRender(object?[] args)
        {
            // Shown in the middle of a GUI pass, after the style slot's one call went by.
            s_style ??= new GuiStyle(Gui.Skin.Box);
            if (s_fps != s_shownFps || s_ms != s_shownMs)
            {
                s_content = string.Format(CultureInfo.InvariantCulture, "{0} FPS ({1}ms)", s_fps, s_ms);
                s_shownFps = s_fps;
                s_shownMs = s_ms;
            }
            float w = s_style.CalcSize(s_content).X;
            Gui.Box(new Rect(Gui.ScreenWidth - w, Gui.ScreenHeight * 120f / 1334f, w, 20f), s_content, s_style);
        }

        /// <summary>
        /// Back to the first start. The style slot counts as unconnected (the engine hub's reset drops its signals), so
        /// the next <see cref="Show"/> connects it again.
        /// </summary>
        internal static void ResetForTests()
        {
            s_content = string.Empty;
            s_style = null;
            s_frames = 0;
            s_accum = 0;
            s_frequency = 0.5f;
            s_ms = 0;
            s_fps = 0;
            s_visible = false;
            s_shownFps = float.NaN;
            s_shownMs = float.NaN;
            s_styleSlotConnected = false;
        }
    }
}
