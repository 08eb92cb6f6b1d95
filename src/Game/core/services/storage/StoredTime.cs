using System;
using Stage;

namespace Ostrel.Storage
{
    /// <summary>
    /// Stored numbers read as spans: a value no player could have played or waited (not a number, infinite, negative, or
    /// beyond a hundred years) reads as zero with a warning naming the key, so no read of a damaged file throws. A stored
    /// count that the game multiplies into a span (energy points, each a refill step) is checked the same way, and so is
    /// a stored instant, from which the game measures a span to now.
    /// </summary>
    public static class StoredTime
    {
        /// <summary>A hundred years of minutes: more than any stored span holds.</summary>
        public const double MaxMinutes = 100 * 365.25 * 24 * 60;

        /// <summary>Whether <paramref name="minutes"/> is a span the store can hold.</summary>
        public static bool IsMinutes(double minutes) => minutes is >= 0 and <= MaxMinutes;

        /// <summary>
        /// <paramref name="minutes"/> stored under <paramref name="key"/> as minutes again, or 0 with a warning when it is
        /// no such span (<paramref name="warned"/> keeps the warning to one).
        /// </summary>
        public static float Minutes(float minutes, string key, ref bool warned)
        {
            if (IsMinutes(minutes)) return minutes;
            if (!warned) StageLog.Warning($"The progress value '{key}' is not a span of minutes from 0 to {MaxMinutes}; read as 0.");
            warned = true;
            return 0;
        }

        /// <summary>
        /// Whether <paramref name="instant"/> lies at most <see cref="MaxMinutes"/> after <paramref name="now"/> (both in one
        /// zone's terms): the game stores now, or now plus one of its spans. One further ahead comes from damage, and the
        /// wait to it would outlast every player and plan its notification past the last date a clock holds. Earlier
        /// instants are all such: the earliest date stands for "never", and a span from any instant to now is one a
        /// clock holds.
        /// </summary>
        public static bool IsInstant(DateTime instant, DateTime now) => (instant - now).TotalMinutes <= MaxMinutes;

        /// <summary>
        /// <paramref name="instant"/> stored under <paramref name="key"/> when <see cref="IsInstant"/> holds, else
        /// <paramref name="fallback"/> with a warning (<paramref name="warned"/> keeps the warning to one).
        /// </summary>
        public static DateTime Instant(DateTime instant, DateTime now, string key, DateTime fallback, ref bool warned)
        {
            if (IsInstant(instant, now)) return instant;
            if (!warned) StageLog.Warning($"The stored time '{key}' lies more than a hundred years ahead of the clock; read as the default.");
            warned = true;
            return fallback;
        }

        /// <summary>
        /// The count <paramref name="value"/> stored under <paramref name="key"/> when it is a whole number from 0 to
        /// <see cref="int.MaxValue"/>, else <paramref name="fallback"/> with a warning (<paramref name="warned"/> keeps
        /// the warning to one). The game stores no count below zero, and one far below it would plan its span past the
        /// last date a clock holds.
        /// </summary>
        public static int Count(double value, string key, int fallback, ref bool warned)
        {
            if (value is >= 0 and <= int.MaxValue) return (int)value;
            if (!warned) StageLog.Warning($"The stored value '{key}' is not a count from 0 to {int.MaxValue}; read as {fallback}.");
            warned = true;
            return fallback;
        }
    }
}
