/*
 * Reads and writes four standard structs as JSON scalars. CanConvert is the gate: Read and Write
 * branch on just the types it admits, so a new type needs a branch in all three. Bad input ends in
 * the exception from reader.Fail, and copying falls to the interface's default, which shares the
 * value.
 */
using System;
using System.Globalization;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// A few standard value types: <see cref="Guid"/> as text, <see cref="DateTime"/> and <see cref="DateTimeOffset"/>
    /// as ISO 8601 text (round-trip form), <see cref="TimeSpan"/> as seconds or "[d.]hh:mm:ss[.fff]".
    /// </summary>
    internal sealed class SystemConverter : IFieldConverter
    {
        public bool CanConvert(Type type)
            => type == typeof(Guid) || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan);

        public object? Read(JsonElement value, Type type, DataReader reader)
        {
            if (type == typeof(TimeSpan))
            {
                // A number counts seconds, but a bare whole number in text counts days: 90 reads
                // as 00:01:30, "90" as 90 days.
                if (value.ValueKind == JsonValueKind.Number)
                {
                    double seconds = value.GetDouble();
                    // Checked first because TimeSpan.FromSeconds throws its own exception on
                    // overflow, which would bypass reader.Fail.
                    if (!double.IsFinite(seconds) || Math.Abs(seconds) > TimeSpan.MaxValue.TotalSeconds)
                        throw reader.Fail($"{value.GetRawText()} seconds is out of range.");
                    return TimeSpan.FromSeconds(seconds);
                }
                if (value.ValueKind == JsonValueKind.String && TimeSpan.TryParse(value.GetString(), CultureInfo.InvariantCulture, out var ts))
                    return ts;
                throw reader.Fail($"expected seconds or \"hh:mm:ss\", found {DataReader.Describe(value)}.");
            }
            if (value.ValueKind != JsonValueKind.String) throw reader.Fail($"expected a text, found {DataReader.Describe(value)}.");
            var text = value.GetString()!;
            if (type == typeof(Guid))
                return Guid.TryParse(text, out var g) ? g : throw reader.Fail($"'{text}' is not a GUID.");
            // RoundtripKind keeps the Kind: a trailing Z gives Utc, no zone gives Unspecified.
            // Without it, zoned text would be converted to local time.
            if (type == typeof(DateTime))
                return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
                    ? d : throw reader.Fail($"'{text}' is not an ISO 8601 date.");
            // Only DateTimeOffset is left here; text without an offset takes the machine's local
            // one.
            return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var o)
                ? o : throw reader.Fail($"'{text}' is not an ISO 8601 date.");
        }

        public void Write(Utf8JsonWriter writer, object value, Type type, DataWriter context)
        {
            switch (value)
            {
                // Always text, so a duration read from the number 90 is written back as
                // "00:01:30".
                case TimeSpan ts: writer.WriteStringValue(ts.ToString("c", CultureInfo.InvariantCulture)); break;
                case Guid g: writer.WriteStringValue(g.ToString("D")); break;
                case DateTime d: writer.WriteStringValue(d.ToString("O", CultureInfo.InvariantCulture)); break;
                case DateTimeOffset o: writer.WriteStringValue(o.ToString("O", CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
