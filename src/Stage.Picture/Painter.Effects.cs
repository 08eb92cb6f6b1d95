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
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    into.SetPixel(x, height - 1 - y, PictureMath.FromSk(bitmap.GetPixel(x, y)));
        }

        private static void Write(Texture from, SKBitmap bitmap)
        {
            int width = bitmap.Width, height = bitmap.Height;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    bitmap.SetPixel(x, y, PictureMath.ToSk(from.GetPixel(x, height - 1 - y)));
        }

        private static void Copy(Texture from, Texture to)
        {
            var pixels = from.GetPixelSpan();
            int width = from.Width;
            for (int i = 0; i < pixels.Length; i++) to.SetPixel(i % width, i / width, pixels[i]);
        }
    }
}
