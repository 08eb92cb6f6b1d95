using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Stage
{
    /// <summary>Writes the parameter maps of the clients' calls, refusing what a record cannot carry.</summary>
    internal static class AnalyticsParams
    {
        private const int MaxDepth = 16;

        /// <summary>A map of texts, 32-bit integers and nested maps of the same, written in its own order.</summary>
        public static byte[] Nested(IReadOnlyDictionary<string, object> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            var w = AnalyticsLog.ParamsWriter();
            WriteNested(w, map, null, 0);
            return AnalyticsLog.ParamsWritten();
        }

        private static void WriteNested(Utf8JsonWriter w, IReadOnlyDictionary<string, object> map, string? path, int depth)
        {
            if (depth >= MaxDepth) throw new ArgumentException($"The parameters under '{path}' nest deeper than {MaxDepth} maps.");
            w.WriteStartObject();
            foreach (var (key, value) in map)
            {
                if (key is null) throw new ArgumentException(path is null ? "A parameter key is null." : $"A parameter key under '{path}' is null.");
                switch (value)
                {
                    case string text:
                        w.WriteString(key, text);
                        break;
                    case int number:
                        w.WriteNumber(key, number);
                        break;
                    case IReadOnlyDictionary<string, object> inner:
                        w.WritePropertyName(key);
                        WriteNested(w, inner, Join(path, key), depth + 1);
                        break;
                    default:
                        throw new ArgumentException($"The parameter '{Join(path, key)}' is {Describe(value)}; a parameter is a text, a 32-bit integer or a map of them.");
                }
            }
            w.WriteEndObject();
        }

        /// <summary>A flat map of texts, integers, numbers and flags (the social network's app events).</summary>
        public static byte[] Flat(IReadOnlyDictionary<string, object> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            var w = AnalyticsLog.ParamsWriter();
            w.WriteStartObject();
            foreach (var (key, value) in map)
            {
                if (key is null) throw new ArgumentException("A parameter key is null.");
                switch (value)
                {
                    case string text: w.WriteString(key, text); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default:
                        throw new ArgumentException($"The parameter '{key}' is {Describe(value)}; an app event's parameter is a text, a whole or finite number or a flag.");
                }
            }
            w.WriteEndObject();
            return AnalyticsLog.ParamsWritten();
        }

        /// <summary>A flat map of texts (the attribution client's rich events).</summary>
        public static byte[] Texts(IReadOnlyDictionary<string, string> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            var w = AnalyticsLog.ParamsWriter();
            w.WriteStartObject();
            foreach (var (key, value) in map)
            {
                if (key is null) throw new ArgumentException("A parameter key is null.");
                if (value is null) throw new ArgumentException($"The parameter '{key}' is null; a rich event's value is a text.");
                w.WriteString(key, value);
            }
            w.WriteEndObject();
            return AnalyticsLog.ParamsWritten();
        }

        private static string Join(string? path, string key) => path is null ? key : path + "." + key;

        private static string Describe(object? value) => value is null ? "null" : "a " + value.GetType().Name;
    }
}
