using System;
using System.Collections.Generic;

namespace Stage
{
    public sealed partial class SceneObject
    {
        // Which contact and trigger callbacks the object's scripts override: physics reports a pair only to objects that listen.
        private ScriptCallbacks m_physicsCallbacks;

        internal ScriptCallbacks PhysicsCallbacks => m_physicsCallbacks;

        private void RecountPhysicsCallbacks()
        {
            m_physicsCallbacks = ScriptCallbacks.None;
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i] is Script s) m_physicsCallbacks |= ScriptCallbackCache.Of(s.GetType()) & ScriptCallbacks.Physics;
            }
        }

        /// <summary>The components in order, the transform first. Do not add or remove while walking it.</summary>
        public IReadOnlyList<Component> Components => m_components;

        public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

        /// <summary>
        /// Adds a component of <paramref name="type"/>. On an active object its created and enabled callbacks run inside
        /// this call. A transform kind replaces the object's transform, keeping pose and hierarchy.
        /// </summary>
        public Component AddComponent(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
            var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type)));
            return AddComponent(component);
        }

        internal Component AddComponent(Component component)
        {
            if (component is Transform t)
            {
                ReplaceTransform(t);
                return t;
            }
            component.Attach(this);
            // A component joining an object that is marked for destruction is marked too: it gets no frame callbacks.
            if (MarkedForDestroy) component.MarkedForDestroy = true;
            m_components.Add(component);
            if (component is Script script) m_physicsCallbacks |= ScriptCallbackCache.Of(script.GetType()) & ScriptCallbacks.Physics;
            World?.RegisterComponent(component, m_activeInHierarchy);
            component.OnAdded();
            return component;
        }

        private void ReplaceTransform(Transform next)
        {
            if (m_transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"'{Name}' already has a {m_transform.GetType().Name}.");
            next.Attach(this);
            m_transform.HandOverTo(next);
            m_components[0] = next;
            World?.UnregisterComponent(m_transform, withCallbacks: false);
            m_transform.MarkDestroyedByOwner();
            m_transform = next;
            World?.RegisterComponent(next, m_activeInHierarchy);
        }

        public T? GetComponent<T>() where T : class
        {
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i] is T t && !m_components[i].IsDestroyed) return t;
            }
            return null;
        }

        public Component? GetComponent(Type type)
        {
            for (int i = 0; i < m_components.Count; i++)
            {
                var c = m_components[i];
                if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
            }
            return null;
        }

        public bool TryGetComponent<T>(out T component) where T : class
        {
            component = GetComponent<T>()!;
            return component is not null;
        }

        public T[] GetComponents<T>() where T : class
        {
            var list = new List<T>();
            GetComponents(list);
            return list.ToArray();
        }

        /// <summary>Appends the matching components to <paramref name="results"/> (cleared first).</summary>
        public void GetComponents<T>(List<T> results) where T : class
        {
            results.Clear();
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i] is T t && !m_components[i].IsDestroyed) results.Add(t);
            }
        }

        /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
        public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        {
            if (!includeInactive && !IsSearchable()) return null;
            var own = GetComponent<T>();
            if (own is not null) return own;
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
            return null;
        }

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        {
            var list = new List<T>();
            GetComponentsInChildren(list, includeInactive);
            return list.ToArray();
        }

        public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        {
            results.Clear();
            CollectInChildren(results, includeInactive);
        }

        private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
        {
            if (!includeInactive && !IsSearchable()) return;
            for (int i = 0; i < m_components.Count; i++)
            {
                if (m_components[i] is T t && !m_components[i].IsDestroyed) results.Add(t);
            }
            var children = m_transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(results, includeInactive);
        }

        /// <summary>The first match on this object or an ancestor, nearest first.</summary>
        public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        {
            for (var t = m_transform; t is not null; t = t.Parent)
            {
                var obj = t.SceneObject;
                if (!includeInactive && !obj.IsSearchable()) continue;
                var c = obj.GetComponent<T>();
                if (c is not null) return c;
            }
            return null;
        }

        /// <summary>Templates count as active when their own active chain is; world objects by active-in-hierarchy.</summary>
        private bool IsSearchable()
        {
            if (World is not null) return m_activeInHierarchy;
            for (var t = m_transform; t is not null; t = t.Parent)
                if (!t.SceneObject.m_activeSelf) return false;
            return true;
        }

        /// <summary>Removes one component now: its disabled and destroyed callbacks run, then it is gone.</summary>
        internal void RemoveComponentNow(Component component)
        {
            if (!m_components.Contains(component)) return;
            // The callbacks may add or destroy other components, or this one again: find it afresh afterwards.
            World?.UnregisterComponent(component, withCallbacks: true);
            if (component.IsDestroyed) return;
            m_components.Remove(component);
            if (component is Script) RecountPhysicsCallbacks();
            component.MarkDestroyedByOwner();
            component.OnDetached();
        }
    }
}
