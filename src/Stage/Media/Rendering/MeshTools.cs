using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Mesh operations for tools: which triangles a camera sees, a mesh without some triangles, meshes merged into one,
    /// and a mesh cut at a height. Triangle indices count triangles (triangle i is indices 3i..3i+2).
    /// </summary>
    public static class MeshTools
    {
        // The raster's buffers, reused by every call on a thread: a call allocates only its result.
        [ThreadStatic] private static float[]? s_depth;
        [ThreadStatic] private static int[]? s_ids;
        [ThreadStatic] private static bool[]? s_seen;

        /// <summary>
        /// The triangles of <paramref name="mesh"/> (placed by <paramref name="localToWorld"/>) that
        /// <paramref name="camera"/> sees in a <paramref name="width"/> x <paramref name="height"/> image: a depth-buffered
        /// raster of triangle ids through the camera's projection, one sample at each pixel's centre. Back faces and
        /// whatever lies behind the near plane are unseen; at equal depth the earlier triangle wins. Ascending.
        /// </summary>
        public static int[] VisibleTriangles(Mesh mesh, Matrix4x4 localToWorld, Camera camera, int width, int height)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            ArgumentNullException.ThrowIfNull(camera);
            if (width < 1 || height < 1 || (long)width * height > 64L * 1024 * 1024)
                throw new ArgumentOutOfRangeException(nameof(width), $"The raster is 1 x 1 to 64 M pixels, not {width} x {height}.");
            int pixels = width * height;
            var depth = Scratch(ref s_depth, pixels);
            var ids = Scratch(ref s_ids, pixels);
            depth.AsSpan(0, pixels).Fill(float.NegativeInfinity);
            ids.AsSpan(0, pixels).Fill(-1);

            var raster = new Raster(camera, width, height, depth, ids);
            var vertices = mesh.VertexSpan;
            var triangles = mesh.TriangleSpan;
            int count = triangles.Length / 3;
            Span<Vector3> poly = stackalloc Vector3[4];
            for (int t = 0; t < count; t++)
            {
                var a = raster.ToView(Vector3.Transform(vertices[triangles[3 * t]], localToWorld));
                var b = raster.ToView(Vector3.Transform(vertices[triangles[3 * t + 1]], localToWorld));
                var c = raster.ToView(Vector3.Transform(vertices[triangles[3 * t + 2]], localToWorld));
                if (!raster.Faces(Vector3.Cross(b - a, c - a), a)) continue;
                int n = raster.ClipNear(a, b, c, poly);
                for (int i = 1; i + 1 < n; i++) raster.Fill(poly[0], poly[i], poly[i + 1], t);
            }

            var seen = Scratch(ref s_seen, count);
            seen.AsSpan(0, count).Clear();
            int visible = 0;
            for (int p = 0; p < pixels; p++)
            {
                int id = ids[p];
                if (id >= 0 && !seen[id])
                {
                    seen[id] = true;
                    visible++;
                }
            }
            var result = new int[visible];
            for (int t = 0, k = 0; t < count; t++)
                if (seen[t]) result[k++] = t;
            return result;
        }

        /// <summary>
        /// A new mesh without the triangles in <paramref name="triangles"/>: the remaining triangles in order, over the
        /// vertices they use, compacted in their order, with their normals.
        /// </summary>
        public static Mesh WithoutTriangles(Mesh mesh, IEnumerable<int> triangles)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            ArgumentNullException.ThrowIfNull(triangles);
            var tris = mesh.TriangleSpan;
            var drop = new bool[tris.Length / 3];
            foreach (int t in triangles)
                if ((uint)t < (uint)drop.Length) drop[t] = true;
            var vertices = mesh.VertexSpan;
            var normals = mesh.Normals;
            bool withNormals = normals.Length == vertices.Length;
            var remap = new int[vertices.Length];
            Array.Fill(remap, -1);
            var used = new bool[vertices.Length];
            for (int t = 0; t < drop.Length; t++)
            {
                if (drop[t]) continue;
                for (int k = 0; k < 3; k++) used[tris[3 * t + k]] = true;
            }
            var newVertices = new List<Vector3>();
            var newNormals = new List<Vector3>();
            for (int v = 0; v < vertices.Length; v++)
            {
                if (!used[v]) continue;
                remap[v] = newVertices.Count;
                newVertices.Add(vertices[v]);
                if (withNormals) newNormals.Add(normals[v]);
            }
            var newTriangles = new List<int>();
            for (int t = 0; t < drop.Length; t++)
            {
                if (drop[t]) continue;
                for (int k = 0; k < 3; k++) newTriangles.Add(remap[tris[3 * t + k]]);
            }
            var result = new Mesh(mesh.Name) { Vertices = newVertices.ToArray(), Normals = newNormals.ToArray() };
            result.Triangles = newTriangles.ToArray();
            return result;
        }

        /// <summary>
        /// One mesh of all <paramref name="parts"/>, each placed by its matrix into the result's space: vertices and
        /// triangles in the parts' order, normals turned with their part (a part without normals gets them computed).
        /// </summary>
        public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined")
        {
            ArgumentNullException.ThrowIfNull(parts);
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            var triangles = new List<int>();
            foreach (var (mesh, transform) in parts)
            {
                ArgumentNullException.ThrowIfNull(mesh);
                int offset = vertices.Count;
                var partNormals = mesh.Normals;
                if (partNormals.Length != mesh.VertexCount)
                {
                    var copy = new Mesh { Vertices = mesh.Vertices };
                    copy.Triangles = mesh.Triangles;
                    copy.RecalculateNormals();
                    partNormals = copy.Normals;
                }
                var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
                var partVertices = mesh.VertexSpan;
                for (int v = 0; v < partVertices.Length; v++)
                {
                    vertices.Add(Vector3.Transform(partVertices[v], transform));
                    normals.Add(StageMath.NormalizeSafe(Vector3.TransformNormal(partNormals[v], normalMatrix)));
                }
                foreach (int i in mesh.TriangleSpan) triangles.Add(i + offset);
            }
            var result = new Mesh(name) { Vertices = vertices.ToArray(), Normals = normals.ToArray() };
            result.Triangles = triangles.ToArray();
            return result;
        }

        /// <summary>The triangles of <paramref name="mesh"/> whose three corners all lie below world height <paramref name="y"/>.</summary>
        public static int[] TrianglesBelow(Mesh mesh, Matrix4x4 localToWorld, float y)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            var vertices = mesh.VertexSpan;
            var tris = mesh.TriangleSpan;
            var below = new List<int>();
            for (int t = 0; t < tris.Length / 3; t++)
            {
                bool all = true;
                for (int k = 0; k < 3 && all; k++) all = Vector3.Transform(vertices[tris[3 * t + k]], localToWorld).Y < y;
                if (all) below.Add(t);
            }
            return below.ToArray();
        }

        /// <summary>A new mesh without the triangles wholly below world height <paramref name="y"/>.</summary>
        public static Mesh DropBelow(Mesh mesh, Matrix4x4 localToWorld, float y) => WithoutTriangles(mesh, TrianglesBelow(mesh, localToWorld, y));

        private static T[] Scratch<T>(ref T[]? buffer, int size)
        {
            if (buffer is null || buffer.Length < size) buffer = new T[Math.Max(size, 16)];
            return buffer;
        }

        /// <summary>One image's projection and its buffers: camera space (+z ahead) into pixels with a closeness to test.</summary>
        private readonly ref struct Raster
        {
            private readonly Vector3 m_eye;
            private readonly Quaternion m_toView;
            private readonly bool m_orthographic;
            private readonly float m_halfHeight;
            private readonly float m_tanHalfFov;
            private readonly float m_aspect;
            private readonly int m_width;
            private readonly int m_height;
            private readonly float m_near;
            private readonly float[] m_depth;
            private readonly int[] m_ids;

            public Raster(Camera camera, int width, int height, float[] depth, int[] ids)
            {
                var t = camera.Transform;
                m_eye = t.Position;
                m_toView = Quaternion.Inverse(t.Rotation);
                m_orthographic = camera.Orthographic;
                m_halfHeight = camera.OrthographicSize;
                m_tanHalfFov = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * 0.5f * StageMath.Deg2Rad);
                m_aspect = (float)width / height;
                m_width = width;
                m_height = height;
                m_near = MathF.Max(camera.NearClipPlane, 1e-4f);
                m_depth = depth;
                m_ids = ids;
            }

            public Vector3 ToView(Vector3 world) => Vector3.Transform(world - m_eye, m_toView);

            /// <summary>Whether a face with this (unnormalised) normal at this point turns toward the camera.</summary>
            public bool Faces(Vector3 normal, Vector3 at) => m_orthographic ? normal.Z < 0 : Vector3.Dot(normal, at) < 0;

            /// <summary>The triangle cut to the near plane's far side: 0, 3 or 4 corners into <paramref name="into"/>.</summary>
            public int ClipNear(Vector3 a, Vector3 b, Vector3 c, Span<Vector3> into)
            {
                int n = 0;
                Edge(a, b, into, ref n);
                Edge(b, c, into, ref n);
                Edge(c, a, into, ref n);
                return n;
            }

            private void Edge(Vector3 from, Vector3 to, Span<Vector3> into, ref int n)
            {
                bool fromIn = from.Z >= m_near, toIn = to.Z >= m_near;
                if (fromIn) into[n++] = from;
                if (fromIn != toIn) into[n++] = Vector3.Lerp(from, to, (m_near - from.Z) / (to.Z - from.Z));
            }

            /// <summary>Pixel x and y (x right, y down) and the closeness: larger is nearer, linear across the image.</summary>
            private Vector3 Project(Vector3 view)
            {
                float halfH = m_orthographic ? m_halfHeight : view.Z * m_tanHalfFov;
                float halfW = halfH * m_aspect;
                float x = (0.5f + 0.5f * view.X / halfW) * m_width;
                float y = (0.5f - 0.5f * view.Y / halfH) * m_height;
                return new Vector3(x, y, m_orthographic ? -view.Z : 1f / view.Z);
            }

            /// <summary>Writes <paramref name="id"/> where the triangle is nearer than what the pixel holds.</summary>
            public void Fill(Vector3 a, Vector3 b, Vector3 c, int id)
            {
                var p0 = Project(a);
                var p1 = Project(b);
                var p2 = Project(c);
                float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
                if (!(MathF.Abs(area) > 1e-12f)) return;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
                int x1 = Math.Min(m_width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
                int y1 = Math.Min(m_height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
                float inv = 1f / area;
                for (int y = y0; y <= y1; y++)
                {
                    float py = y + 0.5f;
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = x + 0.5f;
                        float w0 = ((p1.X - px) * (p2.Y - py) - (p1.Y - py) * (p2.X - px)) * inv;
                        float w1 = ((p2.X - px) * (p0.Y - py) - (p2.Y - py) * (p0.X - px)) * inv;
                        float w2 = 1f - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float close = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                        int i = y * m_width + x;
                        if (close <= m_depth[i]) continue;
                        m_depth[i] = close;
                        m_ids[i] = id;
                    }
                }
            }
        }
    }
}
