using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stage.Picture
{
    /// <summary>
    /// For each edge of each triangle of a mesh, the other triangle that shares it (vertices welded by position), or
    /// -1 on an open border. Made once per mesh and again after its geometry changes, so pictures find outlines and
    /// creases without looking at every pair of triangles.
    /// </summary>
    internal sealed class MeshEdges
    {
        private static readonly ConditionalWeakTable<Mesh, MeshEdges> s_made = new();

        private int m_revision;

        private MeshEdges(Mesh mesh) => Build(mesh);

        /// <summary>Index 3t + e: the neighbour across edge e of triangle t (edge 0 runs from its first vertex to its second).</summary>
        public int[] Neighbours { get; private set; } = Array.Empty<int>();

        public static MeshEdges Of(Mesh mesh)
        {
            lock (s_made)
            {
                if (s_made.TryGetValue(mesh, out var edges))
                {
                    if (edges.m_revision != mesh.Revision) edges.Build(mesh);
                    return edges;
                }
                edges = new MeshEdges(mesh);
                s_made.Add(mesh, edges);
                return edges;
            }
        }

        private void Build(Mesh mesh)
        {
            m_revision = mesh.Revision;
            var vertices = mesh.VertexSpan;
            var triangles = mesh.TriangleSpan;
            // Vertices at one position (to a ten-thousandth) are one corner.
            var corners = new Dictionary<(int, int, int), int>();
            var corner = new int[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                var key = Weld(vertices[i]);
                if (!corners.TryGetValue(key, out int id)) corners[key] = id = corners.Count;
                corner[i] = id;
            }
            int count = triangles.Length / 3;
            var neighbours = new int[count * 3];
            Array.Fill(neighbours, -1);
            var open = new Dictionary<(int, int), int>();
            for (int t = 0; t < count; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    int ia = triangles[t * 3 + e], ib = triangles[t * 3 + (e + 1) % 3];
                    if ((uint)ia >= (uint)corner.Length || (uint)ib >= (uint)corner.Length) continue;
                    int a = corner[ia], b = corner[ib];
                    if (a == b) continue;
                    var key = a < b ? (a, b) : (b, a);
                    if (open.Remove(key, out int other))
                    {
                        neighbours[t * 3 + e] = other / 3;
                        neighbours[other] = t;
                    }
                    else open[key] = t * 3 + e;
                }
            }
            Neighbours = neighbours;
        }

        private static (int, int, int) Weld(Vector3 v)
            => ((int)MathF.Round(v.X * 10000f), (int)MathF.Round(v.Y * 10000f), (int)MathF.Round(v.Z * 10000f));
    }
}
