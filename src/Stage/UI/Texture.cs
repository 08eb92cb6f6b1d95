using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A picture: its size, its pixels when made or written at run time, and the encoded file bytes when loaded from an
    /// image resource (".png"; headless, a loaded texture knows only its size from the image header).
    /// </summary>
    public sealed class Texture : Asset
    {
        [Serialize] private byte[] m_data = Array.Empty<byte>();
        [Serialize] private int m_width;
        [Serialize] private int m_height;
        private Color[]? m_pixels;

        public Texture()
        {
        }

        /// <summary>A texture of the given size with clear pixels that can be written.</summary>
        public Texture(int width, int height, string name = "") : base(name)
        {
            if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1 x 1, not {width} x {height}.");
            m_width = width;
            m_height = height;
            m_pixels = new Color[width * height];
        }

        public int Width => m_width;

        public int Height => m_height;

        /// <summary>The encoded file bytes (shared: treat as read-only); empty for a texture made at run time.</summary>
        public byte[] EncodedData => m_data;

        /// <summary>Reads the size from a PNG header; false when the bytes are not a PNG image.</summary>
        internal static bool TryReadPng(byte[] data, out int width, out int height)
        {
            width = height = 0;
            ReadOnlySpan<byte> sig = stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
            if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(sig)) return false;
            if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return false;
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
            return width > 0 && height > 0;
        }

        internal void Set(byte[] data, int width, int height)
        {
            m_data = data;
            m_width = width;
            m_height = height;
        }

        /// <summary>A 1 x 1 texture of one colour (backgrounds of boxes and windows).</summary>
        public static Texture Solid(Color color, string name = "")
        {
            var t = new Texture(1, 1, name);
            t.SetPixel(0, 0, color);
            return t;
        }

        public Color GetPixel(int x, int y)
        {
            if (m_pixels is null || (uint)x >= (uint)m_width || (uint)y >= (uint)m_height) return Color.Clear;
            return m_pixels[y * m_width + x];
        }

        public void SetPixel(int x, int y, Color color)
        {
            m_pixels ??= new Color[Math.Max(1, m_width) * Math.Max(1, m_height)];
            if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {m_width} x {m_height} texture.");
            m_pixels[y * m_width + x] = color;
            PixelVersion++;
        }

        /// <summary>Writes every pixel at once, row by row from the bottom (y = 0) up, <see cref="Width"/> to a row.</summary>
        public void SetPixels(ReadOnlySpan<Color> pixels)
        {
            int count = Math.Max(1, m_width) * Math.Max(1, m_height);
            if (pixels.Length != count)
                throw new ArgumentException($"A {m_width} x {m_height} texture takes {count} pixels, not {pixels.Length}.", nameof(pixels));
            m_pixels ??= new Color[count];
            pixels.CopyTo(m_pixels);
            PixelVersion++;
        }

        /// <summary>
        /// The written pixels, row by row from the bottom (y = 0) up, <see cref="Width"/> to a row; empty for a texture
        /// that holds only encoded bytes or a size.
        /// </summary>
        public ReadOnlySpan<Color> GetPixelSpan() => m_pixels;

        /// <summary>Counts pixel writes, so a reader that converted the pixels knows when to convert them again.</summary>
        internal int PixelVersion { get; private set; }

        /// <summary>Takes the written pixels into use; headless there is nothing to upload.</summary>
        public void Apply()
        {
        }

        protected override void OnAssetDestroyed() => m_pixels = null;
    }

    /// <summary>A rectangle of a texture drawn as a picture, with a pivot as a fraction of its size.</summary>
    public sealed class Sprite : Asset
    {
        [Serialize] private Texture? m_texture;
        [Serialize] private Vector2 m_position;
        [Serialize] private Vector2 m_size;
        [Serialize] private Vector2 m_pivot = new(0.5f, 0.5f);
        [Serialize] private float m_pixelsPerUnit = 100f;

        public Sprite()
        {
        }

        public Sprite(string name, Texture? texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f) : base(name)
        {
            m_texture = texture;
            m_position = rect.Min;
            m_size = rect.Size;
            m_pivot = pivot ?? new Vector2(0.5f, 0.5f);
            m_pixelsPerUnit = pixelsPerUnit;
        }

        /// <summary>A sprite over a whole texture.</summary>
        public static Sprite Create(string name, Texture texture) => new(name, texture, new Rect(0, 0, texture.Width, texture.Height));

        /// <summary>A sprite of a size without pixels (what headless loading gives when only the size is known).</summary>
        public static Sprite Create(string name, float width, float height) => new(name, null, new Rect(0, 0, width, height));

        public Texture? Texture => m_texture;

        /// <summary>The part of the texture, in pixels.</summary>
        public Rect TextureRect => new(m_position.X, m_position.Y, m_size.X, m_size.Y);

        public Vector2 Size => m_size;

        public Vector2 Pivot => m_pivot;

        public float Width => m_size.X;

        public float Height => m_size.Y;

        public float PixelsPerUnit => m_pixelsPerUnit;
    }

    /// <summary>A font by name and size; headless every font measures text with <see cref="TextMetric"/>.</summary>
    public sealed class Font : Asset
    {
        [Serialize] private int m_size = 14;
        [Serialize] private string m_family = "";

        public Font()
        {
        }

        public Font(string name, int size) : base(name)
        {
            m_size = size > 0 ? size : 14;
        }

        /// <summary>The size used when a text does not give its own.</summary>
        public int Size => m_size;

        /// <summary>The face's family ("DejaVu Sans Mono"); the font's name when its data names none.</summary>
        public string Family => m_family.Length > 0 ? m_family : Name;

        /// <summary>A font the platform has installed ("Courier New", "Arial"), made at once.</summary>
        public static Font CreatePlatformFont(string name, int size) => new(name, size);
    }
}
