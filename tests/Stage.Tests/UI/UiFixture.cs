/*
 * Shared helpers for building interface trees in tests, and a camera with simple arithmetic for
 * world-space canvases. Ui.Canvas makes a root, whose Rect serves as the parent for Rect, Box and
 * Stretch, and Add then puts a component on the rectangle they return. The camera's two
 * conversions undo each other in x and y, so a test can go from a world point to a pixel and back.
 */
using System;
using System.Numerics;
using Stage;

namespace Stage.Tests.UI
{
    /// <summary>An orthographic camera looking along +z, centred on a world point, for world-space canvases.</summary>
    internal sealed class OrthoTestCamera : Script, IScreenCamera
    {
        public Vector2 Center;
        public float HalfHeight = 5f;

        /// <summary>
        /// The screen's height spans 2 x HalfHeight world units. It is worked out on each use, so
        /// it follows a changed screen size; HalfHeight must not be 0, as WorldToScreenPoint
        /// divides by this.
        /// </summary>
        private float UnitsPerPixel => HalfHeight * 2 / Screen.Height;

        public Ray ScreenPointToRay(Vector2 screenPoint)
        {
            var wx = Center.X + (screenPoint.X - Screen.Width * 0.5f) * UnitsPerPixel;
            var wy = Center.Y + (screenPoint.Y - Screen.Height * 0.5f) * UnitsPerPixel;
            // The ray starts at z = -100, which is why WorldToScreenPoint adds 100: its depth is
            // the distance along this ray.
            return new Ray(new Vector3(wx, wy, -100), Vector3.UnitZ);
        }

        public Vector3 WorldToScreenPoint(Vector3 worldPoint)
            => new((worldPoint.X - Center.X) / UnitsPerPixel + Screen.Width * 0.5f, (worldPoint.Y - Center.Y) / UnitsPerPixel + Screen.Height * 0.5f, worldPoint.Z + 100);
    }

    internal static class Ui
    {
        public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
        {
            var obj = new SceneObject(name);
            obj.AddComponent<LayoutRect>();
            var c = obj.AddComponent<Canvas>();
            c.SortOrder = sortOrder;
            return c;
        }

        /// <summary>A rectangle under a parent with the given layout.</summary>
        public static LayoutRect Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
        {
            var obj = new SceneObject(name);
            var r = obj.AddComponent<LayoutRect>();
            r.SetParent(parent, false);
            // Set after parenting, so the given layout stands whatever SetParent did to the
            // rectangle's placement.
            r.SetLayout(anchorMin, anchorMax, pivot, anchored, sizeDelta);
            return r;
        }

        /// <summary>A centred rectangle of a size at a position of the parent.</summary>
        public static LayoutRect Box(Transform parent, string name, Vector2 center, Vector2 size)
            => Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), center, size);

        /// <summary>
        /// Anchors at opposite corners with no size delta give the parent's own size, also after
        /// the parent is resized.
        /// </summary>
        public static LayoutRect Stretch(Transform parent, string name)
            => Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

        public static T Add<T>(LayoutRect rect) where T : Component, new() => rect.SceneObject.AddComponent<T>();

        public static bool Near(Vector2 a, Vector2 b, float eps = 1e-3f) => Vector2.Distance(a, b) <= eps;

        public static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, so failure
        /// messages read alike.
        /// </summary>
        public static string Show(Vector2 v) => FormattableString.Invariant($"({v.X}, {v.Y})");
    }
}
