using System.Collections.Generic;

namespace Stage
{
    /// <summary>A named scene of a world and its root objects, in order.</summary>
    public sealed class Scene
    {
        private static int s_nextHandle;
        private readonly List<SceneObject> m_roots = new();

        internal Scene(string name, World world)
        {
            Name = name;
            World = world;
            Handle = System.Threading.Interlocked.Increment(ref s_nextHandle);
        }

        public string Name { get; }

        /// <summary>A number unique to this scene in the process.</summary>
        public int Handle { get; }

        /// <summary>True from the scene's activation until it is replaced.</summary>
        public bool IsLoaded { get; internal set; }

        /// <summary>The content-relative file the scene was loaded from ("scenes/Level.scene.json"); null for one made in code.</summary>
        public string? FilePath { get; internal set; }

        internal World World { get; }

        public int RootCount => m_roots.Count;

        public SceneObject[] GetRootObjects() => m_roots.ToArray();

        public void GetRootObjects(List<SceneObject> into)
        {
            into.Clear();
            into.AddRange(m_roots);
        }

        internal void AddRoot(SceneObject obj)
        {
            if (!m_roots.Contains(obj)) m_roots.Add(obj);
        }

        internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);

        internal int IndexOfRoot(SceneObject obj) => m_roots.IndexOf(obj);

        internal void MoveRoot(SceneObject obj, int index)
        {
            if (!m_roots.Remove(obj)) return;
            m_roots.Insert(System.Math.Clamp(index, 0, m_roots.Count), obj);
        }

        public override string ToString() => $"Scene '{Name}'";
    }
}
