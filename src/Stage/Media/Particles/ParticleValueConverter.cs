/*
 * Converts particle start values and start colours between JSON and their structs. Read picks a
 * form by the target type and the JSON kind: short forms go straight to the data reader, while the
 * object form goes through Parts, which settles the mode and checks the members. Write chooses,
 * for each mode, a form that Read takes back to the same mode. No state is kept between calls.
 */
using System;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Start values in data: a number (or a colour) is a constant, [min, max] is a random pick between the two, and the
    /// object {"Mode", "Min", "Max"} spells either out; without a "Mode" it is random when "Max" is given. A constant's
    /// <c>Max</c> is its <c>Min</c>, as the constant constructors make it.
    /// </summary>
    internal sealed class ParticleValueConverter : IFieldConverter
    {
        public bool CanConvert(Type type) => type == typeof(ParticleValue) || type == typeof(ParticleColor);

        public object? Read(JsonElement value, Type type, DataReader reader)
        {
            if (type == typeof(ParticleValue))
            {
                if (value.ValueKind is JsonValueKind.Number or JsonValueKind.String) return new ParticleValue(Float(value, reader));
                if (value.ValueKind == JsonValueKind.Array)
                {
                    // The length is checked before indexing, so [1] or [1, 2, 3] fails with its
                    // count instead of losing or missing a bound.
                    if (value.GetArrayLength() != 2) throw reader.Fail($"expected [min, max], found {value.GetArrayLength()} numbers.");
                    return new ParticleValue(Float(value[0], reader), Float(value[1], reader));
                }
                var (mode, min, max) = Parts<float>(value, reader);
                // A constant overrides a given Max: {"Mode": "Constant", "Min": 2, "Max": 5}
                // becomes Min 2, Max 2.
                return new ParticleValue { Mode = mode, Min = min, Max = mode == ParticleValueMode.Constant ? min : max };
            }
            // A colour may itself be an object, so only one naming Mode, Min or Max is taken apart
            // here. Everything else, arrays and {} included, is read as one constant colour.
            if (value.ValueKind == JsonValueKind.Object && IsSpelledOut(value))
            {
                var (mode, min, max) = Parts<Color>(value, reader);
                return new ParticleColor { Mode = mode, Min = min, Max = mode == ParticleValueMode.Constant ? min : max };
            }
            return new ParticleColor((Color)reader.Read(value, typeof(Color))!);
        }

        public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context)
        {
            if (value is ParticleValue v)
            {
                // Only Min is written for a constant; a differing Max is dropped, and reading sets
                // it to Min again.
                if (v.Mode == ParticleValueMode.Constant)
                {
                    DataWriter.WriteFloat(writer, v.Min);
                    return;
                }
                writer.WriteStartArray();
                DataWriter.WriteFloat(writer, v.Min);
                DataWriter.WriteFloat(writer, v.Max);
                writer.WriteEndArray();
                return;
            }
            var c = (ParticleColor)value;
            if (c.Mode == ParticleValueMode.Constant)
            {
                context.Write(writer, c.Min, typeof(Color));
                return;
            }
            // Two colours need the object form, because Read hands an array to the colour reader
            // as a single colour.
            writer.WriteStartObject();
            writer.WriteString("Mode", c.Mode.ToString());
            writer.WritePropertyName("Min");
            context.Write(writer, c.Min, typeof(Color));
            writer.WritePropertyName("Max");
            context.Write(writer, c.Max, typeof(Color));
            writer.WriteEndObject();
        }

        private static bool IsSpelledOut(JsonElement value)
            => value.TryGetProperty("Mode", out _) || value.TryGetProperty("Min", out _) || value.TryGetProperty("Max", out _);

        private static (ParticleValueMode Mode, T Min, T Max) Parts<T>(JsonElement value, DataReader reader)
        {
            if (value.ValueKind != JsonValueKind.Object)
                throw reader.Expected("a constant, [min, max] or {\"Mode\", \"Min\", \"Max\"}", value);
            ParticleValueMode? mode = null;
            T min = default!, max = default!;
            bool hasMax = false;
            // Members may come in any order, so the mode is settled after the loop; a repeated
            // name overwrites the earlier value.
            foreach (var p in value.EnumerateObject())
            {
                reader.PushMember(p.Name);
                try
                {
                    switch (p.Name)
                    {
                        case "Mode": mode = (ParticleValueMode)reader.Read(p.Value, typeof(ParticleValueMode))!; break;
                        case "Min": min = (T)reader.Read(p.Value, typeof(T))!; break;
                        case "Max":
                            max = (T)reader.Read(p.Value, typeof(T))!;
                            hasMax = true;
                            break;
                        default: throw reader.Fail($"unknown member '{p.Name}' (expected Mode, Min, Max).");
                    }
                }
                finally
                {
                    // Popped even when a read throws, so pushes and pops on the shared reader stay
                    // paired.
                    reader.PopMember();
                }
            }
            // For floats, {"Max": 3} gives random 0 to 3, {"Min": 2} gives constant 2, and {}
            // gives constant 0.
            var m = mode ?? (hasMax ? ParticleValueMode.RandomBetweenTwo : ParticleValueMode.Constant);
            if (m == ParticleValueMode.RandomBetweenTwo && !hasMax) throw reader.Fail("a random value between two needs a \"Max\".");
            return (m, min, max);
        }

        private static float Float(JsonElement value, DataReader reader) => (float)reader.Read(value, typeof(float))!;
    }
}
