using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// A shader, known by name. Headless, a shader is only its name: materials made from it keep their properties.
    /// Shaders come from <see cref="Register"/> (data and built-ins); <see cref="Find"/> gives null for unknown names.
    /// </summary>
    public sealed class Shader : Asset
    {
        private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
        private static readonly List<string> s_propertyNames = new() { string.Empty };
        private static readonly string[] s_builtIn =
        {
            "Standard", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default",
            "Particles/Standard Unlit", "Hidden/Internal-Colored",
        };

        private Shader(string name) : base(name)
        {
        }

        /// <summary>The shader of that name, or null when no such shader exists.</summary>
        public static Shader? Find(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            EnsureBuiltIns();
            return s_byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
        }

        /// <summary>Makes a shader known by name (once; later calls give the same one).</summary>
        public static Shader Register(string name)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            EnsureBuiltIns();
            if (s_byName.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
            s = new Shader(name);
            s_byName[name] = s;
            return s;
        }

        /// <summary>A process-wide id for a material property name, the same for the same name.</summary>
        public static int PropertyToId(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            lock (s_propertyIds)
            {
                if (!s_propertyIds.TryGetValue(name, out int id))
                {
                    id = s_propertyIds.Count + 1;
                    s_propertyIds[name] = id;
                    s_propertyNames.Add(name);
                }
                return id;
            }
        }

        /// <summary>The name behind an id from <see cref="PropertyToId"/>; an id never given out reads as "#id".</summary>
        internal static string PropertyName(int id)
        {
            lock (s_propertyIds)
            {
                return id > 0 && id < s_propertyNames.Count ? s_propertyNames[id] : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        private static void EnsureBuiltIns()
        {
            if (s_byName.Count > 0) return;
            foreach (var n in s_builtIn) s_byName[n] = new Shader(n);
        }

        static Shader() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_byName.Clear();
    }
}
