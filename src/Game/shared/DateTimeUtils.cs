using System;
using System.Globalization;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// The stored date text (the round-trip form with seven fraction digits and "Z", an offset or no zone) and Unix
    /// seconds. Local time is the local zone of <see cref="WallClock"/>, so tests can pin it.
    /// </summary>
    public static class DateTimeUtils
    {
        private const string Form = "yyyy-MM-ddTHH:mm:ss.fffffff";
        private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public static string Stringify(DateTime date)
        {
            var text = date.ToString(Form, CultureInfo.InvariantCulture);
            switch (date.Kind)
            {
                case DateTimeKind.Utc:
                    return text + "Z";
                case DateTimeKind.Local:
                    var offset = LocalOffset(date);
                    var sign = offset < TimeSpan.Zero ? "-" : "+";
                    return text + sign + offset.Duration().ToString(@"hh\:mm", CultureInfo.InvariantCulture);
                default:
                    return text;
            }
        }

        /// <summary>
        /// Reads <see cref="Stringify"/>'s form, whatever the device's culture: a text with "Z" or an offset gives the local
        /// time of that instant, one without a zone the time as written (unspecified).
        /// </summary>
        /// <exception cref="FormatException">The text is not in that form.</exception>
        public static DateTime Parse(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (text.Length == Form.Length)
                return DateTime.ParseExact(text, Form, CultureInfo.InvariantCulture, DateTimeStyles.None);
            var instant = text.EndsWith('Z')
                ? DateTimeOffset.ParseExact(text, Form + "'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal)
                : DateTimeOffset.ParseExact(text, Form + "zzz", CultureInfo.InvariantCulture, DateTimeStyles.None);
            return ToLocal(instant.UtcDateTime);
        }

        /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, rounded down; local and unspecified times are taken as local.</summary>
        public static double ConvertToUnixTimestamp(DateTime date)
        {
            var utc = date.Kind == DateTimeKind.Utc ? date : DateTime.SpecifyKind(date, DateTimeKind.Unspecified) - LocalOffset(date);
            return Math.Floor((utc - s_epoch).TotalSeconds);
        }

        /// <summary>The local zone's offset at a wall time of that zone (a time in a skipped hour takes the standard offset).</summary>
        private static TimeSpan LocalOffset(DateTime localTime)
            => WallClock.LocalZone.GetUtcOffset(DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified));

        private static DateTime ToLocal(DateTime utc)
            => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, WallClock.LocalZone), DateTimeKind.Local);
    }
}
