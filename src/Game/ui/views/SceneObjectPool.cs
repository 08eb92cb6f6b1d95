using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Pools
{
    /// <summary>
    /// The process-wide pool of template instances, keyed by the template: screens and mappers take instances from it
    /// and give them back instead of creating and destroying them.
    /// </summary>
    public static class SceneObjectPool
    {
        private static readonly Dictionary<int, Pool> s_pools = new();

        /// <summary>An active instance of <paramref name="template"/> under <paramref name="parent"/>: a spare one, or a new one.</summary>
        public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = true)
        {
            if (!template) throw new ArgumentNullException(nameof(template));
            int id = template.InstanceId;
            var obj = GetPool(template).Get(parent, worldPositionStays);
            var poolId = obj.GetComponent<PoolID>() ?? obj.AddComponent<PoolID>();
            poolId.m_templateInstanceID = id;
            return obj;
        }

        /// <summary>Gives an instance back to its template's pool; an object that did not come from a pool only logs.</summary>
        public static void Recycle(SceneObject? obj, bool deactivate = true, bool worldPositionStays = false, bool resetParent = true)
        {
            if (!obj) return;
            var poolId = obj!.GetComponent<PoolID>();
            if (poolId is null)
            {
                StageLog.Error("Cannot recycle object: PoolID component not attached", obj);
                return;
            }
            if (poolId.m_templateInstanceID == 0) return;
            if (!s_pools.TryGetValue(poolId.m_templateInstanceID, out var pool))
            {
                StageLog.Error("Cannot recycle object: pool for object not exists", obj);
                return;
            }
            poolId.m_templateInstanceID = 0;
            pool.Return(obj, deactivate, worldPositionStays, resetParent);
        }

        /// <summary>The pool of <paramref name="template"/>, made on first use.</summary>
        public static Pool GetPool(SceneObject template)
        {
            if (!template) throw new ArgumentNullException(nameof(template));
            if (!s_pools.TryGetValue(template.InstanceId, out var pool))
            {
                pool = new Pool(template);
                s_pools.Add(template.InstanceId, pool);
            }
            return pool;
        }

        static SceneObjectPool() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_pools.Clear();

        /// <summary>The spare instances of one template, parked under a root object kept across scenes; last in, first out.</summary>
        public sealed class Pool
        {
            private readonly Stack<SceneObject> m_stack = new();
            private readonly SceneObject m_template;
            private readonly Transform m_root;

            public Pool(SceneObject template)
            {
                if (!template) throw new ArgumentNullException(nameof(template));
                m_template = template;
                var root = new SceneObject();
                root.KeepAcrossScenes();
                m_root = root.Transform;
            }

            public int count => m_stack.Count;

            public SceneObject template => m_template;

            public Transform root => m_root;

            public SceneObject Get(Transform? parent = null, bool worldPositionStays = true)
            {
                SceneObject? obj = null;
                // A spare destroyed while it waited is no instance to hand out.
                while (m_stack.Count > 0 && !obj) obj = m_stack.Pop();
                if (!obj)
                {
                    obj = StageObject.Instantiate(m_template, parent, worldPositionStays);
                }
                else
                {
                    obj!.Transform.SetParent(parent, worldPositionStays);
                }
                if (!obj!.ActiveSelf) obj.SetActive(true);
                return obj;
            }

            public void Return(SceneObject? obj, bool deactivate, bool worldPositionStays = false, bool resetParent = true)
            {
                if (!obj) return;
                if (deactivate) obj!.SetActive(false);
                if (resetParent) obj!.Transform.SetParent(m_root, worldPositionStays);
                m_stack.Push(obj!);
            }
        }
    }

    /// <summary>Marks an object taken from a pool with the instance id of its template; 0 when it is not out of a pool.</summary>
    public sealed class PoolID : Component
    {
        internal int m_templateInstanceID;

        public int templateInstanceID => m_templateInstanceID;
    }
}
