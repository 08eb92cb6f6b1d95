using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>What a hit test found: the object of the raycast target and the canvas it is on.</summary>
    public readonly record struct InterfaceHit(SceneObject Target, Canvas Canvas)
    {
        public IScreenCamera? Camera => Canvas.EventCamera;
    }

    /// <summary>A component whose rectangle clips the hit test of everything below it.</summary>
    internal interface IHitClipper
    {
        LayoutRect? ClipRect { get; }
    }

    /// <summary>Clips hits to its own rectangle: parts of children outside it cannot be hit (a mask, headless).</summary>
    public sealed class RectClip : Script, IHitClipper
    {
        LayoutRect? IHitClipper.ClipRect => Transform as LayoutRect;

        protected override void OnEnabled() => SceneObject.World!.Interface.AddClipper(this);

        protected override void OnDisabled() => SceneObject.World!.Interface.RemoveClipper(this);
    }

    internal sealed partial class InterfaceState
    {
        private readonly List<IHitClipper> m_clipOwners = new();
        private readonly HashSet<LayoutRect> m_clippers = new();

        /// <summary>Components whose rectangle clips hits for everything below it (scroll viewports, masks).</summary>
        internal void AddClipper(IHitClipper owner)
        {
            if (!m_clipOwners.Contains(owner)) m_clipOwners.Add(owner);
        }

        internal void RemoveClipper(IHitClipper owner) => m_clipOwners.Remove(owner);

        private void CollectClippers() => CollectClipRects(m_clippers);

        /// <summary>The rectangles that clip what lies below them now (the picture of a frame clips by the same).</summary>
        internal void CollectClipRects(HashSet<LayoutRect> into)
        {
            into.Clear();
            for (int i = 0; i < m_clipOwners.Count; i++)
            {
                var r = m_clipOwners[i].ClipRect;
                if (r is not null && !r.IsDestroyed) into.Add(r);
            }
        }

        /// <summary>
        /// The top-most raycast target under a screen point: canvases in sort order, the highest first; inside a canvas
        /// later siblings above earlier ones and children above their parent. A target counts when its object is active,
        /// its visual enabled and a raycast target, its point inside every clipping rectangle above it, no fading group
        /// above it lets touches through, and no hit-test filter on it or above it refuses the point.
        /// </summary>
        internal InterfaceHit? HitTop(Vector2 screenPoint) => HitInternal(screenPoint, null);

        internal void HitAll(Vector2 screenPoint, List<InterfaceHit> results)
        {
            results.Clear();
            HitInternal(screenPoint, results);
        }

        private InterfaceHit? HitInternal(Vector2 screenPoint, List<InterfaceHit>? all)
        {
            CollectClippers();
            var canvases = CanvasesTopFirst();
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                // A nested canvas is hit as part of its root's tree.
                if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
                var camera = canvas.EventCamera;
                if (canvas.RenderMode == CanvasRenderMode.WorldSpace && camera is null) continue;
                canvas.Rect.EnsureLayout();
                var hit = Walk(canvas.Transform, screenPoint, camera, canvas, all);
                if (hit is not null && all is null) return new InterfaceHit(hit, canvas);
            }
            return all is { Count: > 0 } ? all[0] : null;
        }

        private SceneObject? Walk(Transform t, Vector2 point, IScreenCamera? camera, Canvas canvas, List<InterfaceHit>? all)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) return null;
            if (t is LayoutRect lr)
            {
                lr.EnsureLayout();
                if (m_clippers.Count > 0 && m_clippers.Contains(lr) && !lr.ContainsScreenPoint(point, camera)) return null;
            }
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var found = Walk(children[i], point, camera, canvas, all);
                if (found is not null && all is null) return found;
            }
            if (!IsTarget(obj, point, camera)) return null;
            all?.Add(new InterfaceHit(obj, canvas));
            return obj;
        }

        private static bool IsTarget(SceneObject obj, Vector2 point, IScreenCamera? camera)
        {
            Visual? visual = null;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Visual v && v.RaycastTarget && v.IsActiveAndEnabled)
                {
                    visual = v;
                    break;
                }
            }
            if (visual is null || !visual.ContainsScreenPoint(point, camera)) return false;
            if (!FadeGroup.BlocksTouchesAt(obj)) return false;
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                var cs = t.SceneObject.Components;
                for (int i = 0; i < cs.Count; i++)
                {
                    if (cs[i] is not IHitTestFilter filter) continue;
                    if (cs[i] is Script s && !s.Enabled) continue;
                    if (!filter.IsHitValid(point, camera)) return false;
                }
            }
            return true;
        }
    }
}
