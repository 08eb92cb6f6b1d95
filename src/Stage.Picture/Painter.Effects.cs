using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Stage.Picture
{
    internal sealed partial class Painter
    {
        private readonly List<ICameraImageEffect> m_effects = new();

        /// <summary>The main camera object's image effects, in component order, over the world drawn so far.</summary>
        private void ApplyImageEffects(Camera camera, SKBitmap target)
        {
            m_effects.Clear();
            var components = camera.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ICameraImageEffect { IsActiveAndEnabled: true } effect) m_effects.Add(effect);
            if (m_effects.Count == 0) return;
            m_canvas.Flush();
            int width = target.Width, height = target.Height;
            var source = new Texture(width, height, "world");
            var destination = new Texture(width, height, "effect");
            try
            {
                Read(target, source);
                foreach (var effect in m_effects)
                {
                    Copy(source, destination);
                    try
                    {
                        effect.OnRenderImage(source, destination);
                    }
                    catch (Exception e)
                    {
                        // One failing effect leaves the image as it was and the picture goes on.
                        StageLog.Exception(e, effect as StageObject);
                        continue;
                    }
                    (source, destination) = (destination, source);
                }
                Write(source, target);
            }
            finally
            {
                m_effects.Clear();
                StageObject.DestroyImmediate(source);
                StageObject.DestroyImmediate(destination);
            }
        }

        private static void Read(SKBitmap bitmap, Texture into)
        {
            int width = bitmap.Width, height = bitmap.Height;
            var bytes = bitmap.GetPixelSpan();
            var pixels = new Color[width * height];
            for (int y = 0; y < height; y++)
            {
                int row = (height - 1 - y) * width;
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 4;
                    float a = bytes[o + 3] / 255f;
                    // Premultiplied in the bitmap; the effect sees plain colours.
                    float k = a > 0 ? 1f / (bytes[o + 3]) : 0;
                    pixels[row + x] = new Color(bytes[o] * k, bytes[o + 1] * k, bytes[o + 2] * k, a);
                }
            }
            into.SetPixels(pixels);
        }

        private static void Write(Texture from, SKBitmap bitmap)
        {
            int width = bitmap.Width, height = bitmap.Height;
            var pixels = from.GetPixelSpan();
            var bytes = bitmap.GetPixelSpan();
            for (int y = 0; y < height; y++)
            {
                int row = (height - 1 - y) * width;
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[row + x];
                    float a = Math.Clamp(c.A, 0f, 1f);
                    int o = (y * width + x) * 4;
                    bytes[o] = Byte(c.R * a);
                    bytes[o + 1] = Byte(c.G * a);
                    bytes[o + 2] = Byte(c.B * a);
                    bytes[o + 3] = Byte(a);
                }
            }
            bitmap.NotifyPixelsChanged();
        }

        private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

        private static void Copy(Texture from, Texture to) => to.SetPixels(from.GetPixelSpan());
    }
}
