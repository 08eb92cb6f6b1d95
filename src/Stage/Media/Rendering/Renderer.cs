using System;

namespace Stage
{
    /// <summary>
    /// The base of everything drawn: an enabled flag (from <see cref="Script"/>), materials, sorting. Headless, a
    /// renderer only keeps this state; <see cref="IsVisible"/> tells whether it would be drawn.
    /// </summary>
    public abstract class Renderer : Script, IDataCallbacks
    {
        [Serialize] private Material?[] m_materials = Array.Empty<Material?>();
        [Serialize] private int m_sortingOrder;
        [Serialize] private string m_sortingLayerName = "Default";

        private Material? m_instance;

        /// <summary>The first material, shared with whatever else uses it.</summary>
        public Material? SharedMaterial
        {
            get => m_materials.Length > 0 ? m_materials[0] : null;
            set
            {
                if (m_materials.Length == 0) m_materials = new Material?[1];
                m_materials[0] = value;
            }
        }

        /// <summary>A copy of the material list; setting replaces it.</summary>
        public Material?[] SharedMaterials
        {
            get => (Material?[])m_materials.Clone();
            set => m_materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
        }

        public int MaterialCount => m_materials.Length;

        /// <summary>
        /// This renderer's own copy of its first material, made on first use and put in place of the shared one, so
        /// edits touch only this renderer. It is destroyed with the renderer.
        /// </summary>
        public Material? Material
        {
            get
            {
                var shared = SharedMaterial;
                if (shared is null || shared.IsDestroyed) return null;
                if (ReferenceEquals(shared, m_instance)) return m_instance;
                if (m_instance is not null) DestroyImmediate(m_instance);
                m_instance = new Material(shared) { Name = shared.Name + " (Instance)" };
                SharedMaterial = m_instance;
                return m_instance;
            }
            set => SharedMaterial = value;
        }

        public int SortingOrder
        {
            get => m_sortingOrder;
            set => m_sortingOrder = value;
        }

        public string SortingLayerName
        {
            get => m_sortingLayerName;
            set => m_sortingLayerName = value ?? "Default";
        }

        void IDataCallbacks.OnAfterLoad() => MakeWhole();

        void IDataCallbacks.OnBeforeStore()
        {
        }

        /// <summary>Data may write null for a list or a name; the accessors expect them present.</summary>
        protected virtual void MakeWhole()
        {
            m_materials ??= Array.Empty<Material?>();
            m_sortingLayerName ??= "Default";
        }

        /// <summary>Would be drawn: enabled on an active object.</summary>
        public bool IsVisible => IsActiveAndEnabled;

        protected override void OnDestroyed()
        {
            if (m_instance is not null) DestroyImmediate(m_instance);
            m_instance = null;
        }
    }

    /// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
    public sealed class MeshFilter : Component
    {
        [Serialize] private Mesh? m_mesh;

        public Mesh? SharedMesh
        {
            get => m_mesh;
            set => m_mesh = value;
        }
    }

    /// <summary>Draws its object's <see cref="MeshFilter"/> mesh.</summary>
    public sealed class MeshRenderer : Renderer
    {
        public Mesh? SharedMesh => GetComponent<MeshFilter>()?.SharedMesh;
    }

    /// <summary>Draws a mesh deformed by a list of bone transforms.</summary>
    public sealed class SkinnedMeshRenderer : Renderer
    {
        [Serialize] private Mesh? m_mesh;
        [Serialize] private Transform?[] m_bones = Array.Empty<Transform?>();
        [Serialize] private Transform? m_rootBone;

        public Mesh? SharedMesh
        {
            get => m_mesh;
            set => m_mesh = value;
        }

        /// <summary>A copy of the bone list, in the mesh's bone order; setting replaces it.</summary>
        public Transform?[] Bones
        {
            get => (Transform?[])m_bones.Clone();
            set => m_bones = value is null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
        }

        public int BoneCount => m_bones.Length;

        protected override void MakeWhole()
        {
            base.MakeWhole();
            m_bones ??= Array.Empty<Transform?>();
        }

        public Transform? RootBone
        {
            get => m_rootBone;
            set => m_rootBone = value;
        }

        /// <summary>The names of the bones in order; a missing bone gives the empty text.</summary>
        public string[] GetBoneNames()
        {
            var names = new string[m_bones.Length];
            for (int i = 0; i < names.Length; i++) names[i] = m_bones[i] is { IsDestroyed: false } b ? b.SceneObject.Name : string.Empty;
            return names;
        }

        /// <summary>The first bone of that name, or null.</summary>
        public Transform? FindBone(string name)
        {
            foreach (var b in m_bones)
                if (b is { IsDestroyed: false } && b.SceneObject.Name == name) return b;
            return null;
        }

        public int IndexOfBone(string name)
        {
            for (int i = 0; i < m_bones.Length; i++)
                if (m_bones[i] is { IsDestroyed: false } b && b.SceneObject.Name == name) return i;
            return -1;
        }
    }

    public enum LightKind
    {
        Spot = 0,
        Directional = 1,
        Point = 2,
    }

    /// <summary>A light source; headless, its settings are kept for the code that drives them.</summary>
    public sealed class Light : Script
    {
        public LightKind Kind = LightKind.Point;
        public Color Color = Color.White;
        public float Intensity = 1f;
        public float Range = 10f;

        /// <summary>Degrees, for spot lights.</summary>
        public float SpotAngle = 30f;

        public float ShadowStrength = 1f;
        public int CullingMask = -1;
    }
}
