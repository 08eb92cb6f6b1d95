using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;

namespace Stage.Picture
{
    internal sealed partial class Painter
    {
        private readonly HashSet<LayoutRect> m_clipRects = new();

        /// <summary>Root screen-space canvases, the lowest first: the hit test's order turned round.</summary>
        private void PaintScreenCanvases(List<Canvas> topFirst)
        {
            for (int i = topFirst.Count - 1; i >= 0; i--)
            {
                var canvas = topFirst[i];
                if (!canvas.IsActiveAndEnabled || canvas.RenderMode != CanvasRenderMode.ScreenSpace || !canvas.IsRootCanvas) continue;
                PaintCanvas(canvas, null);
            }
        }

        /// <summary>One canvas tree, seen without a camera (screen space) or through <paramref name="camera"/>.</summary>
        private void PaintCanvas(Canvas canvas, IScreenCamera? camera)
        {
            canvas.Rect.EnsureLayout();
            int saved = m_canvas.SaveCount;
            try
            {
                PaintTree(canvas.Transform, camera);
            }
            finally
            {
                m_canvas.RestoreToCount(saved);
                m_canvas.ResetMatrix();
            }
        }

        /// <summary>Parent first, then the children in order; a clipping rectangle clips itself and all below it.</summary>
        private void PaintTree(Transform t, IScreenCamera? camera)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) return;
            bool clipped = false;
            if (t is LayoutRect rect)
            {
                rect.EnsureLayout();
                if (m_clipRects.Count > 0 && m_clipRects.Contains(rect))
                {
                    m_canvas.Save();
                    clipped = true;
                    if (!RectMatrix(rect, camera, out var clip))
                    {
                        // A clip that cannot be seen hides everything below it.
                        m_canvas.Restore();
                        return;
                    }
                    m_canvas.SetMatrix(clip);
                    var r = rect.Rect;
                    m_canvas.ClipRect(new SKRect(r.X, r.Y, r.XMax, r.YMax), SKClipOperation.Intersect, antialias: true);
                }
            }
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Visual v && v.IsActiveAndEnabled) PaintVisual(v, camera);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) PaintTree(children[i], camera);
            if (clipped) m_canvas.Restore();
        }

        private void PaintVisual(Visual visual, IScreenCamera? camera)
        {
            var color = visual.DisplayedColor;
            if (!(color.A > 0)) return;
            var rect = visual.Rect;
            if (!RectMatrix(rect, camera, out var matrix)) return;
            m_canvas.SetMatrix(matrix);
            switch (visual)
            {
                case Image image:
                    DrawSprite(image.Sprite, rect.Rect, color, image.FillAmount, image.PreserveAspect);
                    break;
                case TextLabel label:
                    DrawLabel(label, color);
                    break;
                default:
                    // A kind this picture does not know: its rectangle, so layouts still read.
                    OutlineRect(rect.Rect, s_outline);
                    break;
            }
        }

        /// <summary>The map from a rectangle's own units to picture pixels, through its world corners and the camera.</summary>
        private bool RectMatrix(LayoutRect rect, IScreenCamera? camera, out SKMatrix matrix)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            matrix = SKMatrix.Identity;
            if (!ToPixel(corners[0], camera, out var bl) || !ToPixel(corners[1], camera, out var tl)
                || !ToPixel(corners[2], camera, out var tr) || !ToPixel(corners[3], camera, out var br)) return false;
            return PictureMath.RectToQuad(rect.Rect, bl, br, tr, tl, out matrix);
        }

        /// <summary>A world point in picture pixels: its x and y on a screen-space canvas, else through the camera.</summary>
        private bool ToPixel(Vector3 world, IScreenCamera? camera, out SKPoint pixel)
        {
            if (camera is null)
            {
                pixel = ScreenToPixel(world.X, world.Y);
                return true;
            }
            var s = camera.WorldToScreenPoint(world);
            float near = camera is Camera c ? c.NearClipPlane : 1e-4f;
            pixel = ScreenToPixel(s.X, s.Y);
            return s.Z >= near && float.IsFinite(s.X) && float.IsFinite(s.Y);
        }
    }
}
