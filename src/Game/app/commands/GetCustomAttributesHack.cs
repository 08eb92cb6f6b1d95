using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The prebuilt attribute registry: which records of kind <typeparamref name="TAttribute"/> each class carries,
    /// filled by an explicit table at start-up rather than found by inspecting the program at run time.
    /// </summary>
    public static class GetCustomAttributesHack<TAttribute>
    {
        public static readonly Dictionary<Type, TAttribute[]> CompiledAttributes = new();

        public static readonly TAttribute[] Empty = Array.Empty<TAttribute>();

        static GetCustomAttributesHack() => TestResets.Register(ResetForTests);

        /// <summary>False until <see cref="MarkGenerated"/>: asking before then is an error, not an empty answer.</summary>
        public static bool generated { get; private set; }

        public static void MarkGenerated() => generated = true;

        /// <summary>Adds the records of <paramref name="type"/>; a type registered twice is the map's duplicate-key error.</summary>
        public static void Register(Type type, TAttribute[] attributes) => CompiledAttributes.Add(type, attributes);

        /// <summary>The records registered for exactly <paramref name="type"/>, or <see cref="Empty"/>.</summary>
        public static TAttribute[] GetCustomAttributes(Type type)
        {
            if (!generated) throw new InvalidOperationException("GetCustomAttributesHack not generated for " + typeof(TAttribute).Name);
            return CompiledAttributes.TryGetValue(type, out var attributes) ? attributes : Empty;
        }

        internal static void ResetForTests()
        {
            generated = false;
            CompiledAttributes.Clear();
        }
    }
}
