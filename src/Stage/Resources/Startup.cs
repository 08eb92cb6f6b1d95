using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Stage
{
    public enum StartupPhase
    {
        /// <summary>Once the application has loaded, before its first scene.</summary>
        BeforeFirstScene = 0,

        /// <summary>Once the first scene has loaded.</summary>
        AfterFirstScene = 1,
    }

    /// <summary>
    /// Marks a static method without parameters to run once at start-up, in the given phase. Within a phase hooks run by
    /// <see cref="Order"/>, then by type and method name.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
    public sealed class StartupHookAttribute : Attribute
    {
        public StartupHookAttribute(StartupPhase phase = StartupPhase.AfterFirstScene) => Phase = phase;

        public StartupPhase Phase { get; }

        public int Order { get; set; }
    }

    /// <summary>The host's start: the before-hooks, the first scene named in "app.json" (if any) or the one asked for, the after-hooks.</summary>
    public static class Startup
    {
        private static World? s_ranFor;

        /// <summary>
        /// Runs the start-up once for <paramref name="world"/>; a second call does nothing. <paramref name="firstScene"/>,
        /// when given, is loaded in place of the one "app.json" names (a development start); the hooks run all the same.
        /// </summary>
        public static void Run(World world, string? firstScene = null)
        {
            ArgumentNullException.ThrowIfNull(world);
            if (ReferenceEquals(s_ranFor, world)) return;
            s_ranFor = world;
            RunHooks(world, StartupPhase.BeforeFirstScene);
            var first = firstScene ?? AppInfo.FirstScene;
            if (!string.IsNullOrEmpty(first)) Scenes.Load(first);
            RunHooks(world, StartupPhase.AfterFirstScene);
        }

        /// <summary>The hooks of one phase, in running order.</summary>
        public static IReadOnlyList<MethodInfo> HooksOf(StartupPhase phase)
        {
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = new List<(MethodInfo Method, int Order)>();
            foreach (var type in TypeRegistry.AllTypes)
            {
                MethodInfo[] methods;
                try
                {
                    methods = type.GetMethods(flags);
                }
                catch (TypeLoadException)
                {
                    continue;
                }
                foreach (var m in methods)
                {
                    var attr = m.GetCustomAttribute<StartupHookAttribute>();
                    if (attr is null || attr.Phase != phase) continue;
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        StageLog.Error($"Start-up hook {type.FullName}.{m.Name} is skipped: it must take no parameters.");
                        continue;
                    }
                    found.Add((m, attr.Order));
                }
            }
            return found.OrderBy(f => f.Order).ThenBy(f => f.Method.DeclaringType!.FullName, StringComparer.Ordinal)
                .ThenBy(f => f.Method.Name, StringComparer.Ordinal).Select(f => f.Method).ToList();
        }

        private static void RunHooks(World world, StartupPhase phase)
        {
            foreach (var m in HooksOf(phase))
            {
                try
                {
                    m.Invoke(null, null);
                }
                catch (TargetInvocationException e)
                {
                    world.ReportException(e.InnerException ?? e, m);
                }
            }
        }

        static Startup() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_ranFor = null;
    }
}
