using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// The live components of one kind, in the order they became enabled: one static list per type, shared by every
    /// scene, empty again as a level's objects are disabled or destroyed.
    /// </summary>
    public static class SceneComponentCollection<T> where T : class
    {
        private static List<T>? s_components;

        /// <summary>The live list itself (a registry works on it in place).</summary>
        public static List<T> components
        {
            get
            {
                if (s_components is null)
                {
                    s_components = new List<T>();
                    SceneComponentCollections.Resets.Add(static () => s_components?.Clear());
                }
                return s_components;
            }
        }

        public static void Register(T component) => components.Add(component);

        /// <summary>Removes the first occurrence.</summary>
        public static void Unregister(T component) => components.Remove(component);
    }

    /// <summary>The test hook over every per-type list.</summary>
    internal static class SceneComponentCollections
    {
        internal static readonly List<Action> Resets = new();

        internal static void ResetForTests()
        {
            foreach (var reset in Resets) reset();
        }
    }

    /// <summary>
    /// A level object that is in its kind's list while it is enabled. It must be a <typeparamref name="T"/>: any other
    /// type fails with an invalid cast when it becomes enabled. An override of <see cref="OnEnabled"/> or
    /// <see cref="OnDisabled"/> calls the base.
    /// </summary>
    public abstract class SceneComponent<T> : Script where T : class
    {
        protected override void OnEnabled() => SceneComponentCollection<T>.Register((T)(object)this);

        protected override void OnDisabled()
        {
            if (this is T self) SceneComponentCollection<T>.Unregister(self);
        }
    }

    /// <summary>A registry: works on every live component of its kind at once.</summary>
    public abstract class SceneSystem<T> : Script where T : class
    {
        /// <summary>The kind's live list: the same list, not a copy.</summary>
        public List<T> components => SceneComponentCollection<T>.components;
    }
}
