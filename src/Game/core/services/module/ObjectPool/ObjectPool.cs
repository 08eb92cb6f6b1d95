/*
 * Keeps spare copies of engine assets so that spawning can reuse them instead of instantiating.
 * ObjectPool is the static entry: Spawn finds or builds the AssetsPool for the template through
 * AllSourceLinks, takes an instance from it and records it in AllLinks; Despawn uses that record
 * to send the instance back. AssetsPool is a component on its own object under the pools root and
 * holds the stack of spares and the factory for new ones. Initialize must run before a pool can
 * make anything.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;
using UniMossoModules.UniCore.Runtime.ObjectPool.Runtime;

namespace UniMossoModules.UniCore.Runtime.ObjectPool
{
    /// <summary>Spare instances of engine assets, one pool per source asset, under one root object.</summary>
    public sealed class ObjectPool : Script
    {
        private static SceneObject? s_poolsRoot;
        internal static readonly List<AssetsPool> AllPools = new();
        /// <summary>
        /// Maps a spawned instance to the pool it came from. Keys are compared by reference, so any
        /// equality defined by an asset type plays no part.
        /// </summary>
        internal static readonly Dictionary<StageObject, AssetsPool> AllLinks = new(ReferenceEqualityComparer.Instance);
        internal static readonly Dictionary<StageObject, AssetsPool> AllSourceLinks = new(ReferenceEqualityComparer.Instance);

        public static AssetsPool? CreatePool(StageObject? template, int preloads = 0)
        {
            if (template is null) return null;
            if (AllSourceLinks.TryGetValue(template, out var existing) && existing is { IsDestroyed: false })
            {
                // Brings the spares up to the requested number: 5 wanted with 2 lying spare makes
                // 3 more, and a request for 0 makes none.
                int more = preloads - existing.SpareCount;
                if (more > 0) existing.PreloadMore(more);
                return existing;
            }
            // The first pool creates the root, and a destroyed root is replaced.
            if (s_poolsRoot is not { IsDestroyed: false }) s_poolsRoot = new SceneObject("PoolsRootObject");
            var obj = new SceneObject(template.Name);
            var pool = obj.AddComponent<AssetsPool>();
            obj.Transform.SetParent(s_poolsRoot.Transform, false);
            pool.Initialize(template, preloads);
            // The indexer replaces the entry of a destroyed pool, where Add would throw on the
            // duplicate key.
            AllSourceLinks[template] = pool;
            return pool;
        }

        public static StageObject? Spawn(StageObject? template, Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld, int preload)
        {
            if (template is null)
            {
                StageLog.Error("Attempting to spawn a null template");
                return null;
            }
            var pool = CreatePool(template, preload)!;
            var instance = pool.FastSpawn(position, rotation, parent, stayWorld);
            if (instance is null) return null;
            // Add throws if the instance is already linked; a reused spare is not, because Despawn
            // removed its link before it was stored.
            AllLinks.Add(instance, pool);
            return instance;
        }

        public static SceneObject? Spawn(SceneObject template)
            => Spawn(template, Vector3.Zero, Quaternion.Identity, null, false, 0) as SceneObject;

        public static SceneObject? Spawn(StageObject template, Vector3 position, Quaternion rotation, bool stayWorld = false)
            => Spawn(template, position, rotation, null, stayWorld, 0) as SceneObject;

        public static SceneObject? Spawn(StageObject template, Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld)
            => Spawn(template, position, rotation, parent, stayWorld, 0) as SceneObject;

        public static T? Spawn<T>(StageObject asset) where T : class
            => Spawn<T>(asset, Vector3.Zero, Quaternion.Identity, null, false);

        /// <summary>Spawns the template's object and gives its component of type T; without one it goes back at once.</summary>
        public static T? Spawn<T>(SceneObject template) where T : class
        {
            var instance = Spawn(template, Vector3.Zero, Quaternion.Identity, null, false, 0) as SceneObject;
            if (instance is null) return null;
            var component = instance.GetComponent<T>();
            if (component is null) Despawn(instance);
            return component;
        }

        public static T? Spawn<T>(StageObject target, Vector3 position, Quaternion rotation, Transform? parent = null, bool stayWorld = false)
            where T : class
        {
            if (target is Component component)
            {
                // Spawning the whole object lets different component templates of one object share
                // a pool; T is then looked up on the copy.
                var instance = Spawn(component.SceneObject, position, rotation, parent, stayWorld, 0) as SceneObject;
                return instance?.GetComponent<T>();
            }
            var spawned = Spawn(target, position, rotation, parent, stayWorld, 0);
            if (spawned is T t) return t;
            // Only a T derived from Component is searched for on the object; an interface that the
            // spawned object does not itself implement gives null.
            if (spawned is SceneObject obj && typeof(Component).IsAssignableFrom(typeof(T))) return obj.GetComponent<T>();
            return null;
        }

        /// <summary>
        /// Sends a linked instance back to its pool, or has the pool destroy it. Without a link and
        /// without destroy, an object or a component's object is only deactivated, and any other
        /// asset is left as it is.
        /// </summary>
        public static void Despawn(StageObject? clone, bool destroy = false)
        {
            if (clone is null) return;
            // A component spawned with its object is linked through the object.
            var linked = clone is Component c && !AllLinks.ContainsKey(c) ? c.SceneObject : clone;
            // With the link removed first, a second Despawn of the same instance finds none and
            // cannot push it onto the stack twice.
            if (AllLinks.Remove(linked, out var pool))
            {
                pool.FastDespawn(linked, destroy);
                return;
            }
            if (destroy)
            {
                DestroyImmediate(clone);
                return;
            }
            switch (clone)
            {
                case SceneObject obj:
                    obj.SetActive(false);
                    break;
                case Component component:
                    component.SceneObject.SetActive(false);
                    break;
            }
        }

        /// <summary>Forgets where the target came from: it will not go back to its pool.</summary>
        public static void RemoveFromPool(StageObject target) => AllLinks.Remove(target);

        /// <summary>
        /// Runs once, before the class is first used, so the reset is registered before any pool
        /// exists.
        /// </summary>
        static ObjectPool() => TestResets.Register(ResetForTests);

        /// <summary>
        /// Drops the references only; the pool objects and their instances are not destroyed here.
        /// </summary>
        internal static void ResetForTests()
        {
            s_poolsRoot = null;
            AllPools.Clear();
            AllLinks.Clear();
            AllSourceLinks.Clear();
        }
    }
}

namespace UniMossoModules.UniCore.Runtime.ObjectPool.Runtime
{
    /// <summary>The spare instances of one source asset.</summary>
    public sealed class AssetsPool : Script
    {
        public delegate StageObject? Factory(Vector3 position, Quaternion rotation, Transform? parent, bool stayWorldPosition);

        private SceneObject? m_sceneObjectAsset;
        private Component? m_componentAsset;
        private Factory? m_factoryMethod;
        public StageObject? Asset;
        /// <summary>
        /// The target for m_total, not for the number of spares.
        /// </summary>
        public int Preload;
        /// <summary>
        /// Limits what FastSpawn may make; 0 or less means no limit. Preloading does not check it.
        /// </summary>
        public int Capacity;
        /// <summary>
        /// Counts factory calls, including one that gave null, and is not lowered when an instance
        /// is destroyed.
        /// </summary>
        private int m_total;
        /// <summary>
        /// Last in, first out: the instance returned most recently is reused first.
        /// </summary>
        private readonly Stack<StageObject> m_cache = new();

        internal int SpareCount => m_cache.Count;

        public int Total => m_total;

        /// <summary>
        /// Makes nothing until Initialize has set both the asset and its factory.
        /// </summary>
        protected override void OnCreated() => PreloadAll();

        protected override void OnEnabled() => ObjectPool.AllPools.Add(this);

        protected override void OnDisabled()
        {
            ObjectPool.AllPools.Remove(this);
            // With the source link gone, the next CreatePool for this asset builds a new pool.
            if (Asset is not null) ObjectPool.AllSourceLinks.Remove(Asset);
        }

        protected override void OnDestroyed() => ObjectPool.AllLinks.Clear();

        public void Initialize(StageObject asset, int preloadCount)
        {
            Asset = asset;
            Preload = preloadCount;
            switch (asset)
            {
                case SceneObject obj:
                    m_sceneObjectAsset = obj;
                    m_factoryMethod = CreateSceneObject;
                    break;
                // A component template is copied together with its whole object, so its pool hands
                // out SceneObjects, not components.
                case Component component:
                    m_componentAsset = component;
                    m_sceneObjectAsset = component.SceneObject;
                    m_factoryMethod = CreateSceneObject;
                    break;
                default:
                    m_factoryMethod = CreateAsset;
                    break;
            }
            PreloadAll();
        }

        internal void PreloadMore(int count)
        {
            // Raises the target from what was made so far: with 7 made and 3 more wanted, Preload
            // becomes 10 and PreloadAll makes three.
            Preload = m_total + count;
            PreloadAll();
        }

        private void PreloadAll()
        {
            if (Asset is null || m_factoryMethod is null) return;
            while (m_total < Preload)
            {
                var instance = m_factoryMethod(Vector3.Zero, Quaternion.Identity, null, false);
                m_total += 1;
                if (instance is null) break;
                ResetForStorage(instance);
                m_cache.Push(instance);
            }
        }

        private StageObject? CreateSceneObject(Vector3 position, Quaternion rotation, Transform? parent, bool stayWorldPosition)
        {
            if (Asset is null || m_sceneObjectAsset is null) return null;
            var instance = Instantiate(m_sceneObjectAsset, position, rotation);
            if (!ReferenceEquals(instance.Transform.Parent, parent)) instance.Transform.SetParent(parent, stayWorldPosition);
            return instance;
        }

        /// <summary>
        /// The placement arguments are ignored: an asset that is neither object nor component is
        /// copied as it is.
        /// </summary>
        private StageObject? CreateAsset(Vector3 position, Quaternion rotation, Transform? parent, bool stayWorldPosition)
            => Asset is null ? null : Instantiate(Asset);

        private void ResetForStorage(StageObject instance)
        {
            var obj = instance switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            };
            if (obj is null) return;
            obj.SetActive(false);
            // A spare leaves the parent it was spawned under for the pool's own object; one
            // without a parent is not moved.
            if (obj.Transform.Parent is not null) obj.Transform.SetParent(Transform, false);
        }

        /// <summary>
        /// Takes the newest spare that still exists, else makes an instance, else gives null at the
        /// capacity. With Capacity 3 and three instances out, a fourth call gives null until one is
        /// despawned. The caller records the link, as ObjectPool.Spawn does.
        /// </summary>
        public StageObject? FastSpawn(Vector3 position, Quaternion rotation, Transform? parent, bool stayWorld)
        {
            if (Asset is null)
            {
                StageLog.Error("Attempting to spawn null");
                return null;
            }
            while (m_cache.Count > 0)
            {
                var spare = m_cache.Pop();
                // A spare can be destroyed while it lies in the stack; it is logged and dropped,
                // and the next one is tried.
                if (spare.IsDestroyed)
                {
                    UniMossoModules.UniCore.Runtime.ProfilerTools.GameLog.LogError(
                        "The " + SceneObject.Name + " pool contained a null cache entry", this);
                    continue;
                }
                if (spare is SceneObject obj)
                {
                    // The pose is written before the parent changes, the same order as in
                    // CreateSceneObject.
                    obj.Transform.LocalPosition = position;
                    obj.Transform.LocalRotation = rotation;
                    if (!ReferenceEquals(obj.Transform.Parent, parent)) obj.Transform.SetParent(parent, stayWorld);
                    // A reused object comes out inactive and the caller activates it; a newly made
                    // one is returned without this step.
                    obj.SetActive(false);
                }
                return spare;
            }
            if (Capacity <= 0 || m_total < Capacity)
            {
                var made = m_factoryMethod!(position, rotation, parent, stayWorld);
                m_total += 1;
                return made;
            }
            return null;
        }

        /// <summary>
        /// The caller removes the link first, as ObjectPool.Despawn does; this method does not
        /// touch AllLinks.
        /// </summary>
        public void FastDespawn(StageObject clone, bool destroy)
        {
            // Release comes first, so the clone can clean up before it is deactivated or
            // destroyed.
            if (clone is IPoolable poolable) poolable.Release();
            if (destroy)
            {
                DestroyImmediate(clone);
                return;
            }
            ResetForStorage(clone);
            m_cache.Push(clone);
        }
    }
}
