using System;
using System.Numerics;

namespace Stage
{
    public partial class LayoutRect
    {
        /// <summary>
        /// Where the line of sight through a screen pixel meets this rectangle's plane, in world space. Without a camera
        /// the screen is the plane z = 0 in pixels and the line runs along z. False when the line misses the plane.
        /// </summary>
        public bool ScreenPointToWorldPoint(Vector2 screenPoint, IScreenCamera? camera, out Vector3 worldPoint)
        {
            EnsureLayoutUp();
            var m = LocalToWorldMatrix;
            var origin = m.Translation;
            var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
            if (normal.LengthSquared() < 1e-20f)
            {
                worldPoint = default;
                return false;
            }
            normal = Vector3.Normalize(normal);
            Vector3 from, dir;
            if (camera is null)
            {
                from = new Vector3(screenPoint.X, screenPoint.Y, 0);
                dir = Vector3.UnitZ;
            }
            else
            {
                var ray = camera.ScreenPointToRay(screenPoint);
                from = ray.Origin;
                dir = ray.Direction;
            }
            float denom = Vector3.Dot(normal, dir);
            if (MathF.Abs(denom) < 1e-7f)
            {
                worldPoint = default;
                return false;
            }
            float t = Vector3.Dot(normal, origin - from) / denom;
            // A camera only sees in front of it; the camera-less screen line runs both ways.
            if (camera is not null && t < 0)
            {
                worldPoint = default;
                return false;
            }
            worldPoint = from + dir * t;
            return true;
        }

        /// <summary>A screen pixel as a point of this rectangle's local space (relative to the pivot).</summary>
        public bool ScreenPointToLocalPoint(Vector2 screenPoint, IScreenCamera? camera, out Vector2 localPoint)
        {
            if (!ScreenPointToWorldPoint(screenPoint, camera, out var world))
            {
                localPoint = default;
                return false;
            }
            var l = InverseTransformPoint(world);
            localPoint = new Vector2(l.X, l.Y);
            return true;
        }

        /// <summary>True when the screen pixel falls inside this rectangle.</summary>
        public bool ContainsScreenPoint(Vector2 screenPoint, IScreenCamera? camera)
            => ScreenPointToLocalPoint(screenPoint, camera, out var local) && Rect.Contains(local);

        /// <summary>The screen pixel of a world point: through the camera, or the point's x and y without one.</summary>
        public static Vector2 WorldToScreenPoint(IScreenCamera? camera, Vector3 worldPoint)
        {
            if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
            var s = camera.WorldToScreenPoint(worldPoint);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>The screen pixel of this rectangle's pivot.</summary>
        public Vector2 ScreenPosition(IScreenCamera? camera = null)
        {
            EnsureLayoutUp();
            return WorldToScreenPoint(camera, Position);
        }

        /// <summary>The screen pixel of a point of the own rectangle given as fractions (0.5, 0.5 is the centre).</summary>
        public Vector2 ScreenPointOf(Vector2 normalized, IScreenCamera? camera = null)
        {
            EnsureLayoutUp();
            var r = Rect;
            var local = new Vector3(r.X + r.Width * normalized.X, r.Y + r.Height * normalized.Y, 0);
            return WorldToScreenPoint(camera, TransformPoint(local));
        }
    }
}
