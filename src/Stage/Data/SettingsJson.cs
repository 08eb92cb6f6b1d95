using System;
using System.IO;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// The one reader of the small JSON files the house keeps its settings and records in: a file read, parsed and
    /// required to be an object, then its members read by kind. Every error is an <see cref="InvalidDataException"/>
    /// naming the file and the member, never a member's value (a settings file may hold a key); a caller with its own
    /// error type wraps it. Compiled into the engine and into the service, each keeping it to itself.
    /// </summary>
    internal static class SettingsJson
    {
        /// <summary>
        /// The object in the file at <paramref name="path"/>, the <paramref name="what"/> ("server settings"): a file
        /// that is missing, cannot be read or is not JSON is "{path}: the {what} cannot be read (...).", another value
        /// than an object "{path}: the {what} must be a JSON object.".
        /// </summary>
        public static JsonElement ReadObject(string path, string what, int maxDepth = 64)
        {
            ArgumentNullException.ThrowIfNull(path);
            string text;
            try
            {
                text = RegularFile.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new InvalidDataException($"{path}: the {what} cannot be read ({e.Message}).", e);
            }
            return ParseObject(text, path, what, maxDepth);
        }

        /// <summary>
        /// As <see cref="ReadObject"/>, over text already read; <paramref name="source"/> names it in errors, and a text
        /// that is empty or blank is "{source}: the {what} cannot be read (it is empty).". A file may nest
        /// <paramref name="maxDepth"/> levels deep.
        /// </summary>
        public static JsonElement ParseObject(string text, string source, string what, int maxDepth = 64)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException($"{source}: the {what} cannot be read (it is empty).");
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = maxDepth });
                root = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{source}: the {what} cannot be read (not valid JSON: {e.Message.TrimEnd('.')}).", e);
            }
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: the {what} must be a JSON object.");
            return root;
        }

        /// <summary>Where a JSON text stops being JSON, without a character of it (for files whose content is the player's).</summary>
        public static string Where(JsonException e)
            => $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";

        /// <summary>The text member <paramref name="name"/>; absent, of another kind, or empty when <paramref name="allowEmpty"/> is false, an error.</summary>
        public static string RequiredText(JsonElement obj, string name, string source, bool allowEmpty = true)
        {
            if (!obj.TryGetProperty(name, out var v) || AsText(v) is not { } text || (!allowEmpty && string.IsNullOrWhiteSpace(text)))
                throw Bad(source, name, allowEmpty ? "must be a text" : "must be a text that is not empty");
            return text;
        }

        /// <summary>The text member <paramref name="name"/>, or null when it is absent or null; another kind is an error.</summary>
        public static string? OptionalText(JsonElement obj, string name, string source)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return AsText(v) ?? throw Bad(source, name, "must be a text");
        }

        /// <summary>
        /// The number member <paramref name="name"/> within <paramref name="min"/> and <paramref name="max"/>, or null
        /// when it is absent; another kind, or a number outside, is an error that says <paramref name="rule"/>.
        /// </summary>
        public static double? OptionalNumber(JsonElement obj, string name, string source, double min, double max, string rule)
        {
            if (!obj.TryGetProperty(name, out var v)) return null;
            if (AsNumber(v) is not { } n || n < min || n > max) throw Bad(source, name, rule);
            return n;
        }

        /// <summary>
        /// The seconds member <paramref name="name"/>: above 0 and at most <paramref name="max"/>; absent, the
        /// <paramref name="fallback"/>, or an error when there is none.
        /// </summary>
        public static double Seconds(JsonElement obj, string name, string source, double max, double? fallback = null)
        {
            if (!obj.TryGetProperty(name, out var v))
                return fallback ?? throw Bad(source, name, $"must be a number of seconds above 0 and at most {max}");
            if (AsNumber(v) is not { } s || !(s > 0) || s > max) throw Bad(source, name, $"must be a number of seconds above 0 and at most {max}");
            return s;
        }

        /// <summary>The true-or-false member <paramref name="name"/>, or null when it is absent; another kind is an error.</summary>
        public static bool? Flag(JsonElement obj, string name, string source)
        {
            if (!obj.TryGetProperty(name, out var v)) return null;
            return AsFlag(v) ?? throw Bad(source, name, "must be true or false");
        }

        /// <summary>A value's text, or null when it is of another kind.</summary>
        public static string? AsText(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>A value's finite number, or null when it is of another kind.</summary>
        public static double? AsNumber(JsonElement v)
            => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

        /// <summary>A value's true or false, or null when it is of another kind.</summary>
        public static bool? AsFlag(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };

        private static InvalidDataException Bad(string source, string name, string rule) => new($"{source}: \"{name}\" {rule}.");
    }
}
