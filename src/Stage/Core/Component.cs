using System.Collections.Generic;

namespace Stage
{
    /// <summary>A part of a scene object. Every component belongs to exactly one object for its whole life.</summary>
    public abstract class Component : StageObject
    {
        private SceneObject? m_object;

        protected Component() : base(string.Empty)
        {
        }

        /// <summary>The object this component is attached to.</summary>
        public SceneObject SceneObject => m_object ?? throw new System.InvalidOperationException(
            $"{GetType().Name} is not attached to a scene object.");

        public Transform Transform => SceneObject.Transform;

        public string Tag
        {
            get => SceneObject.Tag;
            set => SceneObject.Tag = value;
        }

        /// <summary>
        /// The name of the object the component belongs to, so that renaming either renames both and a transform's
        /// lookups by name see the object's current name.
        /// </summary>
        public override string Name
        {
            get => m_object is null ? base.Name : m_object.Name;
            set
            {
                if (m_object is null) base.Name = value;
                else m_object.Name = value;
            }
        }

        internal bool IsAttached => m_object is not null;

        internal void Attach(SceneObject obj) => m_object = obj;

        /// <summary>The object became active or inactive in its hierarchy.</summary>
        internal virtual void OnActiveChanged()
        {
        }

        public bool CompareTag(string tag) => SceneObject.Tag == tag;

        public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

        public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

        public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

        public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
            => SceneObject.GetComponentInChildren<T>(includeInactive);

        public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
            => SceneObject.GetComponentsInChildren<T>(includeInactive);

        public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
            => SceneObject.GetComponentsInChildren(results, includeInactive);

        public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
            => SceneObject.GetComponentInParent<T>(includeInactive);

        private protected override void DestroyDeferred()
        {
            if (m_object is null || m_object.World is null)
            {
                DestroyNow();
                return;
            }
            if (this is Transform)
            {
                StageLog.Error($"Destroying the transform of '{m_object.Name}' is not allowed; destroy the object instead.");
                return;
            }
            MarkedForDestroy = true;
            m_object.World.QueueDestroy(this);
        }

        private protected override void DestroyNow()
        {
            if (IsDestroyed) return;
            if (m_object is null)
            {
                SetDestroyed();
                return;
            }
            if (this is Transform && !m_object.IsDestroyed && !m_object.IsBeingTornDown)
            {
                StageLog.Error($"Destroying the transform of '{m_object.Name}' is not allowed; destroy the object instead.");
                MarkedForDestroy = false;
                return;
            }
            m_object.RemoveComponentNow(this);
        }

        internal void MarkDestroyedByOwner() => SetDestroyed();

        /// <summary>Called once the component has joined its object (and the object's world, if any).</summary>
        internal virtual void OnAdded()
        {
        }

        /// <summary>Called by the owner once the component has left its object for good.</summary>
        internal virtual void OnDetached()
        {
        }
    }
}
