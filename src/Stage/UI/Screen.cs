using System;

namespace Stage
{
    /// <summary>
    /// The device screen in pixels, origin at the bottom left. Headless it is 750 x 1334 until the host or a test says
    /// otherwise; every world starts with the default.
    /// </summary>
    public static class Screen
    {
        public const int DefaultWidth = 750;
        public const int DefaultHeight = 1334;

        private static InterfaceState State => World.Current.Interface;

        public static int Width => State.ScreenWidth;

        public static int Height => State.ScreenHeight;

        /// <summary>The part of the screen free of cut-outs and rounded corners, in pixels; the whole screen by default.</summary>
        public static Rect SafeArea => State.SafeArea ?? new Rect(0, 0, State.ScreenWidth, State.ScreenHeight);

        /// <summary>Pixels per inch reported to layout code (a phone's typical value headless).</summary>
        public static float Dpi => State.Dpi;

        /// <summary>Raised after the size or safe area changed; screen-space canvases follow it at once.</summary>
        public static event Action? Changed
        {
            add => State.ScreenChanged += value;
            remove => State.ScreenChanged -= value;
        }

        /// <summary>Sets the screen size in pixels (at least 1 x 1). A safe area set before is kept inside the new size.</summary>
        public static void SetSize(int width, int height)
        {
            if (width < 1 || height < 1)
                throw new ArgumentOutOfRangeException(nameof(width), $"A screen is at least 1 x 1 pixels, not {width} x {height}.");
            var s = State;
            if (s.ScreenWidth == width && s.ScreenHeight == height) return;
            s.ScreenWidth = width;
            s.ScreenHeight = height;
            if (s.SafeArea is { } area) s.SafeArea = ClampToScreen(area, width, height);
            s.RaiseScreenChanged();
        }

        /// <summary>Sets the safe area (clamped to the screen); null restores the whole screen.</summary>
        public static void SetSafeArea(Rect? area)
        {
            var s = State;
            s.SafeArea = area is { } a ? ClampToScreen(a, s.ScreenWidth, s.ScreenHeight) : null;
            s.RaiseScreenChanged();
        }

        public static void SetDpi(float dpi)
        {
            if (!(dpi > 0)) throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "Dots per inch are positive.");
            State.Dpi = dpi;
        }

        private static Rect ClampToScreen(Rect a, int width, int height)
        {
            float x0 = Math.Clamp(a.X, 0, width), y0 = Math.Clamp(a.Y, 0, height);
            float x1 = Math.Clamp(a.XMax, x0, width), y1 = Math.Clamp(a.YMax, y0, height);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
