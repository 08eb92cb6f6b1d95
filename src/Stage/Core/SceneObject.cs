using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// An object of a scene: a name, tag, layer and active flag, a transform, components and child objects.
    /// Objects made with the public constructors join the active scene of the current world. Templates are object
    /// trees outside every world: they never receive callbacks and live until destroyed.
    /// </summary>
    public sealed partial class SceneObject : StageObject
    {
        private readonly List<Component> m_components = new(4);
        private Transform m_transform;
        private bool m_activeSelf = true;
        private bool m_activeInHierarchy;
        private string m_tag = Tags.Untagged;
        private int m_layer;

        /// <summary>Makes an active object at the root of the current world's active scene.</summary>
        public SceneObject(string name = "SceneObject") : this(name, World.Current, null)
        {
        }

        /// <summary>Makes an object in the active scene with the given components added in order.</summary>
        public SceneObject(string name, params Type[] components) : this(name)
        {
            foreach (var t in components) AddComponent(t);
        }

        /// <summary>An object in <paramref name="world"/> (null: a template outside every world).</summary>
        internal SceneObject(string name, World? world, Scene? scene) : base(name)
        {
            World = world;
            m_transform = new Transform();
            m_transform.Attach(this);
            m_components.Add(m_transform);
            if (world is not null)
            {
                if (world.IsTornDown) throw new ObjectDisposedException(nameof(World), "This world has been torn down.");
                Scene = scene ?? world.ActiveScene;
                world.RegisterObject(this);
                Scene.AddRoot(this);
                m_activeInHierarchy = true;
                world.RegisterComponent(m_transform, true);
            }
        }

        /// <summary>A new template root: an object tree outside every world, for data-built or code-built templates.</summary>
        internal static SceneObject CreateTemplate(string name) => new(name, (World?)null, null);

        /// <summary>The world the object lives in; null for a template.</summary>
        internal World? World { get; }

        public bool IsTemplate => World is null;

        /// <summary>The scene holding the object; null for a template.</summary>
        public Scene? Scene { get; private set; }

        public Transform Transform => m_transform;

        public string Tag
        {
            get => m_tag;
            set => m_tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
        }

        public bool CompareTag(string tag) => m_tag == tag;

        /// <summary>The layer index, 0..31.</summary>
        public int Layer
        {
            get => m_layer;
            set
            {
                if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is in 0..31.");
                if (m_layer == value) return;
                m_layer = value;
                // What sleeps against this object's colliders wakes to meet the new layer's pairs.
                World?.PhysicsSpaceOrNull?.WakeObject(this);
            }
        }

        /// <summary>Hidden from tools and listings; no effect on behaviour.</summary>
        public bool Hidden { get; set; }

        public bool ActiveSelf => m_activeSelf;

        /// <summary>Active itself and under active ancestors, inside a world.</summary>
        public bool ActiveInHierarchy => m_activeInHierarchy;

        /// <summary>True once the object has been moved to the scene that survives scene changes.</summary>
        public bool SurvivesSceneChange => World is not null && ReferenceEquals(Scene, World.KeptScene);

        /// <summary>Raised once, when the object is destroyed, after its components' destroyed callbacks.</summary>
        public event Action<SceneObject>? Destroyed;

        /// <summary>Set while a destruction of this object is in progress; guards the transform check.</summary>
        internal bool IsBeingTornDown { get; private set; }

        public void SetActive(bool value)
        {
            if (m_activeSelf == value) return;
            m_activeSelf = value;
            var parent = m_transform.Parent;
            RefreshActive(parent is null || parent.SceneObject.m_activeInHierarchy);
        }

        /// <summary>Keeps the object (moved to the root first) alive across scene replacements.</summary>
        public void KeepAcrossScenes()
        {
            if (World is null) throw new InvalidOperationException($"Template '{Name}' cannot be kept across scenes.");
            if (m_transform.Parent is not null) m_transform.SetParent(null, true);
            MoveToScene(World.KeptScene);
        }

        internal void MoveToScene(Scene scene)
        {
            if (ReferenceEquals(Scene, scene)) return;
            if (m_transform.Parent is null)
            {
                Scene?.RemoveRoot(this);
                scene.AddRoot(this);
            }
            SetSceneRecursive(scene);
        }

        private void SetSceneRecursive(Scene scene)
        {
            Scene = scene;
            foreach (var c in m_transform.Children) c.SceneObject.SetSceneRecursive(scene);
        }

        internal int RootIndex() => Scene?.IndexOfRoot(this) ?? 0;

        internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

        internal void CheckCanJoin(SceneObject parent)
        {
            if (!ReferenceEquals(World, parent.World))
                throw new InvalidOperationException(
                    $"'{Name}' and '{parent.Name}' belong to different worlds (or one is a template); instantiate instead.");
        }

        internal void OnParentChanged(Transform? oldParent, Transform? newParent)
        {
            if (World is null) return;
            if (oldParent is null) Scene?.RemoveRoot(this);
            if (newParent is null)
            {
                Scene!.AddRoot(this);
            }
            else if (!ReferenceEquals(newParent.SceneObject.Scene, Scene))
            {
                SetSceneRecursive(newParent.SceneObject.Scene!);
            }
            if (newParent is not null && newParent.SceneObject.MarkedForDestroy && !MarkedForDestroy) MarkTree();
            RefreshActive(newParent is null || newParent.SceneObject.m_activeInHierarchy);
        }

        /// <summary>Recomputes active-in-hierarchy below here and sends the enable and disable transitions.</summary>
        internal void RefreshActive(bool parentActive)
        {
            bool now = World is not null && m_activeSelf && parentActive && !IsDestroyed;
            if (now == m_activeInHierarchy) return;
            m_activeInHierarchy = now;
            var world = World!;
            if (!now) world.StopRoutinesOf(this);
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i] is Script s) world.RefreshScript(s);
                else m_components[i].OnActiveChanged();
            }
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive(now);
        }

        public override string ToString() => $"{Name} (SceneObject)";
    }

    /// <summary>Built-in tag names.</summary>
    public static class Tags
    {
        public const string Untagged = "Untagged";
        public const string MainCamera = "MainCamera";
        public const string Player = "Player";
    }
}
