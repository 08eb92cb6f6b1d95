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
    }

    /// <summary>Finds once per type which callbacks it overrides, so the frame calls only those.</summary>
    internal static class ScriptCallbackCache
    {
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
            return result;
        }

        private static bool Overrides(Type type, string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            return m is not null && m.DeclaringType != typeof(Script);
        }
    }
}
