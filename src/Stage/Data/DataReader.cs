using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Reads JSON values into fields of any supported type, keeping track of where in which file it is so that every
    /// error names the file and the object path. Converters get one to read nested values and to report errors.
    /// </summary>
    public sealed class DataReader
    {
        private readonly List<string> m_members = new();

        internal DataReader(string file)
        {
            File = file;
        }

        /// <summary>The file being read.</summary>
        public string File { get; }

        /// <summary>Object names from the root (set by the file loaders as they walk the tree).</summary>
        internal string ObjectPath { get; set; } = string.Empty;

        /// <summary>Unknown members of objects are errors (files) or skipped (overwrite of code-owned records).</summary>
        internal bool StrictMembers { get; set; } = true;

        /// <summary>Resolves {"$ref": id} inside the file being read; null when the file has no ids.</summary>
        internal Func<string, Type, DataReader, StageObject?>? LocalReferences { get; set; }

        /// <summary>The current location: object path, then the member chain.</summary>
        public string Location
        {
            get
            {
                var sb = new StringBuilder(ObjectPath);
                foreach (var m in m_members)
                {
                    if (!m.StartsWith('[') && sb.Length > 0) sb.Append('.');
                    sb.Append(m);
                }
                return sb.ToString();
            }
        }

        /// <summary>An error at the current location; throw what it returns.</summary>
        public DataFormatException Fail(string detail) => new(File, Location, detail);

        internal void PushMember(string name) => m_members.Add(name);

        internal void PopMember() => m_members.RemoveAt(m_members.Count - 1);

        /// <summary>Reads <paramref name="value"/> as <paramref name="type"/>, a fresh value.</summary>
        public object? Read(JsonElement value, Type type) => Read(value, type, null);

        /// <summary>Reads a value; <paramref name="existing"/> is a record to fill in place (overwrite), else ignored.</summary>
        internal object? Read(JsonElement value, Type type, object? existing)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                    throw Fail($"null is not a value of {Name(type)}.");
                return null;
            }
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null) type = underlying;

            var converter = DataFormat.ConverterFor(type);
            if (converter is not null) return converter.Read(value, type, this);

            if (type == typeof(string))
            {
                if (value.ValueKind != JsonValueKind.String) throw Expected("a string", value);
                return value.GetString();
            }
            if (type == typeof(bool))
            {
                if (value.ValueKind is JsonValueKind.True) return true;
                if (value.ValueKind is JsonValueKind.False) return false;
                throw Expected("true or false", value);
            }
            if (type.IsEnum) return ReadEnum(value, type);
            if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(value, type);
            if (type == typeof(byte[]) && value.ValueKind == JsonValueKind.String)
            {
                try
                {
                    return Convert.FromBase64String(value.GetString()!);
                }
                catch (FormatException)
                {
                    throw Fail("expected Base64 text or an array of bytes.");
                }
            }
            if (typeof(StageObject).IsAssignableFrom(type)) return ReadReference(value, type);
            if (type.IsInterface && value.ValueKind == JsonValueKind.Object
                && (value.TryGetProperty("$ref", out _) || value.TryGetProperty("$resource", out _)))
                return ReadReference(value, type);
            if (type.IsArray) return ReadArray(value, type.GetElementType()!);
            if (type.IsGenericType)
            {
                var def = type.GetGenericTypeDefinition();
                if (def == typeof(List<>)) return ReadList(value, type, type.GetGenericArguments()[0]);
                if (def == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
                    return ReadDictionary(value, type, type.GetGenericArguments()[1]);
            }
            if (DataFormat.IsPlainRecord(type) || type.IsAbstract || type.IsInterface) return ReadRecord(value, type, existing);
            throw Fail($"{Name(type)} cannot be read from data (no converter knows it).");
        }

        /// <summary>Sets the members of a JSON object on the matching data fields of <paramref name="target"/>.</summary>
        internal void Fill(JsonElement obj, object target, bool skipType = false)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Expected("an object", obj);
            var fields = DataFields.Of(target.GetType());
            foreach (var p in obj.EnumerateObject())
            {
                if (skipType && p.Name == "$type") continue;
                var f = fields.Find(p.Name);
                if (f is null)
                {
                    if (!StrictMembers) continue;
                    throw Fail($"{Name(target.GetType())} has no data field '{p.Name}'.");
                }
                PushMember(p.Name);
                try
                {
                    var current = f.FieldType.IsValueType ? null : f.GetValue(target);
                    f.SetValue(target, Read(p.Value, f.FieldType, current));
                }
                finally
                {
                    PopMember();
                }
            }
        }

        private object ReadRecord(JsonElement value, Type type, object? existing)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Expected($"an object for {Name(type)}", value);
            var concrete = type;
            bool hasType = value.TryGetProperty("$type", out var typeName);
            if (hasType)
            {
                if (typeName.ValueKind != JsonValueKind.String) throw Fail("\"$type\" must be a type name.");
                concrete = FindType(typeName.GetString()!, type);
                existing = null;
            }
            if (concrete.IsAbstract || concrete.IsInterface)
                throw Fail($"{Name(type)} is abstract: name a concrete type with \"$type\".");
            var target = existing is not null && existing.GetType() == concrete ? existing : DataFormat.CreateInstance(concrete, this);
            Fill(value, target, skipType: true);
            DataFormat.AfterLoad(target);
            return target;
        }

        /// <summary>A type named in data that derives from <paramref name="baseType"/>, or an error saying why not.</summary>
        internal Type FindType(string name, Type baseType)
        {
            Type? t;
            try
            {
                t = TypeRegistry.Find(name, baseType);
            }
            catch (AmbiguousTypeNameException e)
            {
                throw Fail(e.Message);
            }
            return t ?? throw Fail($"unknown type '{name}' (no {Name(baseType)} of that name).");
        }

        private StageObject? ReadReference(JsonElement value, Type type)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw Expected("a reference ({\"$ref\": id} or {\"$resource\": path})", value);
            if (value.TryGetProperty("$ref", out var id))
            {
                if (id.ValueKind != JsonValueKind.String) throw Fail("\"$ref\" must be an id text.");
                if (LocalReferences is null) throw Fail($"\"$ref\" '{id.GetString()}' has nothing to refer to here.");
                return LocalReferences(id.GetString()!, type, this)
                       ?? throw Fail($"dangling reference: no object or component with id '{id.GetString()}' in this file.");
            }
            if (value.TryGetProperty("$resource", out var path))
            {
                if (path.ValueKind != JsonValueKind.String) throw Fail("\"$resource\" must be a path.");
                return Resources.LoadReference(path.GetString()!, type, this);
            }
            if (value.TryGetProperty("$type", out _) && typeof(Asset).IsAssignableFrom(type))
            {
                var asset = (Asset)ReadRecord(value, type, null);
                return asset;
            }
            throw Fail("expected {\"$ref\": id}, {\"$resource\": path} or, for an asset, an inline {\"$type\": ...}.");
        }

        /// <summary>Checks that a resolved reference fits the field.</summary>
        internal StageObject? Fit(StageObject? target, Type type, string what)
        {
            if (target is null) return null;
            if (type.IsInstanceOfType(target)) return target;
            if (target is SceneObject o && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
                return o.GetComponent(type) ?? throw Fail($"{what} has no {Name(type)} component.");
            if (target is Component c && type == typeof(SceneObject)) return c.SceneObject;
            throw Fail($"{what} is a {Name(target.GetType())}, not a {Name(type)}.");
        }

        private Array ReadArray(JsonElement value, Type element)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Expected("an array", value);
            var array = Array.CreateInstance(element, value.GetArrayLength());
            int i = 0;
            foreach (var e in value.EnumerateArray())
            {
                PushMember($"[{i}]");
                try
                {
                    array.SetValue(Read(e, element, null), i);
                }
                finally
                {
                    PopMember();
                }
                i++;
            }
            return array;
        }

        private IList ReadList(JsonElement value, Type listType, Type element)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Expected("an array", value);
            var list = (IList)Activator.CreateInstance(listType)!;
            int i = 0;
            foreach (var e in value.EnumerateArray())
            {
                PushMember($"[{i++}]");
                try
                {
                    list.Add(Read(e, element, null));
                }
                finally
                {
                    PopMember();
                }
            }
            return list;
        }

        private IDictionary ReadDictionary(JsonElement value, Type dictType, Type element)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Expected("an object", value);
            var dict = (IDictionary)Activator.CreateInstance(dictType)!;
            foreach (var p in value.EnumerateObject())
            {
                PushMember($"[\"{p.Name}\"]");
                try
                {
                    dict[p.Name] = Read(p.Value, element, null);
                }
                finally
                {
                    PopMember();
                }
            }
            return dict;
        }

        private object ReadEnum(JsonElement value, Type type)
        {
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            if (value.ValueKind == JsonValueKind.Number)
            {
                var raw = ReadNumber(value, Enum.GetUnderlyingType(type));
                var e = Enum.ToObject(type, raw);
                if (!flags && !Enum.IsDefined(type, e)) throw Fail($"{raw} is not a value of {Name(type)}.");
                return e;
            }
            if (value.ValueKind == JsonValueKind.String)
            {
                var text = value.GetString()!;
                if (Enum.TryParse(type, text, ignoreCase: true, out var e) && (flags || Enum.IsDefined(type, e!)) && !IsNumeric(text))
                    return e!;
                throw Fail($"'{text}' is not a value of {Name(type)} ({string.Join(", ", Enum.GetNames(type))}).");
            }
            if (value.ValueKind == JsonValueKind.Array && flags)
            {
                ulong bits = 0;
                foreach (var item in value.EnumerateArray()) bits |= Convert.ToUInt64(ReadEnum(item, type), CultureInfo.InvariantCulture);
                return Enum.ToObject(type, bits);
            }
            throw Expected($"a name of {Name(type)}", value);
        }

        private static bool IsNumeric(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');

        private object ReadNumber(JsonElement value, Type type)
        {
            if (type == typeof(char))
            {
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 1 } s) return s[0];
                throw Expected("a single character", value);
            }
            if (type == typeof(float) || type == typeof(double))
            {
                double d;
                if (value.ValueKind == JsonValueKind.Number)
                {
                    // A written number is a finite one: only the texts below name the others. One too large for the
                    // field would read as an infinity, and every sum over it as NaN.
                    d = value.GetDouble();
                    if (!double.IsFinite(d) || type == typeof(float) && !float.IsFinite((float)d))
                        throw Fail($"{value.GetRawText()} is not a finite number in the range of {Name(type)}.");
                }
                else if (value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity")
                    d = double.Parse(value.GetString()!, CultureInfo.InvariantCulture);
                else throw Expected("a number", value);
                if (type == typeof(float)) return (float)d;
                return d;
            }
            if (value.ValueKind != JsonValueKind.Number) throw Expected("a number", value);
            if (type == typeof(decimal))
            {
                if (value.TryGetDecimal(out var m)) return m;
                throw Fail($"{value.GetRawText()} is out of range for decimal.");
            }
            if (type == typeof(ulong))
            {
                if (value.TryGetUInt64(out var u)) return u;
                throw Fail($"{value.GetRawText()} is not a whole number in the range of {Name(type)}.");
            }
            if (!value.TryGetInt64(out long l)) throw Fail($"{value.GetRawText()} is not a whole number in the range of {Name(type)}.");
            try
            {
                return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail($"{l} is out of range for {Name(type)}.");
            }
        }

        internal DataFormatException Expected(string what, JsonElement found) => Fail($"expected {what}, found {Describe(found)}.");

        /// <summary>A short description of a JSON value for error messages.</summary>
        public static string Describe(JsonElement e)
        {
            var raw = e.GetRawText();
            if (raw.Length > 40) raw = raw[..37] + "...";
            return e.ValueKind switch
            {
                JsonValueKind.Object => "an object",
                JsonValueKind.Array => "an array",
                _ => raw,
            };
        }

        internal static string Name(Type t) => t.FullName ?? t.Name;
    }
}
