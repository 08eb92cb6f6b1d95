/*
 * Uses reflection to work out which engine callbacks a script type overrides, and keeps the answer
 * as bit flags. World.RegisterComponent asks for the flags of a script's runtime type and adds the
 * script to one call list per frame or application callback, so a pass does not visit scripts that
 * lack it. Of answers from a process-wide cache; on a miss, Compute probes one method name and
 * signature per flag.
 */
using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage
{
    /// <summary>Which frame and lifecycle callbacks a script type overrides.</summary>
    [Flags]
    internal enum ScriptCallbacks
    {
        None = 0,
        Update = 1 << 0,
        LateUpdate = 1 << 1,
        FixedStep = 1 << 2,
        Gui = 1 << 3,
        Focus = 1 << 4,
        Pause = 1 << 5,
        Quit = 1 << 6,
        Start = 1 << 7,
        ContactBegin = 1 << 8,
        ContactStay = 1 << 9,
        ContactEnd = 1 << 10,
        TriggerEnter = 1 << 11,
        TriggerStay = 1 << 12,
        TriggerExit = 1 << 13,
        /// <summary>
        /// Union of bits 8 to 13 (0x3F00), so one mask test covers the contact and trigger
        /// callbacks together.
        /// </summary>
        Physics = ContactBegin | ContactStay | ContactEnd | TriggerEnter | TriggerStay | TriggerExit,
    }

    /// <summary>Finds once per type which callbacks it overrides, so the frame calls only those.</summary>
    internal static class ScriptCallbackCache
    {
        /// <summary>
        /// Outlives any single world: a loaded type's overrides do not change, so entries need no
        /// eviction.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, ScriptCallbacks> s_cache = new();

        public static ScriptCallbacks Of(Type type) => s_cache.GetOrAdd(type, Compute);

        private static ScriptCallbacks Compute(Type type)
        {
            var result = ScriptCallbacks.None;
            if (Overrides(type, "OnUpdate")) result |= ScriptCallbacks.Update;
            if (Overrides(type, "OnLateUpdate")) result |= ScriptCallbacks.LateUpdate;
            if (Overrides(type, "OnFixedStep")) result |= ScriptCallbacks.FixedStep;
            if (Overrides(type, "OnGui")) result |= ScriptCallbacks.Gui;
            if (Overrides(type, "OnFocus", typeof(bool))) result |= ScriptCallbacks.Focus;
            if (Overrides(type, "OnPause", typeof(bool))) result |= ScriptCallbacks.Pause;
            if (Overrides(type, "OnQuit")) result |= ScriptCallbacks.Quit;
            if (Overrides(type, "OnStart")) result |= ScriptCallbacks.Start;
            if (Overrides(type, "OnContactBegin", typeof(Contact))) result |= ScriptCallbacks.ContactBegin;
            if (Overrides(type, "OnContactStay", typeof(Contact))) result |= ScriptCallbacks.ContactStay;
            if (Overrides(type, "OnContactEnd", typeof(Contact))) result |= ScriptCallbacks.ContactEnd;
            if (Overrides(type, "OnTriggerEnter", typeof(Collider))) result |= ScriptCallbacks.TriggerEnter;
            if (Overrides(type, "OnTriggerStay", typeof(Collider))) result |= ScriptCallbacks.TriggerStay;
            if (Overrides(type, "OnTriggerExit", typeof(Collider))) result |= ScriptCallbacks.TriggerExit;
            return result;
        }

        /// <summary>
        /// Finds the most derived match, so an override inherited from an intermediate class
        /// counts: if A overrides OnUpdate and B derives from A, asking for B yields A's method,
        /// whose declaring type is not Script. Names are plain strings, so renaming a callback
        /// without changing Compute makes the lookup return null and leaves its flag clear.
        /// </summary>
        private static bool Overrides(Type type, string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            return m is not null && m.DeclaringType != typeof(Script);
        }
    }
}
