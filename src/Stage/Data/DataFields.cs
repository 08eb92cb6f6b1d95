using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Stage
{
    /// <summary>One field that data files may set.</summary>
    public sealed class DataField
    {
        internal DataField(FieldInfo info)
        {
            Info = info;
            Name = info.Name;
            FieldType = info.FieldType;
        }

        public string Name { get; }

        public Type FieldType { get; }

        public FieldInfo Info { get; }

        public object? GetValue(object target) => Info.GetValue(target);

        public void SetValue(object target, object? value) => Info.SetValue(target, value);
    }

    /// <summary>
    /// The fields of a type that data may set: public instance fields (unless marked <see cref="NotSerializedAttribute"/>)
    /// and instance fields of any access level marked <see cref="SerializeAttribute"/>, base types' fields first.
    /// Read-only fields, compiler-made backing fields and fields of the kernel's own base types are never data.
    /// </summary>
    public static class DataFields
    {
        private static readonly ConcurrentDictionary<Type, DataFieldSet> s_cache = new();

        public static DataFieldSet Of(Type type) => s_cache.GetOrAdd(type, static t => new DataFieldSet(Collect(t)));

        private static List<DataField> Collect(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && !IsKernelBase(t); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<DataField>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                    bool marked = f.IsDefined(typeof(SerializeAttribute), true);
                    bool data = marked || (f.IsPublic && !f.IsDefined(typeof(NotSerializedAttribute), true));
                    if (data) fields.Add(new DataField(f));
                }
            }
            return fields;
        }

        private static bool IsKernelBase(Type t)
            => t == typeof(StageObject) || t == typeof(Component) || t == typeof(Script) || t == typeof(Transform)
               || t == typeof(Asset) || t == typeof(ValueType);
    }

    /// <summary>The data fields of one type, in declaration order (base types first), with lookup by exact name.</summary>
    public sealed class DataFieldSet
    {
        private readonly Dictionary<string, DataField> m_byName = new(StringComparer.Ordinal);

        internal DataFieldSet(List<DataField> fields)
        {
            Fields = fields;
            // A derived field hiding a base field of the same name wins.
            foreach (var f in fields) m_byName[f.Name] = f;
        }

        public IReadOnlyList<DataField> Fields { get; }

        public DataField? Find(string name) => m_byName.TryGetValue(name, out var f) ? f : null;
    }
}
