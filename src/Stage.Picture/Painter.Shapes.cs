using System;
using System.Numerics;
using SkiaSharp;

namespace Stage.Picture
{
    /// <summary>The world's shapes as items: colliders, meshes, lines and trails, sprites, texts and particles.</summary>
    internal sealed partial class Painter
    {
        // Corner i of a box has bit 0 for +x, bit 1 for +y, bit 2 for +z; each face lists its corners round its edge.
        private static readonly int[] s_boxFaces =
        {
            0, 2, 6, 4, // -x
            1, 5, 7, 3, // +x
            0, 4, 5, 1, // -y
            2, 3, 7, 6, // +y
            0, 1, 3, 2, // -z
            4, 6, 7, 5, // +z
        };

        private const int ArcSegments = 12;

        private void AddCollider(Collider collider, int sequence)
        {
            var shape = default(WorldShape);
            collider.BuildShape(ref shape);
            var color = collider.IsTrigger ? s_trigger : s_solid;
            switch (shape.Kind)
            {
                case ShapeKind.Box:
                    AddBox(shape, color, sequence);
                    break;
                case ShapeKind.Sphere:
                    AddDisc(m_view.ToView(shape.Center), shape.Radius, Shaded(color, -m_view.Forward), EdgeOf(color), 0, sequence);
                    break;
                case ShapeKind.Capsule:
                    AddCapsule(shape, color, sequence);
                    break;
            }
        }

        private void AddBox(in WorldShape shape, Color color, int sequence)
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            var h = shape.HalfExtents;
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                corners[i] = m_view.ToView(shape.ToWorld(local));
            }
            Span<Vector3> face = stackalloc Vector3[4];
            var edge = EdgeOf(color);
            for (int f = 0; f < 6; f++)
            {
                var axis = f switch { 0 or 1 => Vector3.UnitX, 2 or 3 => Vector3.UnitY, _ => Vector3.UnitZ };
                var normal = shape.DirToWorld((f & 1) == 0 ? -axis : axis);
                var middle = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    face[k] = corners[s_boxFaces[f * 4 + k]];
                    middle += face[k] * 0.25f;
                }
                if (!m_view.Faces(m_view.DirectionToView(normal), middle)) continue;
                AddPolygon(face, Shaded(color, normal), edge, 0, sequence);
            }
        }

        /// <summary>Two discs and the hull between them, as one outline: a half circle round each end.</summary>
        private void AddCapsule(in WorldShape shape, Color color, int sequence)
        {
            var a = m_view.ToView(shape.SegmentA);
            var b = m_view.ToView(shape.SegmentB);
            var fill = Shaded(color, -m_view.Forward);
            var edge = EdgeOf(color);
            if (a.Z < m_view.Near || b.Z < m_view.Near || (a.Z > m_view.Far && b.Z > m_view.Far)) return;
            var pa = m_view.ToPixel(a);
            var pb = m_view.ToPixel(b);
            float ra = shape.Radius * m_view.PixelsPerUnit(a.Z), rb = shape.Radius * m_view.PixelsPerUnit(b.Z);
            var along = pb - pa;
            float length = along.Length;
            if (length < 0.5f)
            {
                AddDisc((a + b) * 0.5f, shape.Radius, fill, edge, 0, sequence);
                return;
            }
            float angle = MathF.Atan2(along.Y, along.X);
            int start = ReservePoints(2 * (ArcSegments + 1));
            int n = 0;
            // Round the far end of b from one side to the other, then round a back.
            for (int k = 0; k <= ArcSegments; k++)
                m_points[start + n++] = OnCircle(pb, rb, angle - MathF.PI * 0.5f + MathF.PI * k / ArcSegments);
            for (int k = 0; k <= ArcSegments; k++)
                m_points[start + n++] = OnCircle(pa, ra, angle + MathF.PI * 0.5f + MathF.PI * k / ArcSegments);
            AddItem(new Item
            {
                Kind = ItemKind.Polygon, Depth = (a.Z + b.Z) * 0.5f, Sequence = sequence, Start = start, Count = n, Fill = fill, Line = edge, Edges = AllEdges,
            });
        }

        private static SKPoint OnCircle(SKPoint center, float radius, float angle)
            => new(center.X + radius * MathF.Cos(angle), center.Y + radius * MathF.Sin(angle));

        private void AddRenderer(Renderer renderer, int sequence)
        {
            var material = renderer.SharedMaterial is { IsDestroyed: false } shared ? shared : null;
            var tint = material?.Color ?? Color.White;
            bool lit = !IsUnlit(material);
            switch (renderer)
            {
                case MeshRenderer mesh when mesh.SharedMesh is { IsDestroyed: false } m:
                    AddMesh(m, mesh.Transform, tint, lit, renderer.SortingOrder, sequence);
                    break;
                case SkinnedMeshRenderer skinned when skinned.SharedMesh is { IsDestroyed: false } m:
                    // Without bind poses the mesh stands where its root bone is (or its own object).
                    var root = skinned.RootBone is { IsDestroyed: false } bone ? bone : skinned.Transform;
                    AddMesh(m, root, tint, lit, renderer.SortingOrder, sequence);
                    break;
                case LineRenderer line:
                    AddLine(line, tint, sequence);
                    break;
                case TrailRenderer trail:
                    AddTrail(trail, tint, sequence);
                    break;
                case SpriteRenderer sprite when sprite.Sprite is not null:
                    var at = m_view.ToView(sprite.Transform.Position);
                    if (at.Z >= m_view.Near && at.Z <= m_view.Far)
                        AddItem(new Item { Kind = ItemKind.Sprite, Depth = at.Z, Order = sprite.SortingOrder, Sequence = sequence, Source = sprite });
                    break;
            }
        }

        /// <summary>Whether a material's shader takes no light (the "Unlit/..." kind): its faces show its colour as it is.</summary>
        private static bool IsUnlit(Material? material)
            => material?.Shader is { } shader && shader.Name.StartsWith("Unlit/", StringComparison.Ordinal);

        // Faces meeting at less than this angle read as one surface: the edge between them is not drawn.
        private static readonly float s_creaseCos = MathF.Cos(40f * MathF.PI / 180f);

        /// <summary>
        /// A mesh as its triangles, both sides, each flat shaded by its own normal (unlit, each in the colour as it is). Only the edges a player reads are
        /// stroked: open borders, the outline (between a triangle turned to the camera and one turned away) and creases;
        /// an edge between triangles of one plane, or of a gently curved surface, is not.
        /// </summary>
        private void AddMesh(Mesh mesh, Transform transform, Color tint, bool lit, int order, int sequence)
        {
            var source = mesh.VertexSpan;
            var triangles = mesh.TriangleSpan;
            if (source.Length == 0 || triangles.Length < 3 || !(tint.A > 0)) return;
            var toWorld = transform.LocalToWorldMatrix;
            var world = Vertices(source.Length);
            for (int i = 0; i < source.Length; i++) world[i] = Vector3.Transform(source[i], toWorld);
            int count = triangles.Length / 3;
            if (m_normals.Length < count) m_normals = new Vector3[Math.Max(count, m_normals.Length * 2)];
            if (m_facing.Length < count) m_facing = new bool[Math.Max(count, m_facing.Length * 2)];
            for (int t = 0; t < count; t++)
            {
                int ia = triangles[t * 3], ib = triangles[t * 3 + 1], ic = triangles[t * 3 + 2];
                if ((uint)ia >= (uint)world.Length || (uint)ib >= (uint)world.Length || (uint)ic >= (uint)world.Length)
                {
                    m_normals[t] = Vector3.Zero;
                    continue;
                }
                var normal = StageMath.NormalizeSafe(Vector3.Cross(world[ib] - world[ia], world[ic] - world[ia]));
                m_normals[t] = normal;
                var middle = m_view.ToView((world[ia] + world[ib] + world[ic]) / 3f);
                m_facing[t] = m_view.Faces(m_view.DirectionToView(normal), middle);
            }
            var neighbours = MeshEdges.Of(mesh).Neighbours;
            Span<Vector3> triangle = stackalloc Vector3[3];
            var edge = EdgeOf(tint);
            for (int t = 0; t < count; t++)
            {
                var normal = m_normals[t];
                if (normal == Vector3.Zero) continue;
                uint edges = 0;
                for (int e = 0; e < 3; e++)
                {
                    int n = t * 3 + e < neighbours.Length ? neighbours[t * 3 + e] : -1;
                    if (n < 0 || m_normals[n] == Vector3.Zero || m_facing[n] != m_facing[t] || Vector3.Dot(normal, m_normals[n]) < s_creaseCos)
                        edges |= 1u << e;
                }
                triangle[0] = m_view.ToView(world[triangles[t * 3]]);
                triangle[1] = m_view.ToView(world[triangles[t * 3 + 1]]);
                triangle[2] = m_view.ToView(world[triangles[t * 3 + 2]]);
                // Both sides show: the side turned to the camera is the one lit.
                AddPolygon(triangle, lit ? Shaded(tint, m_facing[t] ? normal : -normal) : PictureMath.ToSk(tint), edge, order, sequence, edges);
            }
        }

        private void AddLine(LineRenderer line, Color tint, int sequence)
        {
            int n = line.PositionCount;
            if (n < 2) return;
            var points = Vertices(n);
            line.GetPositions(points);
            if (!line.UseWorldSpace)
                for (int i = 0; i < n; i++) points[i] = line.Transform.TransformPoint(points[i]);
            AddStrip(points, line.Loop, line.StartWidth, line.EndWidth, line.StartColor * tint, line.EndColor * tint, line.SortingOrder, sequence);
        }

        private void AddTrail(TrailRenderer trail, Color tint, int sequence)
        {
            int n = trail.PositionCount;
            if (n < 2) return;
            // The trail starts at its newest point, where the object is.
            var points = Vertices(n);
            for (int i = 0; i < n; i++) points[i] = trail.GetPosition(n - 1 - i);
            AddStrip(points, false, trail.StartWidth, trail.EndWidth, trail.StartColor * tint, trail.EndColor * tint, trail.SortingOrder, sequence);
        }

        /// <summary>A strip through world points, each segment a quad of its width in its colour across the view.</summary>
        private void AddStrip(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth, Color startColor, Color endColor, int order, int sequence)
        {
            int segments = loop ? points.Length : points.Length - 1;
            for (int s = 0; s < segments; s++)
            {
                var a = m_view.ToView(points[s]);
                var b = m_view.ToView(points[(s + 1) % points.Length]);
                if (a.Z < m_view.Near || b.Z < m_view.Near || (a.Z > m_view.Far && b.Z > m_view.Far)) continue;
                float ta = (float)s / segments, tb = (float)(s + 1) / segments;
                var color = Color.Lerp(startColor, endColor, (ta + tb) * 0.5f);
                if (!(color.A > 0)) continue;
                var pa = m_view.ToPixel(a);
                var pb = m_view.ToPixel(b);
                var along = pb - pa;
                float length = along.Length;
                if (length < 1e-3f) continue;
                var across = new SKPoint(-along.Y / length, along.X / length);
                float wa = 0.5f * StageMath.Lerp(startWidth, endWidth, ta) * m_view.PixelsPerUnit(a.Z);
                float wb = 0.5f * StageMath.Lerp(startWidth, endWidth, tb) * m_view.PixelsPerUnit(b.Z);
                int start = ReservePoints(4);
                m_points[start] = pa + Scale(across, wa);
                m_points[start + 1] = pb + Scale(across, wb);
                m_points[start + 2] = pb - Scale(across, wb);
                m_points[start + 3] = pa - Scale(across, wa);
                AddItem(new Item
                {
                    Kind = ItemKind.Polygon, Depth = (a.Z + b.Z) * 0.5f, Order = order, Sequence = sequence, Start = start, Count = 4,
                    Fill = PictureMath.ToSk(color),
                });
            }
        }

        private static SKPoint Scale(SKPoint p, float k) => new(p.X * k, p.Y * k);

        private void AddParticles(ParticleSystem system, int sequence)
        {
            int count = system.ParticleCount;
            if (count == 0) return;
            if (m_particles.Length < count) m_particles = new Particle[Math.Max(count, m_particles.Length * 2)];
            count = system.GetParticles(m_particles.AsSpan(0, count));
            bool local = system.SimulationSpace == ParticleSpace.Local;
            var transform = system.Transform;
            for (int i = 0; i < count; i++)
            {
                ref readonly var p = ref m_particles[i];
                if (!(p.RemainingLifetime > 0) || !(p.StartColor.A > 0)) continue;
                var at = local ? transform.TransformPoint(p.Position) : p.Position;
                AddDisc(m_view.ToView(at), p.StartSize * 0.5f, PictureMath.ToSk(p.StartColor), default, 0, sequence, minPixels: 0.75f);
            }
        }

        private void AddWorldText(WorldText text, int sequence)
        {
            if (!(text.Color.A > 0) || text.Text.Length == 0) return;
            var at = m_view.ToView(text.Transform.Position);
            if (at.Z < m_view.Near || at.Z > m_view.Far) return;
            AddItem(new Item { Kind = ItemKind.Text, Depth = at.Z, Sequence = sequence, Source = text });
        }

        private void DrawWorldText(WorldText text)
        {
            var layout = TextMetric.Layout(text.Text, text.FontSize, text.RichText, float.PositiveInfinity);
            var block = TextBlock(layout, text.Alignment);
            if (!PlaneMatrix(text.Transform, block, out var matrix)) return;
            m_canvas.SetMatrix(matrix);
            DrawTextBlock(layout, block, text.Alignment, text.Color);
        }

        private void DrawSpriteRenderer(SpriteRenderer renderer)
        {
            var bounds = renderer.LocalBounds;
            var tint = renderer.Color * (renderer.SharedMaterial is { IsDestroyed: false } m ? m.Color : Color.White);
            if (!(tint.A > 0) || !PlaneMatrix(renderer.Transform, bounds, out var matrix)) return;
            m_canvas.SetMatrix(matrix);
            DrawSprite(renderer.Sprite, bounds, tint, 1f, false);
        }

        /// <summary>The map from a rectangle of a transform's own plane (x right, y up) to picture pixels.</summary>
        private bool PlaneMatrix(Transform transform, Rect rect, out SKMatrix matrix)
        {
            matrix = SKMatrix.Identity;
            var bl = m_view.ToView(transform.TransformPoint(new Vector3(rect.X, rect.Y, 0)));
            var br = m_view.ToView(transform.TransformPoint(new Vector3(rect.XMax, rect.Y, 0)));
            var tr = m_view.ToView(transform.TransformPoint(new Vector3(rect.XMax, rect.YMax, 0)));
            var tl = m_view.ToView(transform.TransformPoint(new Vector3(rect.X, rect.YMax, 0)));
            float near = m_view.Near;
            if (bl.Z < near || br.Z < near || tr.Z < near || tl.Z < near) return false;
            return PictureMath.RectToQuad(rect, m_view.ToPixel(bl), m_view.ToPixel(br), m_view.ToPixel(tr), m_view.ToPixel(tl), out matrix);
        }
    }
}
