using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>
    /// Merges the meshes below <see cref="go"/> into one mesh on it, in its space. With <see cref="isSaveHierarchy"/>
    /// the children stay with their renderers off; otherwise their filters and renderers go, and with
    /// <see cref="isDelEmptyGO"/> a child left with no component is destroyed.
    /// </summary>
    public class MeshFaceOptimizationCombine : Script
    {
        public SceneObject? go;
        public bool isDelEmptyGO = true;
        public bool isSaveHierarchy = true;

        /// <summary>The mesh the last <see cref="Combine"/> made.</summary>
        public Mesh? Combined { get; private set; }

        public void Combine()
        {
            var root = go ?? SceneObject;
            var toRoot = root.Transform.WorldToLocalMatrix;
            var parts = new List<(Mesh, System.Numerics.Matrix4x4)>();
            var filters = new List<MeshFilter>();
            Material? material = null;
            foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            {
                if (ReferenceEquals(filter.SceneObject, root) || filter.SharedMesh is null) continue;
                parts.Add((filter.SharedMesh, filter.Transform.LocalToWorldMatrix * toRoot));
                filters.Add(filter);
                material ??= filter.GetComponent<MeshRenderer>()?.SharedMaterial;
            }
            var combined = MeshTools.Combine(parts, root.Name + " (combined)");
            Combined = combined;
            (root.GetComponent<MeshFilter>() ?? root.AddComponent<MeshFilter>()).SharedMesh = combined;
            var own = root.GetComponent<MeshRenderer>() ?? root.AddComponent<MeshRenderer>();
            own.SharedMaterial ??= material;
            foreach (var filter in filters)
            {
                var child = filter.SceneObject;
                var renderer = child.GetComponent<MeshRenderer>();
                if (isSaveHierarchy)
                {
                    if (renderer is not null) renderer.Enabled = false;
                    continue;
                }
                if (renderer is not null) StageObject.DestroyImmediate(renderer);
                StageObject.DestroyImmediate(filter);
                if (isDelEmptyGO && child.Components.Count == 0 && child.Transform.ChildCount == 0) StageObject.DestroyImmediate(child);
            }
        }
    }
}
