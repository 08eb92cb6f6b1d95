/*
 * Turns the store's State into UTF-8 JSON bytes and back, without touching the disk itself. Encode
 * writes the format number, key, tree and replaced values by path; Decode checks the format number
 * first and then rebuilds the same State. The two must change together: a property that one
 * renames or drops is missed by the other.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Stage.Online.Service
{
    public sealed partial class EmbeddedStore
    {
        // {"format":1,"key":"<Base64>","tree":{…},"versions":{"Users/x":[{"at":"<round-trip UTC>","value":{…}}]}}
        private const int FormatVersion = 1;

        /// <summary>
        /// A kept value starts below four levels of the file's own (root, "versions", the path's
        /// array, the item), so the limit leaves room beyond the tree's share. Deeper input fails
        /// in Parse with a JsonException.
        /// </summary>
        private static readonly JsonDocumentOptions s_fileOptions = new() { MaxDepth = 4 * TreePath.MaxSegments + 8 };

        private static byte[] Encode(State state)
        {
            var buffer = new ArrayBufferWriter<byte>(4096);
            // Disposing the writer flushes its last bytes into the buffer, so the buffer is read
            // only after this block.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("format", FormatVersion);
                // A null key or tree is left out, and Decode reads the missing property back as
                // null.
                if (state.Key is not null) w.WriteString("key", Convert.ToBase64String(state.Key));
                if (state.Tree is not null)
                {
                    w.WritePropertyName("tree");
                    // Pasted in unchecked, so ToJson must give exactly one complete JSON value or
                    // the whole file becomes unreadable.
                    w.WriteRawValue(state.Tree.ToJson(), skipInputValidation: true);
                }
                w.WriteStartObject("versions");
                foreach (var (path, list) in state.Versions)
                {
                    w.WriteStartArray(path);
                    foreach (var v in list)
                    {
                        w.WriteStartObject();
                        w.WriteString("at", v.ReplacedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                        w.WritePropertyName("value");
                        w.WriteRawValue(v.Value.ToJson(), skipInputValidation: true);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return buffer.WrittenSpan.ToArray();
        }

        /// <summary>
        /// Bad input throws rather than giving a partial State: JsonException for broken JSON,
        /// InvalidDataException for a wrong format number, FormatException for bad Base64 or a bad
        /// time.
        /// </summary>
        private static State Decode(byte[] bytes)
        {
            using var doc = JsonDocument.Parse(bytes, s_fileOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
            if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out int format) || format != FormatVersion)
                throw new InvalidDataException($"the file is not of format {FormatVersion}");
            byte[]? key = null;
            if (root.TryGetProperty("key", out var k)) key = Convert.FromBase64String(k.GetString() ?? throw new InvalidDataException("\"key\" is not a text"));
            TreeValue? tree = root.TryGetProperty("tree", out var t) ? TreeValue.FromStored(t) : null;
            var versions = ImmutableDictionary.CreateBuilder<string, ImmutableArray<TreeVersion>>(StringComparer.Ordinal);
            if (root.TryGetProperty("versions", out var vs))
            {
                foreach (var entry in vs.EnumerateObject())
                {
                    var list = ImmutableArray.CreateBuilder<TreeVersion>();
                    foreach (var item in entry.Value.EnumerateArray())
                    {
                        // The result is always in UTC: 12:00+02:00 becomes 10:00, and a time
                        // without an offset is taken as UTC already.
                        var at = DateTimeOffset.Parse(item.GetProperty("at").GetString() ?? string.Empty, CultureInfo.InvariantCulture,
                            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                        var value = TreeValue.FromStored(item.GetProperty("value")) ?? throw new InvalidDataException("a kept version is empty");
                        list.Add(new TreeVersion(at, value));
                    }
                    // Assigning through the indexer lets a repeated path replace the earlier list,
                    // where Add could throw.
                    versions[entry.Name] = list.ToImmutable();
                }
            }
            return new State { Tree = tree, Versions = versions.ToImmutable(), Key = key };
        }
    }
}
