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
            var scratch = DestroyScratch.Rent();
            try
            {
                scratch.Roots.Add(this);
                DestroyTreesNow(scratch.Roots, scratch);
            }
            finally
            {
                DestroyScratch.Return(scratch);
            }
        }

        /// <summary>
        /// Destroys several trees together: every live script of all of them is disabled before any destroyed callback
        /// runs. Objects that join a tree during these callbacks are destroyed with it. Callbacks may add or destroy
        /// components and objects freely: each pass walks a snapshot.
        /// </summary>
        internal static void DestroyTreesNow(IReadOnlyList<SceneObject> roots)
        {
            var scratch = DestroyScratch.Rent();
            try
            {
                DestroyTreesNow(roots, scratch);
            }
            finally
            {
                DestroyScratch.Return(scratch);
            }
        }

        private static void DestroyTreesNow(IReadOnlyList<SceneObject> roots, DestroyScratch scratch)
        {
            var done = scratch.Done;
            var tree = scratch.Tree;
            var batch = scratch.Batch;
            while (true)
            {
                tree.Clear();
                for (int r = 0; r < roots.Count; r++)
                    if (!roots[r].IsDestroyed) roots[r].CollectPostOrder(tree);
                int kept = 0;
                for (int i = 0; i < tree.Count; i++)
                    if (!done.Contains(tree[i]) && !tree[i].IsDestroyed) tree[kept++] = tree[i];
                tree.RemoveRange(kept, tree.Count - kept);
                if (tree.Count == 0) break;
                foreach (var obj in tree)
                {
                    obj.IsBeingTornDown = true;
                    done.Add(obj);
                }
                batch.Clear();
                batch.AddRange(tree);
                foreach (var obj in batch)
                {
                    var world = obj.World;
                    if (world is null || world.IsTornDown) continue;
                    world.StopRoutinesOf(obj);
                    foreach (var c in scratch.ComponentsOf(obj))
                        if (c is Script s) world.DisableForDestroy(s);
                }
                foreach (var obj in batch)
                {
                    var world = obj.World;
                    if (world is null || world.IsTornDown) continue;
                    foreach (var c in scratch.ComponentsOf(obj))
                        if (c is Script s) world.SendDestroyed(s);
                }
            }

            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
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
            for (int r = 0; r < roots.Count; r++)
                if (!roots[r].IsDestroyed) roots[r].CollectPostOrder(tree);
            foreach (var obj in tree)
                if (!obj.IsDestroyed) obj.FinishDestroy(scratch);
        }

        private void CollectPostOrder(List<SceneObject> into)
        {
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectPostOrder(into);
            into.Add(this);
        }

        private void FinishDestroy(DestroyScratch scratch)
        {
            var world = World;
            m_activeInHierarchy = false;
            foreach (var c in scratch.ComponentsOf(this))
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

        /// <summary>
        /// The working lists of one destruction, kept for the next: destroying an object in play allocates nothing. A
        /// callback that destroys another object at once takes a second set, so nested destructions never share one.
        /// </summary>
        private sealed class DestroyScratch
        {
            [ThreadStatic] private static Stack<DestroyScratch>? s_pool;

            public readonly List<SceneObject> Roots = new();
            public readonly HashSet<SceneObject> Done = new(ReferenceEqualityComparer.Instance);
            public readonly List<SceneObject> Tree = new();
            public readonly List<SceneObject> Batch = new();
            private readonly List<Component> m_components = new();

            public static DestroyScratch Rent() => (s_pool ??= new Stack<DestroyScratch>()).TryPop(out var kept) ? kept : new DestroyScratch();

            public static void Return(DestroyScratch scratch)
            {
                scratch.Roots.Clear();
                scratch.Done.Clear();
                scratch.Tree.Clear();
                scratch.Batch.Clear();
                scratch.m_components.Clear();
                (s_pool ??= new Stack<DestroyScratch>()).Push(scratch);
            }

            /// <summary>A snapshot of <paramref name="obj"/>'s components, valid until the next call.</summary>
            public List<Component> ComponentsOf(SceneObject obj)
            {
                m_components.Clear();
                m_components.AddRange(obj.m_components);
                return m_components;
            }
        }
    }
}
