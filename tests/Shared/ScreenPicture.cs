using System;
using System.IO;
using System.Numerics;
using Stage;
using Stage.Picture;

namespace Tests.Shared
{
    /// <summary>
    /// A picture of the current frame for screen tests: colours at screen points, the share of pixels near a colour in
    /// a screen rectangle, and the PNG kept as artifacts/screens/&lt;name&gt;.png at the repository root (git-ignored),
    /// where people look at what the screens show.
    /// </summary>
    public sealed class ScreenPicture : IDisposable
    {
        private ScreenPicture(FramePicture picture)
        {
            Picture = picture;
        }

        public FramePicture Picture { get; }

        /// <summary>
        /// Draws the current frame as a player sees it (the screen's size times <paramref name="multiplier"/>); with
        /// <paramref name="colliders"/> the physics shapes too.
        /// </summary>
        public static ScreenPicture Take(int multiplier = 1, bool colliders = false) => new(FramePicture.Render(multiplier, colliders));

        /// <summary>The folder every screen test keeps its pictures in: artifacts/screens at the repository root.</summary>
        public static string Folder => Path.Combine(RepositoryRoot(), "artifacts", "screens");

        /// <summary>The colour at a screen point (screen pixels from the bottom left).</summary>
        public Color ColorAt(Vector2 screenPoint) => Picture.GetPixel(screenPoint);

        public Color ColorAt(float x, float y) => Picture.GetPixel(x, y);

        /// <summary>
        /// The share (0..1) of the picture's pixels inside a screen rectangle whose colour is within
        /// <paramref name="tolerance"/> of <paramref name="color"/> on every channel.
        /// </summary>
        public float ShareNear(Color color, Rect screenRect, float tolerance = 0.1f)
        {
            int m = Picture.Multiplier;
            int x0 = Math.Max(0, (int)MathF.Floor(screenRect.X * m)), x1 = Math.Min(Picture.Width, (int)MathF.Ceiling(screenRect.XMax * m));
            int y0 = Math.Max(0, (int)MathF.Floor(screenRect.Y * m)), y1 = Math.Min(Picture.Height, (int)MathF.Ceiling(screenRect.YMax * m));
            int all = 0, near = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    all++;
                    if (Near(Picture.GetPixel((x + 0.5f) / m, (y + 0.5f) / m), color, tolerance)) near++;
                }
            }
            return all == 0 ? 0f : (float)near / all;
        }

        /// <summary>
        /// The share (0..1) of the picture's pixels inside a screen rectangle that show <paramref name="color"/> under some
        /// light: the colour scaled by one factor from 0.3 to 1.1 (flat shading dims and lifts faces), within
        /// <paramref name="tolerance"/> on every channel.
        /// </summary>
        public float ShareNearShade(Color color, Rect screenRect, float tolerance = 0.04f)
        {
            int m = Picture.Multiplier;
            int x0 = Math.Max(0, (int)MathF.Floor(screenRect.X * m)), x1 = Math.Min(Picture.Width, (int)MathF.Ceiling(screenRect.XMax * m));
            int y0 = Math.Max(0, (int)MathF.Floor(screenRect.Y * m)), y1 = Math.Min(Picture.Height, (int)MathF.Ceiling(screenRect.YMax * m));
            int all = 0, near = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    all++;
                    if (IsShadeOf(Picture.GetPixel((x + 0.5f) / m, (y + 0.5f) / m), color, tolerance)) near++;
                }
            }
            return all == 0 ? 0f : (float)near / all;
        }

        /// <summary>Whether <paramref name="pixel"/> is <paramref name="color"/> scaled by one factor from 0.3 to 1.1, within the tolerance.</summary>
        public static bool IsShadeOf(Color pixel, Color color, float tolerance = 0.04f)
        {
            float norm = color.R * color.R + color.G * color.G + color.B * color.B;
            if (!(norm > 0)) return Near(pixel, color, tolerance);
            float k = (pixel.R * color.R + pixel.G * color.G + pixel.B * color.B) / norm;
            if (k < 0.3f || k > 1.1f) return false;
            return MathF.Abs(pixel.R - k * color.R) <= tolerance && MathF.Abs(pixel.G - k * color.G) <= tolerance
                && MathF.Abs(pixel.B - k * color.B) <= tolerance;
        }

        /// <summary>Whether two colours differ by at most <paramref name="tolerance"/> on every channel, alpha included.</summary>
        public static bool Near(Color a, Color b, float tolerance = 0.1f)
            => MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance
                && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>Writes the picture as artifacts/screens/<paramref name="name"/>.png; returns the full path.</summary>
        public string Save(string name)
        {
            if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
                throw new ArgumentException($"'{name}' is not a plain picture name.", nameof(name));
            return Picture.Save(Path.Combine(Folder, name + ".png"));
        }

        public void Dispose() => Picture.Dispose();

        /// <summary>The first folder above the test's binaries that holds the solution file.</summary>
        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"No Ostrel.slnx above {AppContext.BaseDirectory}.");
        }
    }
}
