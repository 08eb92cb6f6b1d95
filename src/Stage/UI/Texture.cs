using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A picture's pixels. Headless, a texture may carry no pixels at all (a loaded one knows only its size).</summary>
    public sealed class Texture : Asset
    {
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
        }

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

        public Sprite()
        {
        }

        public Sprite(string name, Texture? texture, Rect rect, Vector2? pivot = null) : base(name)
        {
            m_texture = texture;
            m_position = rect.Min;
            m_size = rect.Size;
            m_pivot = pivot ?? new Vector2(0.5f, 0.5f);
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
    }

    /// <summary>A font by name and size; headless every font measures text with <see cref="TextMetric"/>.</summary>
    public sealed class Font : Asset
    {
        [Serialize] private int m_size = 14;

        public Font()
        {
        }

        public Font(string name, int size) : base(name)
        {
            m_size = size > 0 ? size : 14;
        }

        /// <summary>The size used when a text does not give its own.</summary>
        public int Size => m_size;

        /// <summary>A font the platform has installed ("Courier New", "Arial"), made at once.</summary>
        public static Font CreatePlatformFont(string name, int size) => new(name, size);
    }
}
