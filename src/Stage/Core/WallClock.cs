using System;

namespace Stage
{
    /// <summary>
    /// The calendar clock the game's dated features read. Tests and the host can pin it to an instant or shift it by an
    /// offset; the frame clocks are separate and never follow it.
    /// </summary>
    public static class WallClock
    {
        private static readonly object s_gate = new();
        private static DateTime? s_fixedUtc;
        private static TimeSpan s_offset;
        private static TimeZoneInfo? s_zone;

        public static DateTime UtcNow
        {
            get
            {
#pragma warning disable RS0030 // the one reader of the system's calendar clock: everything else reads this one
                lock (s_gate) return DateTime.SpecifyKind((s_fixedUtc ?? DateTime.UtcNow) + s_offset, DateTimeKind.Utc);
#pragma warning restore RS0030
            }
        }

        public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone);

        public static TimeZoneInfo LocalZone
        {
            get => s_zone ?? TimeZoneInfo.Local;
            set => s_zone = value;
        }

        /// <summary>Shifts the clock by <paramref name="offset"/> from whatever it reads otherwise.</summary>
        public static TimeSpan Offset
        {
            get
            {
                lock (s_gate) return s_offset;
            }
            set
            {
                lock (s_gate) s_offset = value;
            }
        }

        /// <summary>Pins the clock to a UTC instant (null: follow the system clock again).</summary>
        public static void Set(DateTime? utc)
        {
            lock (s_gate) s_fixedUtc = utc?.ToUniversalTime();
        }

        public static void Advance(TimeSpan by)
        {
            lock (s_gate) s_offset += by;
        }

        static WallClock() => TestResets.Register(Reset);

        /// <summary>Follows the system clock and zone again.</summary>
        public static void Reset()
        {
            lock (s_gate)
            {
                s_fixedUtc = null;
                s_offset = TimeSpan.Zero;
            }
            s_zone = null;
        }
    }
}
