using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class SceneObject
    {
        private protected override void DestroyDeferred()
        {
            if (World is null || World.IsTornDown)
            {
                DestroyNow();
                return;
            }
            MarkTree();
            World.QueueDestroy(this);
        }

        private void MarkTree()
        {
            MarkedForDestroy = true;
            for (int i = 0; i < m_components.Count; i++) m_components[i].MarkedForDestroy = true;
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.MarkTree();
        }

        /// <summary>
        /// Destroys this object and its children now: first every live script of the tree gets its disabled callback,
        /// then every created script its destroyed callback, children before parents in both passes.
        /// </summary>
        private protected override void DestroyNow()
        {
            if (IsDestroyed) return;
            DestroyTreesNow(new[] { this });
        }

        /// <summary>
        /// Destroys several trees together: every live script of all of them is disabled before any destroyed callback
        /// runs. Objects that join a tree during these callbacks are destroyed with it. Callbacks may add or destroy
        /// components and objects freely: each pass walks a snapshot.
        /// </summary>
        internal static void DestroyTreesNow(IReadOnlyList<SceneObject> roots)
        {
            var done = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            var tree = new List<SceneObject>();
            while (true)
            {
                tree.Clear();
                foreach (var root in roots)
                    if (!root.IsDestroyed) root.CollectPostOrder(tree);
                tree.RemoveAll(o => done.Contains(o) || o.IsDestroyed);
                if (tree.Count == 0) break;
                foreach (var obj in tree)
                {
                    obj.IsBeingTornDown = true;
                    done.Add(obj);
                }
                var batch = tree.ToArray();
                foreach (var obj in batch)
                {
                    var world = obj.World;
                    if (world is null || world.IsTornDown) continue;
                    world.StopRoutinesOf(obj);
                    foreach (var c in obj.m_components.ToArray())
                        if (c is Script s) world.DisableForDestroy(s);
                }
                foreach (var obj in batch)
                {
                    var world = obj.World;
                    if (world is null || world.IsTornDown) continue;
                    foreach (var c in obj.m_components.ToArray())
                        if (c is Script s) world.SendDestroyed(s);
                }
            }

            foreach (var root in roots)
            {
                if (root.IsDestroyed) continue;
                var parent = root.m_transform.Parent;
                if (parent is not null)
                {
                    parent.RemoveChildOnDestroy(root.m_transform);
                    root.m_transform.ClearParentOnDestroy();
                }
                else
                {
                    root.Scene?.RemoveRoot(root);
                }
            }

            tree.Clear();
            foreach (var root in roots)
                if (!root.IsDestroyed) root.CollectPostOrder(tree);
            foreach (var obj in tree)
                if (!obj.IsDestroyed) obj.FinishDestroy();
        }

        private void CollectPostOrder(List<SceneObject> into)
        {
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectPostOrder(into);
            into.Add(this);
        }

        private void FinishDestroy()
        {
            var world = World;
            m_activeInHierarchy = false;
            foreach (var c in m_components.ToArray())
            {
                world?.UnregisterComponent(c, withCallbacks: false);
                c.MarkDestroyedByOwner();
                c.OnDetached();
            }
            world?.UnregisterObject(this);
            SetDestroyed();
            var handler = Destroyed;
            Destroyed = null;
            if (handler is null) return;
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                if (world is not null) world.ReportException(e, this);
                else StageLog.Exception(e, this);
            }
        }

        /// <summary>Marks the tree destroyed without callbacks; used when a world is torn down.</summary>
        internal void Abandon()
        {
            foreach (var c in m_components) c.MarkDestroyedByOwner();
            m_activeInHierarchy = false;
            SetDestroyed();
            Destroyed = null;
        }
    }
}
