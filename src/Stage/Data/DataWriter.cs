using System;
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Writes data fields as JSON in the format the readers take back: enums by name, vectors and colours as arrays,
    /// byte arrays as Base64, loaded assets as {"$resource": path}; references that have no path are written as null.
    /// </summary>
    public sealed class DataWriter
    {
        private int m_depth;

        internal DataWriter()
        {
        }

        public void WriteFields(Utf8JsonWriter writer, object value)
        {
            if (++m_depth > 64) throw new InvalidOperationException("Data nested deeper than 64 levels (a cycle of records?).");
            BeforeStoreOnce(value);
            writer.WriteStartObject();
            foreach (var f in DataFields.Of(value.GetType()).Fields)
            {
                writer.WritePropertyName(f.Name);
                Write(writer, f.GetValue(value), f.FieldType);
            }
            writer.WriteEndObject();
            m_depth--;
        }

        private static void BeforeStoreOnce(object value) => DataFormat.BeforeStore(value);

        /// <summary>Writes one value of declared type <paramref name="type"/>.</summary>
        public void Write(Utf8JsonWriter writer, object? value, Type type)
        {
            if (value is null or Delegate)
            {
                writer.WriteNullValue();
                return;
            }
            var t = Nullable.GetUnderlyingType(type) ?? type;
            var runtime = value.GetType();
            var converter = DataFormat.ConverterFor(runtime) ?? DataFormat.ConverterFor(t);
            if (converter is not null)
            {
                converter.Write(writer, value, t, this);
                return;
            }
            switch (value)
            {
                case string s: writer.WriteStringValue(s); return;
                case bool b: writer.WriteBooleanValue(b); return;
                case Enum e: writer.WriteStringValue(e.ToString()); return;
                case float f: WriteFloat(writer, f); return;
                case double d: WriteDouble(writer, d); return;
                case decimal m: writer.WriteNumberValue(m); return;
                case char c: writer.WriteStringValue(c.ToString()); return;
                case ulong u: writer.WriteNumberValue(u); return;
                case byte[] bytes: writer.WriteBase64StringValue(bytes); return;
                case StageObject so: WriteReference(writer, so); return;
            }
            if (runtime.IsPrimitive)
            {
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            }
            if (value is IDictionary dict)
            {
                writer.WriteStartObject();
                var element = t.IsGenericType ? t.GetGenericArguments()[1] : typeof(object);
                foreach (DictionaryEntry entry in dict)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!);
                    Write(writer, entry.Value, element);
                }
                writer.WriteEndObject();
                return;
            }
            if (value is IList list)
            {
                var element = t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
                writer.WriteStartArray();
                foreach (var item in list) Write(writer, item, element);
                writer.WriteEndArray();
                return;
            }
            if (runtime != t && DataFormat.IsPlainRecord(runtime))
            {
                // A derived record in a base-typed field carries its type so that it reads back as itself.
                BeforeStoreOnce(value);
                writer.WriteStartObject();
                writer.WriteString("$type", runtime.FullName);
                foreach (var f in DataFields.Of(runtime).Fields)
                {
                    writer.WritePropertyName(f.Name);
                    Write(writer, f.GetValue(value), f.FieldType);
                }
                writer.WriteEndObject();
                return;
            }
            WriteFields(writer, value);
        }

        private static void WriteReference(Utf8JsonWriter writer, StageObject obj)
        {
            var path = obj.IsDestroyed ? null : Resources.PathOf(obj);
            if (path is null)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartObject();
            writer.WriteString("$resource", path);
            writer.WriteEndObject();
        }

        internal static void WriteFloat(Utf8JsonWriter writer, float f)
        {
            if (float.IsFinite(f)) writer.WriteNumberValue(f);
            else writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
        }

        private static void WriteDouble(Utf8JsonWriter writer, double d)
        {
            if (double.IsFinite(d)) writer.WriteNumberValue(d);
            else writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
        }
    }
}
