using System;
using static Ostrel.Localization.StaticImport;

namespace Ostrel.UI
{
    /// <summary>
    /// The text of a time left, as every screen with a countdown shows it: with h the whole total hours, m the minutes
    /// part and s the seconds part, "TIME_H_M" (<c>hour</c>, <c>min</c>) when h is above 0, else "TIME_M_S" (<c>min</c>,
    /// <c>sec</c>) when m is, else "TIME_S" (<c>sec</c>). A negative span reads as zero: a clock moved back or a tick
    /// that comes late never shows "-1".
    /// </summary>
    public static class TimeLeftText
    {
        public const string HoursKey = "TIME_H_M";
        public const string MinutesKey = "TIME_M_S";
        public const string SecondsKey = "TIME_S";

        /// <summary>The text with the arguments its key names.</summary>
        public static string Format(TimeSpan span)
        {
            var key = Parts(span, out int hours, out int minutes, out int seconds);
            if (key == HoursKey) return L(key, "hour", hours, "min", minutes);
            if (key == MinutesKey) return L(key, "min", minutes, "sec", seconds);
            return L(key, "sec", seconds);
        }

        /// <summary>The same key, localized with all three arguments (<c>hour</c>, <c>min</c>, <c>sec</c>) whichever it is.</summary>
        public static string FormatAll(TimeSpan span)
        {
            var key = Parts(span, out int hours, out int minutes, out int seconds);
            return L(key, "hour", hours, "min", minutes, "sec", seconds);
        }

        /// <summary>The key for <paramref name="span"/> and its three parts, a negative span taken as zero.</summary>
        public static string Parts(TimeSpan span, out int hours, out int minutes, out int seconds)
        {
            if (span < TimeSpan.Zero) span = TimeSpan.Zero;
            hours = (int)Math.Min(span.TotalHours, int.MaxValue);
            minutes = span.Minutes;
            seconds = span.Seconds;
            if (hours > 0) return HoursKey;
            return minutes > 0 ? MinutesKey : SecondsKey;
        }
    }
}
