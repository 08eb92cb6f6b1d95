namespace Stage
{
    /// <summary>
    /// The pixel size of the headless screen that cameras and screenshots use. Stands until the screen of the interface
    /// layer provides it; the host or tests may set it.
    /// </summary>
    internal static class ScreenSize
    {
        public const int DefaultWidth = 750;
        public const int DefaultHeight = 1334;

        private static int s_width = DefaultWidth;
        private static int s_height = DefaultHeight;

        public static int Width => s_width;

        public static int Height => s_height;

        public static void Set(int width, int height)
        {
            if (width <= 0 || height <= 0)
                throw new System.ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "A screen is at least one pixel each way.");
            s_width = width;
            s_height = height;
        }

        internal static void ResetForTests()
        {
            s_width = DefaultWidth;
            s_height = DefaultHeight;
        }
    }
}
