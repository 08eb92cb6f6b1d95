using System;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Shows <see cref="go"/>'s mesh cut at the world height <see cref="cutYPos"/> (the triangles wholly below it gone)
    /// with <see cref="matOptimized"/>, and puts the original mesh and material back.
    /// </summary>
    public class MeshFaceOptimizationYSlice : Script
    {
        public SceneObject? go;
        public Mesh? originalMesh;
        public Mesh? optimizedMesh;
        public float cutYPos;
        public Material? matOriginal;
        public Material? matOptimized;

        public void Slice()
        {
            var target = go ?? SceneObject;
            var filter = target.GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"{target.Name} has no mesh filter to slice.");
            var renderer = target.GetComponent<MeshRenderer>();
            originalMesh ??= filter.SharedMesh ?? throw new InvalidOperationException($"{target.Name} has no mesh to slice.");
            matOriginal ??= renderer?.SharedMaterial;
            optimizedMesh = MeshTools.DropBelow(originalMesh, target.Transform.LocalToWorldMatrix, cutYPos);
            filter.SharedMesh = optimizedMesh;
            if (renderer is not null && matOptimized is not null) renderer.SharedMaterial = matOptimized;
        }

        public void Restore()
        {
            var target = go ?? SceneObject;
            if (target.GetComponent<MeshFilter>() is { } filter && originalMesh is not null) filter.SharedMesh = originalMesh;
            if (target.GetComponent<MeshRenderer>() is { } renderer && matOriginal is not null) renderer.SharedMaterial = matOriginal;
        }
    }
}
