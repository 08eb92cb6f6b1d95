using System;
using System.Collections.Generic;
using System.Linq;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Removes the faces of <see cref="go"/>'s mesh that none of <see cref="cameras"/> sees: every triangle starts as
    /// one to delete, each camera's raster at <see cref="textureSize"/> x <see cref="textureSize"/> takes back those it
    /// sees, and what is left goes. A result saved in an <see cref="MFOArrayOfArray"/> is applied later without cameras.
    /// </summary>
    public class MeshFaceOptimization : Script
    {
        public Camera[] cameras = Array.Empty<Camera>();
        public List<Camera> camerasNotProcessed = new();
        public List<int> trisToDel = new();
        public SceneObject? go;
        public Mesh? originalMesh;
        public Mesh? optimizedMesh;
        public int textureSize = 1024;

        private bool m_begun;

        /// <summary>Starts over: every camera to process and every triangle of the original mesh to delete.</summary>
        public void Begin()
        {
            var mesh = Original();
            camerasNotProcessed = cameras.Where(c => c is not null).ToList();
            trisToDel = Enumerable.Range(0, mesh.Triangles.Length / 3).ToList();
            m_begun = true;
        }

        /// <summary>Takes the next camera and keeps what it sees; false when none is left.</summary>
        public bool ProcessNext()
        {
            if (!m_begun) Begin();
            if (camerasNotProcessed.Count == 0) return false;
            var camera = camerasNotProcessed[0];
            camerasNotProcessed.RemoveAt(0);
            var seen = MeshTools.VisibleTriangles(Original(), Target().Transform.LocalToWorldMatrix, camera, textureSize, textureSize);
            var keep = new HashSet<int>(seen);
            trisToDel.RemoveAll(keep.Contains);
            return true;
        }

        /// <summary>Processes every camera, then puts the mesh without the unseen triangles on <see cref="go"/>.</summary>
        public void Optimize()
        {
            Begin();
            while (ProcessNext())
            {
            }
            Put();
        }

        /// <summary>Keeps the triangles to delete at <paramref name="index"/> of <paramref name="saved"/>.</summary>
        public void Save(MFOArrayOfArray saved, int index)
        {
            ArgumentNullException.ThrowIfNull(saved);
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            if (saved.array.Length <= index)
            {
                var grown = saved.array;
                Array.Resize(ref grown, index + 1);
                for (int i = 0; i < grown.Length; i++) grown[i] ??= new MFOArray();
                saved.array = grown;
            }
            saved.array[index] = new MFOArray { array = trisToDel.ToArray() };
        }

        /// <summary>Removes the triangles saved at <paramref name="index"/> of <paramref name="saved"/>, without cameras.</summary>
        public void Apply(MFOArrayOfArray saved, int index)
        {
            ArgumentNullException.ThrowIfNull(saved);
            if ((uint)index >= (uint)saved.array.Length || saved.array[index] is null)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"{saved.Name} holds {saved.array.Length} results.");
            trisToDel = saved.array[index].array.ToList();
            Put();
        }

        private void Put()
        {
            optimizedMesh = MeshTools.WithoutTriangles(Original(), trisToDel);
            optimizedMesh.Name = Original().Name + " (optimized)";
            Filter().SharedMesh = optimizedMesh;
        }

        private SceneObject Target() => go ?? SceneObject;

        private MeshFilter Filter() => Target().GetComponent<MeshFilter>()
            ?? throw new InvalidOperationException($"{Target().Name} has no mesh filter to optimise.");

        private Mesh Original() => originalMesh ??= Filter().SharedMesh
            ?? throw new InvalidOperationException($"{Target().Name} has no mesh to optimise.");
    }
}
