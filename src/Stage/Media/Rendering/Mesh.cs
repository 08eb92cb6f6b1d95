using System;
using System.Numerics;

namespace Stage
{
    /// <summary>Triangle geometry: vertices, triangles (three indices each) and normals.</summary>
    public sealed class Mesh : Asset
    {
        [Serialize] private Vector3[] m_vertices = Array.Empty<Vector3>();
        [Serialize] private Vector3[] m_normals = Array.Empty<Vector3>();
        [Serialize] private int[] m_triangles = Array.Empty<int>();

        public Mesh()
        {
        }

        public Mesh(string name) : base(name)
        {
        }

        public Vector3[] Vertices
        {
            get => (Vector3[])m_vertices.Clone();
            set
            {
                m_vertices = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
                Revision++;
            }
        }

        public Vector3[] Normals
        {
            get => (Vector3[])m_normals.Clone();
            set => m_normals = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
        }

        /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
        public int[] Triangles
        {
            get => (int[])m_triangles.Clone();
            set
            {
                var t = value ?? Array.Empty<int>();
                if (t.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(value));
                foreach (int i in t)
                    if ((uint)i >= (uint)m_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), i, "A triangle names a missing vertex.");
                m_triangles = (int[])t.Clone();
                Revision++;
            }
        }

        public int VertexCount => m_vertices.Length;

        /// <summary>The vertices without a copy, for readers that only look (the picture of a frame).</summary>
        internal ReadOnlySpan<Vector3> VertexSpan => m_vertices;

        internal ReadOnlySpan<int> TriangleSpan => m_triangles;

        /// <summary>Counts changes of the vertices or triangles, so a reader that derived something from them knows when to derive it again.</summary>
        internal int Revision { get; private set; }

        protected override void OnAfterLoad()
        {
            m_vertices ??= Array.Empty<Vector3>();
            m_normals ??= Array.Empty<Vector3>();
            m_triangles ??= Array.Empty<int>();
            Revision++;
        }

        /// <summary>Vertex normals as the area-weighted average of the faces around each vertex.</summary>
        public void RecalculateNormals()
        {
            var normals = new Vector3[m_vertices.Length];
            var tris = m_triangles;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= normals.Length || (uint)b >= normals.Length || (uint)c >= normals.Length) continue;
                var n = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
            for (int i = 0; i < normals.Length; i++) normals[i] = StageMath.NormalizeSafe(normals[i]);
            m_normals = normals;
        }
    }
}
