using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace TamrelFramework
{
    /// <summary>
    /// Reads JSON text into dictionaries (members in text order; a repeated key keeps its first position and its last
    /// value), lists, 64-bit integers, doubles, strings, bools and null. Unreadable text gives null.
    /// </summary>
    internal static class RawJsonReader
    {
        private static readonly JsonReaderOptions s_options = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 256,
        };

        public static object? Read(string json)
        {
            var bytes = Encoding.UTF8.GetBytes(json);
            var reader = new Utf8JsonReader(bytes, s_options);
            try
            {
                if (!reader.Read()) return null;
                var value = ReadValue(ref reader);
                // The reader itself rejects anything but white space and comments after the value.
                while (reader.Read())
                {
                }
                return value;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: text the reader accepts but cannot decode, such as a lone surrogate escape.
                return null;
            }
        }

        private static object? ReadValue(ref Utf8JsonReader reader)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    var dict = new Dictionary<string, object?>();
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var key = reader.GetString()!;
                        reader.Read();
                        dict[key] = ReadValue(ref reader);
                    }
                    return dict;
                case JsonTokenType.StartArray:
                    var list = new List<object?>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref reader));
                    return list;
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number:
                    return ReadNumber(ref reader);
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                    return false;
                case JsonTokenType.Null:
                    return null;
                default:
                    throw new JsonException($"Unexpected token {reader.TokenType}.");
            }
        }

        // Integral text fits a 64-bit integer when it can; a fraction, an exponent or an integer too large is a double.
        private static object ReadNumber(ref Utf8JsonReader reader)
        {
            var span = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
            if (span.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long l)) return l;
            if (reader.TryGetDouble(out double d) && double.IsFinite(d)) return d;
            throw new JsonException("A number out of range.");
        }
    }
}
