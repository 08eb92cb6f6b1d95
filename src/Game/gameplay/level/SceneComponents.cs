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
        private static readonly List<T> s_components = new();

        static SceneComponentCollection() => TestResets.Register(ResetForTests);

        /// <summary>The live list itself (a registry works on it in place).</summary>
        public static List<T> components => s_components;

        public static void Register(T component) => components.Add(component);

        /// <summary>Removes the first occurrence.</summary>
        public static void Unregister(T component) => components.Remove(component);

        private static void ResetForTests() => s_components.Clear();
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
