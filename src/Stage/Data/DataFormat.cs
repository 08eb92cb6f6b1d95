using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Opt-in hooks around the data fill, for components, assets and nested records that derive state from their fields.
    /// <see cref="OnAfterLoad"/> runs after a file (or an overwrite, or an instantiation copy) has set the fields;
    /// <see cref="OnBeforeStore"/> runs before the fields are written to JSON.
    /// </summary>
    public interface IDataCallbacks
    {
        void OnAfterLoad();

        void OnBeforeStore();
    }

    /// <summary>
    /// The engine's JSON of stored fields: write an object's data fields, lay JSON over an existing object, and register
    /// converters for further field types. The field rules are those of <see cref="DataFields"/>.
    /// </summary>
    public static class DataFormat
    {
        private static readonly object s_lock = new();
        // Stage's own value kinds that read from shorthand (particle start values, shaders by name) are built in, so that
        // they read the same whatever was touched first.
        private static IFieldConverter[] s_converters =
            { new MathConverter(), new SystemConverter(), new ParticleValueConverter(), new ShaderNameConverter() };
        private static readonly Dictionary<Type, IFieldConverter?> s_byType = new();

        /// <summary>Adds a converter; it is asked before the built-in rules and before converters registered earlier.</summary>
        public static void RegisterConverter(IFieldConverter converter)
        {
            ArgumentNullException.ThrowIfNull(converter);
            lock (s_lock)
            {
                var next = new IFieldConverter[s_converters.Length + 1];
                next[0] = converter;
                Array.Copy(s_converters, 0, next, 1, s_converters.Length);
                s_converters = next;
                s_byType.Clear();
            }
        }

        internal static IFieldConverter? ConverterFor(Type type)
        {
            lock (s_lock)
            {
                if (s_byType.TryGetValue(type, out var c)) return c;
                c = null;
                foreach (var x in s_converters)
                {
                    if (x.CanConvert(type))
                    {
                        c = x;
                        break;
                    }
                }
                s_byType[type] = c;
                return c;
            }
        }

        /// <summary>The JSON object of <paramref name="value"/>'s data fields (compact; indented when asked).</summary>
        public static string ToJson(object value, bool indented = false)
        {
            ArgumentNullException.ThrowIfNull(value);
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
            {
                new DataWriter().WriteFields(writer, value);
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        /// <summary>
        /// Lays the members of a JSON object over the data fields of <paramref name="target"/>: named fields are set,
        /// the others keep their values; members naming no field are skipped unless <paramref name="strict"/>. Bad values
        /// throw <see cref="DataFormatException"/>; the after-load hook runs at the end.
        /// </summary>
        public static void FromJsonOverwrite(string json, object target, bool strict = false, string source = "(json)")
        {
            ArgumentNullException.ThrowIfNull(json);
            ArgumentNullException.ThrowIfNull(target);
            if (target.GetType().IsValueType)
                throw new ArgumentException("A value type cannot be overwritten in place; use FromJson.", nameof(target));
            using var doc = Parse(json, source);
            var reader = new DataReader(source) { StrictMembers = strict };
            reader.Fill(doc.RootElement, target);
            AfterLoad(target);
        }

        /// <summary>A new <typeparamref name="T"/> read from a JSON object (records, and data assets made at run time).</summary>
        public static T FromJson<T>(string json, string source = "(json)") => (T)FromJson(json, typeof(T), source)!;

        public static object? FromJson(string json, Type type, string source = "(json)")
        {
            using var doc = Parse(json, source);
            var reader = new DataReader(source);
            if (typeof(Asset).IsAssignableFrom(type) && doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var asset = (Asset)CreateInstance(type, reader);
                reader.Fill(doc.RootElement, asset);
                AfterLoad(asset);
                return asset;
            }
            return reader.Read(doc.RootElement, type);
        }

        /// <summary>
        /// The deepest JSON a data file may hold. An object in a template or scene takes two levels (itself and its
        /// "children" array), so this lets 500 objects nest inside each other with room for their fields.
        /// </summary>
        public const int MaxJsonDepth = 1024;

        internal static JsonDocument Parse(string json, string source)
        {
            // The reader's own words for an empty text tell nothing of the file: it is empty.
            if (string.IsNullOrWhiteSpace(json)) throw new DataFormatException(source, string.Empty, "it cannot be read (it is empty)");
            try
            {
                return JsonDocument.Parse(json, new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                    MaxDepth = MaxJsonDepth,
                });
            }
            catch (JsonException e)
            {
                throw new DataFormatException(source, string.Empty, $"not valid JSON ({e.Message})", e);
            }
        }

        /// <summary>True for a class or struct read field by field: not an engine object, collection, delegate or system type.</summary>
        internal static bool IsPlainRecord(Type type)
        {
            if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsArray || type == typeof(string)) return false;
            if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return false;
            if (typeof(StageObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return false;
            if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
            return type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                                             | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        }

        internal static object CreateInstance(Type type, DataReader? reader)
        {
            try
            {
                return Activator.CreateInstance(type, nonPublic: true)
                       ?? throw new InvalidOperationException($"{type.FullName} could not be created.");
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException
                                          or InvalidOperationException)
            {
                var detail = $"{DataReader.Name(type)} cannot be created ({(e.InnerException ?? e).Message}).";
                if (reader is not null) throw reader.Fail(detail);
                throw new InvalidOperationException(detail, e);
            }
        }

        internal static void AfterLoad(object target)
        {
            if (target is Asset a) a.InvokeAfterLoad();
            if (target is IDataCallbacks c) c.OnAfterLoad();
        }

        internal static void BeforeStore(object target)
        {
            if (target is Asset a) a.InvokeBeforeStore();
            if (target is IDataCallbacks c) c.OnBeforeStore();
        }

        static DataFormat() => TestResets.Register(ResetForTests);

        /// <summary>Converters are code-level registrations (other areas make them once) and stay; only the cache goes.</summary>
        internal static void ResetForTests()
        {
            lock (s_lock) s_byType.Clear();
        }
    }
}
