/*
 * Converts the math types between JSON and their values for the data reader and writer. Read picks
 * the component names and the allowed count by target type, and Components turns either JSON form
 * into a float array indexed by those names. Write produces only the array form, in the same
 * component order and with a length Read accepts. Malformed input ends in an exception built by
 * the reader's Fail.
 */
using System;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Vectors (an array [x, y, ...] or an object {"x": .., "y": ..}), quaternions (the same with w, or {"euler": [x, y, z]}
    /// in degrees) and colours ("#RRGGBB", "#RRGGBBAA", [r, g, b, a?] or {"r", "g", "b", "a"}).
    /// </summary>
    internal sealed class MathConverter : IFieldConverter
    {
        /// <summary>
        /// The match is on exact types, and Read treats whatever passes here and is not tested by
        /// name as a Vector4, so a type added here needs its own branch there.
        /// </summary>
        public bool CanConvert(Type type)
            => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
               || type == typeof(Color);

        public object? Read(JsonElement value, Type type, DataReader reader)
        {
            if (type == typeof(Color))
            {
                if (value.ValueKind == JsonValueKind.String)
                {
                    if (Color.TryParseHtml(value.GetString(), out var c)) return c;
                    throw reader.Fail($"'{value.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\").");
                }
                // Alpha may be left out and is then 1: [1, 0, 0] reads as opaque red.
                var p = Components(value, reader, "rgba", 3, 4, defaultLast: 1f);
                return new Color(p[0], p[1], p[2], p[3]);
            }
            if (type == typeof(Quaternion))
            {
                // When "euler" is present it decides the rotation alone, and other members of the
                // object are not looked at. The name must match in exact case.
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("euler", out var e))
                {
                    var d = Components(e, reader, "xyz", 3, 3, 0f);
                    return StageMath.Euler(new Vector3(d[0], d[1], d[2]));
                }
                var q = Components(value, reader, "xyzw", 4, 4, 0f);
                return new Quaternion(q[0], q[1], q[2], q[3]);
            }
            if (type == typeof(Vector2))
            {
                var v = Components(value, reader, "xy", 2, 2, 0f);
                return new Vector2(v[0], v[1]);
            }
            if (type == typeof(Vector3))
            {
                // Two numbers are enough, with z staying 0, so [3, 4] reads as (3, 4, 0).
                var v = Components(value, reader, "xyz", 2, 3, 0f);
                return new Vector3(v[0], v[1], v[2]);
            }
            var w = Components(value, reader, "xyzw", 2, 4, 0f);
            return new Vector4(w[0], w[1], w[2], w[3]);
        }

        public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context)
        {
            writer.WriteStartArray();
            // Colours go out as four numbers, not as a hex string, so components are not rounded
            // to bytes.
            switch (value)
            {
                case Vector2 v: Numbers(writer, v.X, v.Y); break;
                case Vector3 v: Numbers(writer, v.X, v.Y, v.Z); break;
                case Vector4 v: Numbers(writer, v.X, v.Y, v.Z, v.W); break;
                case Quaternion q: Numbers(writer, q.X, q.Y, q.Z, q.W); break;
                case Color c: Numbers(writer, c.R, c.G, c.B, c.A); break;
            }
            writer.WriteEndArray();
        }

        private static void Numbers(Utf8JsonWriter writer, params float[] values)
        {
            foreach (var f in values) DataWriter.WriteFloat(writer, f);
        }

        /// <summary>Reads min..max numbers from an array or named members; missing trailing ones default.</summary>
        private static float[] Components(JsonElement value, DataReader reader, string names, int min, int max, float defaultLast)
        {
            // Every caller passes a max equal to the number of names, so an array that passes the
            // length check fits the result.
            var result = new float[names.Length];
            // Only the fourth slot takes the default; the others start at 0. Given numbers
            // overwrite it below.
            if (names.Length == 4) result[3] = defaultLast;
            if (value.ValueKind == JsonValueKind.Array)
            {
                int n = value.GetArrayLength();
                // The minimum binds arrays only. An object may omit any member: {"y": 2} for a
                // Vector3 gives (0, 2, 0).
                if (n < min || n > max) throw reader.Fail($"expected {Count(min, max)} numbers, found {n}.");
                int i = 0;
                foreach (var e in value.EnumerateArray()) result[i++] = Number(e, reader);
                return result;
            }
            if (value.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in value.EnumerateObject())
                {
                    // Single letters match in either case and their place in names is the slot:
                    // "B" in "rgba" gives 2. Longer or empty names give -1 and are refused. If a
                    // member repeats, the last one wins.
                    int idx = p.Name.Length == 1 ? names.IndexOf(char.ToLowerInvariant(p.Name[0])) : -1;
                    if (idx < 0) throw reader.Fail($"unknown member '{p.Name}' (expected {string.Join(", ", names.ToCharArray())}).");
                    result[idx] = Number(p.Value, reader);
                }
                return result;
            }
            throw reader.Fail($"expected an array of {Count(min, max)} numbers or an object, found {DataReader.Describe(value)}.");
        }

        private static string Count(int min, int max) => min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}";

        /// <summary>
        /// Going through the reader applies the same rules to a component as to a plain float
        /// field; the cast needs a boxed float back.
        /// </summary>
        private static float Number(JsonElement e, DataReader reader) => (float)reader.Read(e, typeof(float))!;
    }
}
