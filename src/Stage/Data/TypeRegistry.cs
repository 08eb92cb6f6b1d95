using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Stage
{
    /// <summary>
    /// Finds the types that data files name: by full name, or by short name when that is unique among the registered
    /// assemblies. The registered assemblies are Stage and every loaded assembly that references it (the entry
    /// assembly's references are loaded first), plus any registered by hand.
    /// </summary>
    public static class TypeRegistry
    {
        private static readonly object s_lock = new();
        private static readonly HashSet<Assembly> s_extra = new();
        private static Type[]? s_types;
        private static int s_seenAssemblies = -1;
        private static bool s_referencesLoaded;
        private static readonly Dictionary<(string, Type), Type?> s_found = new();

        /// <summary>Adds an assembly whose types data may name, even one that does not reference Stage.</summary>
        public static void RegisterAssembly(Assembly assembly)
        {
            ArgumentNullException.ThrowIfNull(assembly);
            lock (s_lock)
            {
                if (s_extra.Add(assembly)) s_types = null;
            }
        }

        /// <summary>Every type of the registered assemblies.</summary>
        public static IReadOnlyList<Type> AllTypes
        {
            get
            {
                lock (s_lock)
                {
                    LoadEntryReferences();
                    int count = AppDomain.CurrentDomain.GetAssemblies().Length;
                    if (s_types is null || count != s_seenAssemblies)
                    {
                        s_seenAssemblies = count;
                        s_types = Assemblies().SelectMany(SafeTypes).ToArray();
                        s_found.Clear();
                    }
                    return s_types;
                }
            }
        }

        /// <summary>
        /// The type named <paramref name="name"/> that derives from <paramref name="baseType"/>; null when there is none.
        /// A short name shared by several such types throws, listing them.
        /// </summary>
        public static Type? Find(string name, Type baseType)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            var all = AllTypes;
            lock (s_lock)
            {
                if (ReferenceEquals(all, s_types) && s_found.TryGetValue((name, baseType), out var known)) return known;
            }
            var result = Search(name, baseType, all);
            lock (s_lock)
            {
                if (ReferenceEquals(all, s_types)) s_found[(name, baseType)] = result;
            }
            return result;
        }

        private static Type? Search(string name, Type baseType, IReadOnlyList<Type> all)
        {
            var candidates = all.Where(t => baseType.IsAssignableFrom(t) && !t.IsGenericTypeDefinition).ToList();
            var normal = name.Replace('+', '.');
            var full = candidates.Where(t => t.FullName is { } f && (f == name || f.Replace('+', '.') == normal)).Distinct().ToList();
            if (full.Count == 1) return full[0];
            var pool = full.Count > 1 ? full : candidates.Where(t => t.Name == name).Distinct().ToList();
            if (pool.Count == 1) return pool[0];
            if (pool.Count == 0) return null;
            var names = string.Join(", ", pool.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})").OrderBy(s => s, StringComparer.Ordinal));
            throw new AmbiguousTypeNameException(name, $"The type name '{name}' is ambiguous: {names}.");
        }

        private static IEnumerable<Assembly> Assemblies()
        {
            var stage = typeof(TypeRegistry).Assembly;
            var stageName = stage.GetName().Name;
            var seen = new HashSet<Assembly>();
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic) continue;
                if (a == stage || s_extra.Contains(a) || a.GetReferencedAssemblies().Any(r => r.Name == stageName))
                    if (seen.Add(a)) yield return a;
            }
            foreach (var a in s_extra)
                if (seen.Add(a)) yield return a;
        }

        private static void LoadEntryReferences()
        {
            if (s_referencesLoaded) return;
            s_referencesLoaded = true;
            var entry = Assembly.GetEntryAssembly();
            if (entry is null) return;
            var stageName = typeof(TypeRegistry).Assembly.GetName().Name;
            foreach (var r in entry.GetReferencedAssemblies())
            {
                try
                {
                    var a = Assembly.Load(r);
                    if (a.GetReferencedAssemblies().Any(x => x.Name == stageName)) _ = a.GetTypes().Length;
                }
                catch (Exception e) when (e is BadImageFormatException or System.IO.FileNotFoundException or System.IO.FileLoadException
                                              or ReflectionTypeLoadException)
                {
                    // An optional reference that is not deployed holds no types data could name.
                }
            }
        }

        private static IEnumerable<Type> SafeTypes(Assembly a)
        {
            try
            {
                return a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                return e.Types.Where(t => t is not null)!;
            }
        }

        static TypeRegistry() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_lock)
            {
                s_extra.Clear();
                s_types = null;
                s_found.Clear();
            }
        }
    }

    /// <summary>A short type name that several registered types share.</summary>
    public sealed class AmbiguousTypeNameException : Exception
    {
        public AmbiguousTypeNameException(string name, string message) : base(message) => TypeName = name;

        public string TypeName { get; }
    }
}
