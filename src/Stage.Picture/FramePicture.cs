using System;
using System.Numerics;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// A picture of the current frame, in memory: the main camera's background, the world through the main camera
    /// (world-space canvases among it, through their own camera), then the screen-space canvases from the lowest sort
    /// order up, each tree parent first and earlier siblings first, so what lies on top is what a tap hits. It is the
    /// screen's size times the multiplier; pixels are read in screen pixels from the bottom left, as the screen counts.
    /// One frame always gives the same picture, byte for byte.
    /// </summary>
    public sealed class FramePicture : IDisposable
    {
        private readonly SKBitmap m_bitmap;

        private FramePicture(SKBitmap bitmap, int multiplier)
        {
            m_bitmap = bitmap;
            Multiplier = multiplier;
        }

        /// <summary>Pixels across (the screen's width times the multiplier).</summary>
        public int Width => m_bitmap.Width;

        /// <summary>Pixels up (the screen's height times the multiplier).</summary>
        public int Height => m_bitmap.Height;

        public int Multiplier { get; }

        /// <summary>
        /// Draws the current world's frame at the screen's size times <paramref name="multiplier"/> (1 to
        /// <see cref="ScreenCapture.MaxMultiplier"/>): what a player sees, or with <paramref name="colliders"/> the
        /// physics shapes too (solid ones grey, triggers translucent green).
        /// </summary>
        public static FramePicture Render(int multiplier = 1, bool colliders = false)
        {
            ScreenCapture.CheckMultiplier(multiplier);
            var world = World.Current;
            var info = new SKImageInfo(Screen.Width * multiplier, Screen.Height * multiplier, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bitmap = new SKBitmap(info);
            try
            {
                using (var canvas = new SKCanvas(bitmap)) Painter.ForThisThread.Paint(world, canvas, multiplier, colliders, bitmap);
                return new FramePicture(bitmap, multiplier);
            }
            catch
            {
                bitmap.Dispose();
                throw;
            }
        }

        /// <summary>Makes <see cref="ScreenCapture.Capture"/> write the drawn frame instead of its plain fill.</summary>
        public static void Install() => ScreenCapture.FrameDrawer = static multiplier =>
        {
            using var picture = Render(multiplier);
            return picture.EncodePng();
        };

        /// <summary>The colour shown at a screen point (screen pixels from the bottom left).</summary>
        public Color GetPixel(Vector2 screenPoint) => GetPixel(screenPoint.X, screenPoint.Y);

        public Color GetPixel(float screenX, float screenY)
        {
            int x = (int)MathF.Floor(screenX * Multiplier);
            int y = Height - 1 - (int)MathF.Floor(screenY * Multiplier);
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(screenX), FormattableString.Invariant($"({screenX}, {screenY}) is off the screen."));
            return PictureMath.FromSk(m_bitmap.GetPixel(x, y));
        }

        // Screens are mostly flat areas: the "sub" filter with light compression keeps files small at a quarter of the
        // time every filter at the default level takes.
        private static readonly SKPngEncoderOptions s_png = new(SKPngEncoderFilterFlags.Sub, 3);

        /// <summary>The picture as PNG file bytes.</summary>
        public byte[] EncodePng()
        {
            using var pixmap = m_bitmap.PeekPixels();
            using var data = pixmap.Encode(s_png)
                ?? throw new InvalidOperationException("The picture could not be encoded as PNG.");
            return data.ToArray();
        }

        /// <summary>
        /// Writes the PNG to <paramref name="path"/> by the screenshot rules: a full path is the caller's place, a relative
        /// one goes under the persistent data folder and may not climb out of it; the file is replaced whole or not at all.
        /// Returns the full path written.
        /// </summary>
        public string Save(string path)
        {
            var full = ScreenCapture.ResolvePath(path);
            AtomicFile.WriteAllBytes(full, EncodePng());
            return full;
        }

        public void Dispose() => m_bitmap.Dispose();
    }
}
