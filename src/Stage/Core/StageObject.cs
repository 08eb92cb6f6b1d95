using System.Threading;

namespace Stage
{
    /// <summary>
    /// The common base of scene objects, components and assets: a name, an instance id that is never 0, and a life
    /// that ends with destruction. Once destroyed, every reference still held to the object reads as gone.
    /// </summary>
    public abstract partial class StageObject
    {
        private static int s_nextId;

        protected StageObject(string name)
        {
            m_name = name ?? string.Empty;
            InstanceId = Interlocked.Increment(ref s_nextId);
        }

        private string m_name;

        /// <summary>The object's name; a component's is its scene object's, read and written through.</summary>
        public virtual string Name
        {
            get => m_name;
            set => m_name = value ?? string.Empty;
        }

        public int InstanceId { get; }

        /// <summary>True once the object has really been destroyed (not merely marked for the end of the frame).</summary>
        public bool IsDestroyed { get; private set; }

        /// <summary>Marked for destruction at the end of this frame, or already destroyed.</summary>
        public bool IsDestroying => IsDestroyed || MarkedForDestroy;

        internal bool MarkedForDestroy { get; set; }

        /// <summary>True for a live object; false for null and for a destroyed object.</summary>
        public static implicit operator bool(StageObject? obj) => obj is not null && !obj.IsDestroyed;

        public static bool IsAlive(StageObject? obj) => obj is not null && !obj.IsDestroyed;

        /// <summary>Destroys the object at the end of the current frame. Null or an already destroyed object is ignored.</summary>
        public static void Destroy(StageObject? obj)
        {
            if (obj is null || obj.IsDestroyed || obj.MarkedForDestroy) return;
            obj.DestroyDeferred();
        }

        /// <summary>Destroys the object now, with its disabled and destroyed callbacks.</summary>
        public static void DestroyImmediate(StageObject? obj)
        {
            if (obj is null || obj.IsDestroyed) return;
            obj.DestroyNow();
        }

        /// <summary>Deferred destruction; kinds that live outside the frame destroy at once.</summary>
        private protected virtual void DestroyDeferred() => DestroyNow();

        private protected abstract void DestroyNow();

        private protected void SetDestroyed()
        {
            IsDestroyed = true;
            MarkedForDestroy = false;
        }

        public override string ToString() => $"{Name} ({GetType().Name})";
    }
}
