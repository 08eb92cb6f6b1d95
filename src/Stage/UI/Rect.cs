using System;
using System.Globalization;
using System.Numerics;

namespace Stage
{
    /// <summary>An axis-aligned rectangle: the corner with the smallest coordinates, a width and a height.</summary>
    public readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public static readonly Rect Zero = default;

        public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

        public Vector2 Min => new(X, Y);
        public Vector2 Max => new(X + Width, Y + Height);
        public Vector2 Size => new(Width, Height);
        public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
        public float XMax => X + Width;
        public float YMax => Y + Height;

        /// <summary>Edges count as inside, so a point on the border of two rectangles hits both.</summary>
        public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

        public bool Overlaps(Rect other) => other.X <= XMax && other.XMax >= X && other.Y <= YMax && other.YMax >= Y;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})");
    }

    /// <summary>Integer-free edge offsets (left, right, top, bottom), for paddings.</summary>
    public readonly record struct Edges(float Left, float Right, float Top, float Bottom)
    {
        public float Horizontal => Left + Right;
        public float Vertical => Top + Bottom;

        public static Edges All(float value) => new(value, value, value, value);

        public static Edges operator +(Edges a, Edges b) => new(a.Left + b.Left, a.Right + b.Right, a.Top + b.Top, a.Bottom + b.Bottom);

        internal static float Clamp0(float v) => Math.Max(0, v);
    }
}
