using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>A record of the hosted database, written and read in the one JSON form of <see cref="RemoteRecordJson"/>.</summary>
    internal interface IRemoteRecord
    {
        /// <summary>Writes every stored member, in the record's order, into the open object.</summary>
        void WriteMembers(Utf8JsonWriter writer);

        /// <summary>Takes one member; members the record does not have are ignored.</summary>
        void ReadMember(string name, JsonElement value);

        /// <summary>Runs once all members are read.</summary>
        void OnRead();
    }

    /// <summary>
    /// The stored JSON form of the remote records: one compact object, the base record's members first, every member
    /// always written ("" for a missing text, [] for a missing list, an object of empty fields for a missing element),
    /// enumerations as integers. Reading leaves missing members at their defaults and ignores unknown ones; no JSON, or
    /// "", gives no record. A member of the wrong JSON kind, or an integer out of range, fails the read with a
    /// <see cref="FormatException"/> naming the record and the member.
    /// </summary>
    internal static class RemoteRecordJson
    {
        private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        private static readonly Dictionary<Type, Func<IRemoteRecord>> s_factories = new()
        {
            [typeof(UserReference)] = static () => new UserReference(),
            [typeof(ScoredUserReference)] = static () => new ScoredUserReference(),
            [typeof(LevelLeaderBoardUserReference)] = static () => new LevelLeaderBoardUserReference(),
            [typeof(RemoteLeaderBoard)] = static () => new RemoteLeaderBoard(),
            [typeof(League)] = static () => new League(),
            [typeof(RemoteUserProfile)] = static () => new RemoteUserProfile(),
        };

        /// <summary>The record's compact JSON text.</summary>
        public static string ToJson(IRemoteRecord record)
        {
            ArgumentNullException.ThrowIfNull(record);
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer, s_options)) WriteRecord(writer, record);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        /// <summary>The record of <paramref name="json"/>; null for no JSON, "", or the JSON null.</summary>
        /// <exception cref="FormatException">The text is not JSON, not an object, or a member has the wrong kind.</exception>
        public static T? Read<T>(string? json) where T : class, IRemoteRecord => (T?)Read(typeof(T), json);

        /// <summary>Whether <paramref name="type"/> is one of the remote records.</summary>
        public static bool IsRecord(Type type) => s_factories.ContainsKey(type);

        /// <summary>As <see cref="Read{T}"/>, for a record type known at run time.</summary>
        public static IRemoteRecord? Read(Type type, string? json)
        {
            if (!IsRecord(type)) throw new InvalidOperationException(type.Name + " is not a remote record.");
            var record = type.Name;
            if (string.IsNullOrWhiteSpace(json)) return null;
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(json);
            }
            catch (JsonException e)
            {
                throw new FormatException(record + ": the stored value is not JSON (" + e.Message + ")", e);
            }
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Null) return null;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException(record + ": an object was expected, got " + root.ValueKind);
                return ReadRecord(type, root);
            }
        }

        internal static IRemoteRecord ReadRecord(Type type, JsonElement value)
        {
            if (!s_factories.TryGetValue(type, out var make)) throw new InvalidOperationException(type.Name + " is not a remote record.");
            var record = make();
            foreach (var member in value.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                record.ReadMember(member.Name, member.Value);
            }
            record.OnRead();
            return record;
        }

        internal static void WriteRecord(Utf8JsonWriter writer, IRemoteRecord record)
        {
            writer.WriteStartObject();
            record.WriteMembers(writer);
            writer.WriteEndObject();
        }

        // The member readers, each naming record and member in its refusal. A JSON null reads as a missing member.

        internal static string Text(JsonElement value, string record, string member)
            => value.ValueKind == JsonValueKind.Null ? "" : SettingsJson.AsText(value) ?? throw WrongKind(record, member, "a text", value);

        internal static int Int(JsonElement value, string record, string member)
        {
            var whole = Long(value, record, member);
            if (whole is < int.MinValue or > int.MaxValue) throw new FormatException(record + "." + member + ": " + whole + " is outside 32 bits");
            return (int)whole;
        }

        internal static long Long(JsonElement value, string record, string member)
        {
            if (value.ValueKind != JsonValueKind.Number) throw WrongKind(record, member, "an integer", value);
            if (value.TryGetInt64(out var whole)) return whole;
            // The service keeps a whole number written as "5.0" as the integer 5; anything else is no integer.
            if (value.TryGetDouble(out var real) && Math.Floor(real) == real && real >= long.MinValue && real < 9.2233720368547758E18) return (long)real;
            throw new FormatException(record + "." + member + ": " + value.GetRawText() + " is not an integer within 64 bits");
        }

        internal static bool Flag(JsonElement value, string record, string member)
            => value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw WrongKind(record, member, "a flag", value),
            };

        internal static string[] Texts(JsonElement value, string record, string member)
        {
            if (value.ValueKind != JsonValueKind.Array) throw WrongKind(record, member, "an array", value);
            var result = new string[value.GetArrayLength()];
            int i = 0;
            foreach (var element in value.EnumerateArray())
            {
                result[i] = Text(element, record, member + "[" + i + "]");
                i++;
            }
            return result;
        }

        internal static T[] Records<T>(JsonElement value, string record, string member) where T : class, IRemoteRecord
        {
            if (value.ValueKind != JsonValueKind.Array) throw WrongKind(record, member, "an array", value);
            var result = new T[value.GetArrayLength()];
            int i = 0;
            foreach (var element in value.EnumerateArray())
            {
                result[i] = element.ValueKind switch
                {
                    JsonValueKind.Object => (T)ReadRecord(typeof(T), element),
                    // A missing element reads as the object of empty fields it is written as.
                    JsonValueKind.Null => (T)s_factories[typeof(T)](),
                    _ => throw new FormatException(record + "." + member + "[" + i + "]: an object was expected, got " + element.ValueKind),
                };
                i++;
            }
            return result;
        }

        internal static void WriteText(Utf8JsonWriter writer, string name, string? text) => writer.WriteString(name, text ?? "");

        internal static void WriteTexts(Utf8JsonWriter writer, string name, string?[]? texts)
        {
            writer.WriteStartArray(name);
            if (texts is not null)
                foreach (var text in texts) writer.WriteStringValue(text ?? "");
            writer.WriteEndArray();
        }

        internal static void WriteRecords<T>(Utf8JsonWriter writer, string name, T?[]? records) where T : class, IRemoteRecord
        {
            writer.WriteStartArray(name);
            if (records is not null)
                foreach (var record in records) WriteRecord(writer, record ?? (T)s_factories[typeof(T)]());
            writer.WriteEndArray();
        }

        private static FormatException WrongKind(string record, string member, string expected, JsonElement value)
            => new(record + "." + member + ": " + expected + " was expected, got " + value.ValueKind);
    }
}
