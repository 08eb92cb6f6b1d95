using System;
using System.Collections.Generic;
using System.Numerics;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>
    /// The world through a camera: every shape becomes items in picture pixels, drawn far to near (painter's
    /// order; at one depth by sorting order, then in creation order). Faces are flat shaded by their normal against one
    /// fixed light; nothing in front of the near plane is lost and nothing behind it is drawn.
    /// </summary>
    internal sealed partial class Painter
    {
        private enum ItemKind : byte
        {
            Polygon,
            Disc,
            Text,
            Sprite,
            Canvas,
        }

        private struct Item
        {
            public float Depth;
            public int Order;
            public int Sequence;
            public int Index;
            public ItemKind Kind;
            public int Start;
            public int Count;
            public SKPoint Center;
            public float Radius;
            public SKColor Fill;
            public SKColor Line;
            public uint Edges;
            public object? Source;
        }

        // Up, a little left and toward a camera that looks along +z: front, top and left faces read apart.
        private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));
        private static readonly Color s_solid = new(0.62f, 0.62f, 0.64f);
        private static readonly Color s_trigger = new(0.2f, 0.85f, 0.3f, 0.35f);
        private static readonly Comparison<Item> s_farFirst = static (a, b) =>
            a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence)
            : a.Index.CompareTo(b.Index);

        private readonly List<Component> m_components = new();
        private readonly List<Item> m_items = new();
        private SKPoint[] m_points = new SKPoint[256];
        private int m_pointCount;
        private Vector3[] m_vertices = new Vector3[64];
        private Vector3[] m_normals = new Vector3[64];
        private bool[] m_facing = new bool[64];
        private Particle[] m_particles = new Particle[64];
        private Projector m_view;
        private bool m_hasView;

        /// <summary>
        /// The world as <paramref name="camera"/> sees it, into <paramref name="pixels"/> of the picture. Canvases placed
        /// in the world are drawn with their own camera, once: with the main camera's view (<paramref name="canvases"/>).
        /// </summary>
        private void PaintWorld(World world, Camera? camera, SKRect pixels, bool colliders, bool canvases = true)
        {
            m_items.Clear();
            m_pointCount = 0;
            m_hasView = camera is not null;
            if (camera is not null) m_view = new Projector(camera, pixels);
            int mask = camera?.CullingMask ?? 0;
            world.FindAll(m_components);
            for (int i = 0; i < m_components.Count; i++)
            {
                var c = m_components[i];
                if (c is Canvas canvas)
                {
                    if (canvases) AddWorldCanvas(canvas, i);
                    continue;
                }
                if (!m_hasView || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
                switch (c)
                {
                    case Collider collider when colliders && collider.IsLive:
                        AddCollider(collider, i);
                        break;
                    case Renderer renderer when renderer.IsVisible:
                        AddRenderer(renderer, i);
                        break;
                    case WorldText text when text.IsActiveAndEnabled:
                        AddWorldText(text, i);
                        break;
                    case ParticleSystem particles when particles.IsActiveAndEnabled:
                        AddParticles(particles, i);
                        break;
                }
            }
            m_items.Sort(s_farFirst);
            for (int i = 0; i < m_items.Count; i++) DrawItem(m_items[i]);
            m_canvas.ResetMatrix();
        }

        private void ReleaseFrame()
        {
            m_components.Clear();
            m_items.Clear();
            m_clipRects.Clear();
        }

        private void DrawItem(in Item item)
        {
            m_canvas.ResetMatrix();
            switch (item.Kind)
            {
                case ItemKind.Polygon:
                    m_path.Reset();
                    m_path.AddPoly(m_points.AsSpan(item.Start, item.Count), close: true);
                    using (var path = m_path.Detach())
                    {
                        m_fill.Color = item.Fill;
                        m_canvas.DrawPath(path, m_fill);
                        if (item.Edges != AllEdges) CloseSeams(item);
                        if (item.Line.Alpha > 0 && item.Edges != 0)
                        {
                            m_stroke.Color = item.Line;
                            if (item.Edges == AllEdges) m_canvas.DrawPath(path, m_stroke);
                            else
                                for (int k = 0; k < item.Count; k++)
                                    if ((item.Edges & (1u << k)) != 0)
                                        m_canvas.DrawLine(m_points[item.Start + k], m_points[item.Start + (k + 1) % item.Count], m_stroke);
                        }
                    }
                    break;
                case ItemKind.Disc:
                    m_fill.Color = item.Fill;
                    m_canvas.DrawCircle(item.Center, item.Radius, m_fill);
                    if (item.Line.Alpha > 0)
                    {
                        m_stroke.Color = item.Line;
                        m_canvas.DrawCircle(item.Center, item.Radius, m_stroke);
                    }
                    break;
                case ItemKind.Text:
                    DrawWorldText((WorldText)item.Source!);
                    break;
                case ItemKind.Sprite:
                    DrawSpriteRenderer((SpriteRenderer)item.Source!);
                    break;
                case ItemKind.Canvas:
                    var canvas = (Canvas)item.Source!;
                    PaintCanvas(canvas, canvas.WorldCamera);
                    break;
            }
        }

        /// <summary>
        /// Two triangles of one surface each antialias their shared edge, and the background shows through the seam:
        /// a line of the triangle's own colour along every edge it does not stroke covers it.
        /// </summary>
        private void CloseSeams(in Item item)
        {
            m_seam.Color = item.Fill;
            for (int k = 0; k < item.Count; k++)
                if ((item.Edges & (1u << k)) == 0)
                    m_canvas.DrawLine(m_points[item.Start + k], m_points[item.Start + (k + 1) % item.Count], m_seam);
        }

        private void AddWorldCanvas(Canvas canvas, int sequence)
        {
            if (!canvas.IsActiveAndEnabled || canvas.RenderMode != CanvasRenderMode.WorldSpace || canvas.WorldCamera is not { } eye) return;
            if (eye is Camera { IsActiveAndEnabled: false } || !canvas.IsRootCanvas) return;
            var at = eye.WorldToScreenPoint(canvas.Transform.Position);
            AddItem(new Item { Kind = ItemKind.Canvas, Depth = at.Z, Order = canvas.SortOrder, Sequence = sequence, Source = canvas });
        }

        private static SKColor Shaded(Color color, Vector3 worldNormal)
        {
            // Wrapped round the back, so faces turned from the light still differ from one another.
            float lit = 0.3f + 0.7f * (0.5f + 0.5f * Vector3.Dot(worldNormal, s_light));
            return PictureMath.ToSk(PictureMath.Shade(color, lit));
        }

        private static SKColor EdgeOf(Color color) => PictureMath.ToSk(PictureMath.Shade(color, 0.55f).WithAlpha(MathF.Min(1f, color.A * 2f)));

        /// <summary>Every edge of a polygon is stroked.</summary>
        private const uint AllEdges = uint.MaxValue;

        /// <summary>
        /// A flat polygon given in camera space: cut at the near plane, left out beyond the far plane, then placed in
        /// picture pixels at the depth of its middle. Bit i of <paramref name="edges"/> strokes the edge from point i to
        /// the next; the cut along the near plane is never stroked.
        /// </summary>
        private void AddPolygon(ReadOnlySpan<Vector3> view, SKColor fill, SKColor line, int order, int sequence, uint edges = AllEdges)
        {
            Span<Vector3> cut = stackalloc Vector3[view.Length + 1];
            int n = 0;
            uint kept = 0;
            float near = m_view.Near;
            bool withinFar = false;
            for (int i = 0; i < view.Length; i++)
            {
                var a = view[i];
                var b = view[(i + 1) % view.Length];
                bool aIn = a.Z >= near, bIn = b.Z >= near;
                bool stroked = edges == AllEdges || (i < 32 && (edges & (1u << i)) != 0);
                if (aIn)
                {
                    if (stroked) kept |= 1u << n;
                    cut[n++] = a;
                }
                if (aIn != bIn)
                {
                    // Coming back in, the rest of edge i runs from the cut to b; going out, the next edge is the cut.
                    if (bIn && stroked) kept |= 1u << n;
                    cut[n++] = Vector3.Lerp(a, b, (near - a.Z) / (b.Z - a.Z));
                }
                if (a.Z <= m_view.Far) withinFar = true;
            }
            if (edges == AllEdges && n == view.Length) kept = AllEdges;
            if (n < 3 || !withinFar) return;
            float depth = 0;
            int start = ReservePoints(n);
            for (int i = 0; i < n; i++)
            {
                depth += cut[i].Z;
                m_points[start + i] = m_view.ToPixel(cut[i]);
            }
            AddItem(new Item
            {
                Kind = ItemKind.Polygon, Depth = depth / n, Order = order, Sequence = sequence, Start = start, Count = n, Fill = fill, Line = line,
                Edges = kept,
            });
        }

        /// <summary>Adds an item; the order of adding settles ties, so one frame always sorts the same way.</summary>
        private void AddItem(Item item)
        {
            item.Index = m_items.Count;
            m_items.Add(item);
        }

        private int ReservePoints(int count)
        {
            if (m_pointCount + count > m_points.Length) Array.Resize(ref m_points, Math.Max(m_points.Length * 2, m_pointCount + count));
            int start = m_pointCount;
            m_pointCount += count;
            return start;
        }

        private void AddDisc(Vector3 view, float worldRadius, SKColor fill, SKColor line, int order, int sequence, float minPixels = 0f)
        {
            if (view.Z < m_view.Near || view.Z > m_view.Far) return;
            float r = MathF.Max(minPixels, worldRadius * m_view.PixelsPerUnit(view.Z));
            if (!(r > 0)) return;
            AddItem(new Item
            {
                Kind = ItemKind.Disc, Depth = view.Z, Order = order, Sequence = sequence, Center = m_view.ToPixel(view), Radius = r, Fill = fill, Line = line,
            });
        }

        private Span<Vector3> Vertices(int count)
        {
            if (m_vertices.Length < count) m_vertices = new Vector3[Math.Max(count, m_vertices.Length * 2)];
            return m_vertices.AsSpan(0, count);
        }
    }
}
