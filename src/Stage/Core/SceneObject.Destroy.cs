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
            var tree = new List<SceneObject>();
            CollectPostOrder(tree);
            foreach (var obj in tree) obj.IsBeingTornDown = true;

            var world = World;
            if (world is not null && !world.IsTornDown)
            {
                foreach (var obj in tree)
                {
                    world.StopRoutinesOf(obj);
                    foreach (var c in obj.m_components)
                        if (c is Script s) world.DisableForDestroy(s);
                }
                foreach (var obj in tree)
                {
                    foreach (var c in obj.m_components)
                        if (c is Script s) world.SendDestroyed(s);
                }
            }

            var parent = m_transform.Parent;
            if (parent is not null)
            {
                parent.RemoveChildOnDestroy(m_transform);
                m_transform.ClearParentOnDestroy();
            }
            else
            {
                Scene?.RemoveRoot(this);
            }

            foreach (var obj in tree) obj.FinishDestroy();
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
            for (int i = 0; i < m_components.Count; i++)
            {
                var c = m_components[i];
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
