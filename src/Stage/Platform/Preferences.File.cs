using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Stage
{
    public static partial class Preferences
    {
        // {"format":1,"entries":{"key":{"int":5},"other":{"float":0.5},"name":{"string":"text"}}}
        private const int FormatVersion = 1;

        private static byte[] Encode(Dictionary<string, Entry> entries)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                w.WriteStartObject("entries");
                foreach (var (key, e) in entries)
                {
                    w.WriteStartObject(key);
                    switch (e.Kind)
                    {
                        case Kind.Int:
                            w.WriteNumber("int", e.Int);
                            break;
                        case Kind.Float when float.IsFinite(e.Float):
                            w.WriteNumber("float", e.Float);
                            break;
                        case Kind.Float:
                            // JSON has no literal for these; the reader knows the three names.
                            w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            if (e.String is null) w.WriteNull("string");
                            else w.WriteString("string", e.String);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }

        // A file that is not UTF-8 is damaged, not read with stand-in characters.
        private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private static Dictionary<string, Entry> Load(string path)
        {
            s_guarded = null;
            // A temporary file is a write that never reached its rename; the file itself still holds the last good state.
            AtomicFile.DiscardLeftover(path);
            byte[] bytes;
            try
            {
                // A folder, a pipe or a device in the file's place takes the path of a file that cannot be read.
                if (RegularFile.Stat(path, out _) == FileKind.Missing) return new Dictionary<string, Entry>(StringComparer.Ordinal);
                bytes = RegularFile.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_guarded = $"could not be read ({e.Message})";
                StageLog.Error($"The preferences could not be read ({e.Message}); starting with none, and the file is left as it is.");
                return new Dictionary<string, Entry>(StringComparer.Ordinal);
            }
            try
            {
                return Decode(bytes);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or OverflowException
                or InvalidOperationException or System.Text.DecoderFallbackException)
            {
                var aside = KeepAside(path);
                var reason = Damage(e);
                if (aside is null) s_guarded = $"is damaged ({reason}) and could not be kept aside";
                StageLog.Error(aside is null
                    ? $"The preferences file is damaged ({reason}) and could not be kept aside; starting with none, and the file is left as it is."
                    : $"The preferences file is damaged ({reason}); it was kept as \"{Path.GetFileName(aside)}\" and the store starts empty.");
                return new Dictionary<string, Entry>(StringComparer.Ordinal);
            }
        }

        /// <summary>What is wrong with a damaged file, never a character of it: the place JSON stops, or the entry at fault.</summary>
        private static string Damage(Exception e) => e switch
        {
            InvalidDataException { InnerException: JsonException json } => SettingsJson.Where(json),
            JsonException json => SettingsJson.Where(json),
            InvalidDataException => e.Message,
            _ => e.GetType().Name,
        };

        private static Dictionary<string, Entry> Decode(byte[] bytes)
        {
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            var root = SettingsJson.ParseObject(s_strictUtf8.GetString(bytes), FileName, "preferences");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("no entries object");
            if (root.TryGetProperty("format", out var format) && format.ValueKind == JsonValueKind.Number
                && format.GetInt32() > FormatVersion)
                throw new InvalidDataException($"format {format.GetInt32()} is newer than this program");
            foreach (var p in list.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry \"{p.Name}\" is not an object");
                Entry entry;
                if (p.Value.TryGetProperty("int", out var i)) entry = new Entry(i.GetInt32());
                else if (p.Value.TryGetProperty("float", out var f)) entry = new Entry(ReadFloat(f, p.Name));
                else if (p.Value.TryGetProperty("string", out var s))
                    entry = new Entry(s.ValueKind == JsonValueKind.Null ? null : s.GetString());
                else throw new InvalidDataException($"entry \"{p.Name}\" has no value");
                entries[p.Name] = entry;
            }
            return entries;
        }

        private static float ReadFloat(JsonElement e, string key)
        {
            if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
            return e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new InvalidDataException($"entry \"{key}\" holds no float"),
            };
        }

        /// <summary>Moves a damaged file out of the way under a dated name, so that nothing of it is lost.</summary>
        private static string? KeepAside(string path)
        {
            var stamp = WallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var aside = $"{path}.damaged-{stamp}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
