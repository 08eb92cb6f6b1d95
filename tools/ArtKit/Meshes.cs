using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ArtKit
{
    /// <summary>
    /// The procedural meshes beside the cube, each one unit across its round sides like the engine's primitives: a
    /// sphere, a capsule two units long along y, a cylinder two units high along y, and a spike (a four-sided pyramid one
    /// unit high on a unit square). Vertices are shared where
    /// faces meet, so a picture finds the creases between them.
    /// </summary>
    public static class Meshes
    {
        private const int Sides = 16;
        private const int Rings = 8;

        public static IEnumerable<(string name, string json)> All()
        {
            yield return ("Sphere", Json(Capsule(0f)));
            yield return ("Capsule", Json(Capsule(0.5f)));
            yield return ("Cylinder", Json(Cylinder()));
            yield return ("Spike", Json(Spike()));
        }

        /// <summary>
        /// A sphere of radius 0.5 cut at its equator and pulled apart by twice <paramref name="halfLength"/>
        /// (0: the sphere).
        /// </summary>
        private static (List<Vector3> v, List<int> t) Capsule(float halfLength)
        {
            var v = new List<Vector3> { new(0, 0.5f + halfLength, 0) };
            // Rings from the top down; the equator ring is doubled for a capsule, once for each half.
            var rings = new List<(float y, float r)>();
            for (int i = 1; i < Rings; i++)
            {
                double phi = Math.PI * i / Rings;
                float y = 0.5f * (float)Math.Cos(phi), r = 0.5f * (float)Math.Sin(phi);
                if (halfLength > 0 && i == Rings / 2)
                {
                    rings.Add((halfLength, r));
                    rings.Add((-halfLength, r));
                    continue;
                }
                rings.Add((y + (y > 0 ? halfLength : y < 0 ? -halfLength : 0), r));
            }
            foreach (var (y, r) in rings)
                for (int s = 0; s < Sides; s++)
                {
                    double a = Math.PI * 2 * s / Sides;
                    v.Add(new Vector3(r * (float)Math.Cos(a), y, r * (float)Math.Sin(a)));
                }
            v.Add(new Vector3(0, -0.5f - halfLength, 0));
            var t = new List<int>();
            int bottom = v.Count - 1;
            for (int s = 0; s < Sides; s++) Tri(t, 0, 1 + (s + 1) % Sides, 1 + s);
            for (int r = 0; r + 1 < rings.Count; r++)
                for (int s = 0; s < Sides; s++)
                {
                    int a = 1 + r * Sides + s, b = 1 + r * Sides + (s + 1) % Sides;
                    Quad(t, a, b, b + Sides, a + Sides);
                }
            int last = 1 + (rings.Count - 1) * Sides;
            for (int s = 0; s < Sides; s++) Tri(t, bottom, last + s, last + (s + 1) % Sides);
            return (v, t);
        }

        private static (List<Vector3> v, List<int> t) Cylinder()
        {
            var v = new List<Vector3> { new(0, 1, 0), new(0, -1, 0) };
            for (int ring = 0; ring < 2; ring++)
                for (int s = 0; s < Sides; s++)
                {
                    double a = Math.PI * 2 * s / Sides;
                    v.Add(new Vector3(0.5f * (float)Math.Cos(a), ring == 0 ? 1 : -1, 0.5f * (float)Math.Sin(a)));
                }
            var t = new List<int>();
            for (int s = 0; s < Sides; s++)
            {
                int a = 2 + s, b = 2 + (s + 1) % Sides;
                Tri(t, 0, b, a);
                Tri(t, 1, a + Sides, b + Sides);
                Quad(t, a, b, b + Sides, a + Sides);
            }
            return (v, t);
        }

        private static (List<Vector3> v, List<int> t) Spike()
        {
            var v = new List<Vector3>
            {
                new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(0, 0.5f, 0),
            };
            var t = new List<int>();
            for (int s = 0; s < 4; s++) Tri(t, s, 4, (s + 1) % 4);
            Quad(t, 0, 1, 2, 3);
            return (v, t);
        }

        // Wound so the face turns outward with x right, y up and z away, as the cube is.
        private static void Tri(List<int> t, int a, int b, int c) => t.AddRange(new[] { a, b, c });

        private static void Quad(List<int> t, int a, int b, int c, int d)
        {
            Tri(t, a, b, c);
            Tri(t, a, c, d);
        }

        private static string Json((List<Vector3> v, List<int> t) mesh)
        {
            var s = new StringBuilder("{\n  \"type\": \"Mesh\",\n  \"fields\": {\n    \"m_vertices\": [\n");
            for (int i = 0; i < mesh.v.Count; i++)
            {
                var p = mesh.v[i];
                s.Append("      [").Append(N(p.X)).Append(", ").Append(N(p.Y)).Append(", ").Append(N(p.Z)).Append(i + 1 < mesh.v.Count ? "],\n" : "]\n");
            }
            s.Append("    ],\n    \"m_triangles\": [").Append(string.Join(", ", mesh.t)).Append("]\n  }\n}\n");
            return s.ToString();
        }

        private static string N(float f) => MathF.Round(f, 5).ToString("0.#####", CultureInfo.InvariantCulture);
    }
}
