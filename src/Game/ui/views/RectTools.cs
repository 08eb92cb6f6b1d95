using System.Numerics;

namespace Ostrel
{
    /// <summary>Anchor and corner arithmetic for placing items in lists, grids and ladders.</summary>
    public static class RectTools
    {
        /// <summary>Which axes <see cref="CornerPositionToAnchored"/> adjusts: x for the left edge, y for the top edge.</summary>
        public static class Corner
        {
            public static readonly Vector2 TopLeft = new(1, 1);
            public static readonly Vector2 MiddleLeft = new(1, 0);
            public static readonly Vector2 TopCenter = new(0, 1);
        }

        /// <summary>Anchors spanning the whole parent (exact comparison).</summary>
        public static bool IsStretchAnchors(Vector2 min, Vector2 max) => min == Vector2.Zero && max == Vector2.One;

        public static void SetCenterAnchors(ref Vector2 min, ref Vector2 max)
        {
            min = new Vector2(0.5f, 0.5f);
            max = new Vector2(0.5f, 0.5f);
        }

        public static void SetStretchAnchors(ref Vector2 min, ref Vector2 max)
        {
            min = Vector2.Zero;
            max = Vector2.One;
        }

        /// <summary>
        /// The anchored position of the pivot of a rectangle whose corner (per <paramref name="corner"/>'s axes) is to stand
        /// at <paramref name="position"/>.
        /// </summary>
        public static Vector2 CornerPositionToAnchored(Vector2 position, Vector2 pivot, Vector2 size, Vector2 corner)
            => position + new Vector2(pivot.X * size.X * corner.X, -(size.Y * (1 - pivot.Y) * corner.Y));
    }
}
