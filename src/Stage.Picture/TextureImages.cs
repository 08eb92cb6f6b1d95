using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// The drawable image of a texture, rows from the top as pictures count them. A texture loaded from a PNG is
    /// decoded once (keyed by its encoded bytes, so new bytes decode anew); a written texture is converted again only
    /// after its pixels changed. A texture without pixels has no image.
    /// </summary>
    internal static class TextureImages
    {
        private sealed class Decoded
        {
            public SKImage? Image;
        }

        private sealed class Written
        {
            public int Version = -1;
            public SKImage? Image;
        }

        private static readonly ConditionalWeakTable<byte[], Decoded> s_decoded = new();
        private static readonly ConditionalWeakTable<Texture, Written> s_written = new();
        private static readonly ConditionalWeakTable<SKImage, Dictionary<SKRectI, SKImage>> s_parts = new();

        [ThreadStatic] private static byte[]? s_rgba;

        public static SKImage? Of(Texture? texture)
        {
            if (texture is null || texture.IsDestroyed || texture.Width < 1 || texture.Height < 1) return null;
            if (!texture.GetPixelSpan().IsEmpty) return OfWritten(texture);
            var data = texture.EncodedData;
            if (data.Length == 0) return null;
            var decoded = s_decoded.GetValue(data, static d => new Decoded { Image = Decode(d) });
            return decoded.Image;
        }

        /// <summary>
        /// The part of an image a sprite shows (texture pixels, y up), as an image of its own, so drawing it scaled never
        /// blends in the pixels beside it on a sheet; <paramref name="within"/> gives the source in the part's own
        /// pixels. A part that is not whole pixels inside the image is the image itself.
        /// </summary>
        public static SKImage PartOf(SKImage image, Rect part, Rect source, out Rect within)
        {
            within = source;
            int x = (int)part.X, y = (int)part.Y, w = (int)part.Width, h = (int)part.Height;
            if (x != part.X || y != part.Y || w != part.Width || h != part.Height || w < 1 || h < 1) return image;
            if (x < 0 || y < 0 || x + w > image.Width || y + h > image.Height || (w == image.Width && h == image.Height)) return image;
            var rows = new SKRectI(x, image.Height - y - h, x + w, image.Height - y);
            SKImage? cut;
            lock (s_parts)
            {
                var parts = s_parts.GetOrCreateValue(image);
                if (!parts.TryGetValue(rows, out cut))
                {
                    cut = image.Subset(rows);
                    if (cut is null) return image;
                    parts[rows] = cut;
                }
            }
            within = new Rect(source.X - x, source.Y - y, source.Width, source.Height);
            return cut;
        }

        /// <summary>Decodes at once (a lazily decoded image would decode again on every draw); null when the bytes do not decode.</summary>
        private static SKImage? Decode(byte[] data)
        {
            using var bitmap = SKBitmap.Decode(data);
            return bitmap is null ? null : SKImage.FromBitmap(bitmap);
        }

        private static SKImage? OfWritten(Texture texture)
        {
            var entry = s_written.GetOrCreateValue(texture);
            if (entry.Version == texture.PixelVersion && entry.Image is not null) return entry.Image;
            int w = texture.Width, h = texture.Height;
            var pixels = texture.GetPixelSpan();
            if (pixels.Length < w * h) return null;
            int size = w * h * 4;
            var rgba = s_rgba is { } b && b.Length >= size ? b : s_rgba = new byte[size];
            // Texture rows run from the bottom up; image rows from the top down.
            for (int y = 0; y < h; y++)
            {
                var row = pixels.Slice(y * w, w);
                int o = (h - 1 - y) * w * 4;
                for (int x = 0; x < w; x++, o += 4)
                {
                    var c = row[x];
                    rgba[o] = PictureMath.ToByte(c.R);
                    rgba[o + 1] = PictureMath.ToByte(c.G);
                    rgba[o + 2] = PictureMath.ToByte(c.B);
                    rgba[o + 3] = PictureMath.ToByte(c.A);
                }
            }
            entry.Image?.Dispose();
            entry.Image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba.AsSpan(0, size));
            entry.Version = texture.PixelVersion;
            return entry.Image;
        }
    }
}
