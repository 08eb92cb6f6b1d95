using System;
using System.Numerics;

namespace Stage
{
    /// <summary>An image resource (".png"): its encoded bytes and its size, read from the image header.</summary>
    public sealed class Texture : Asset
    {
        [Serialize] private byte[] m_data = Array.Empty<byte>();
        [Serialize] private int m_width;
        [Serialize] private int m_height;

        public Texture()
        {
        }

        /// <summary>A texture made at run time, without image data.</summary>
        public Texture(string name, int width, int height) : base(name)
        {
            if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture's size is not negative.");
            m_width = width;
            m_height = height;
        }

        public int Width => m_width;

        public int Height => m_height;

        /// <summary>The encoded file bytes (shared: treat as read-only).</summary>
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
    }

    /// <summary>
    /// A rectangle of a texture drawn as an image. Every image resource holds one sprite of its whole size as a sub-asset
    /// of the same name, so a sprite field may name the image's path.
    /// </summary>
    public sealed class Sprite : Asset
    {
        [Serialize] private Texture? m_texture;
        [Serialize] private Vector4 m_rect;
        [Serialize] private Vector2 m_pivot = new(0.5f, 0.5f);
        [Serialize] private float m_pixelsPerUnit = 100f;

        public Sprite()
        {
        }

        /// <summary>A sprite over <paramref name="texture"/>'s rectangle (x, y, width, height in pixels).</summary>
        public Sprite(string name, Texture? texture, Vector4 rect, Vector2? pivot = null, float pixelsPerUnit = 100f) : base(name)
        {
            m_texture = texture;
            m_rect = rect;
            m_pivot = pivot ?? new Vector2(0.5f, 0.5f);
            m_pixelsPerUnit = pixelsPerUnit;
        }

        public Texture? Texture => m_texture;

        /// <summary>x, y, width and height in pixels of the texture.</summary>
        public Vector4 Rect => m_rect;

        public float Width => m_rect.Z;

        public float Height => m_rect.W;

        /// <summary>The pivot as a fraction of the size (0.5, 0.5: the centre).</summary>
        public Vector2 Pivot => m_pivot;

        public float PixelsPerUnit => m_pixelsPerUnit;
    }
}
