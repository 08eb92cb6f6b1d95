using System;
using System.Globalization;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Shell;
using Ostrel.Storage;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// Storage-bound instants for the timed features. The stored text is the date atoms' round-trip text of the local time
    /// with its offset, but the atom's values are UTC instants: a local wall time stands for two instants in the hour a
    /// daylight-saving change repeats, and for a different instant after a change of zone, while the text's own offset
    /// always names one. So no clock-zone change moves a stored time.
    /// </summary>
    internal static class StoredInstant
    {
        private const string Form = "yyyy-MM-ddTHH:mm:ss.fffffffzzz";

        /// <summary>
        /// An atom of the instant under <paramref name="key"/>; absent, unreadable or beyond what the game stores (more
        /// than a hundred years ahead, <see cref="StoredTime.IsInstant"/>), <paramref name="defaultUtc"/>.
        /// </summary>
        public static IMutableAtom<DateTime> Value(IStorage storage, string key, DateTime defaultUtc)
        {
            ArgumentNullException.ThrowIfNull(storage);
            ArgumentNullException.ThrowIfNull(key);
            var binding = new Binding(storage, key, DateTime.SpecifyKind(defaultUtc, DateTimeKind.Utc));
            return AtomStorage.RereadOnReplace(storage, Atom.New<DateTime>(binding.Pull));
        }

        /// <summary>The local time of <paramref name="instant"/> in the wall clock's zone, with that zone's offset at the instant.</summary>
        public static string Stringify(DateTime instant)
        {
            var utc = ToUtc(instant);
            var offset = WallClock.LocalZone.GetUtcOffset(utc);
            return new DateTimeOffset(utc).ToOffset(offset).ToString(Form, CultureInfo.InvariantCulture);
        }

        /// <summary>The instant a stored date text names; a text without a zone is a local wall time of the wall clock's zone.</summary>
        /// <exception cref="FormatException">The text is not a stored date text.</exception>
        public static DateTime Parse(string text)
        {
            var date = DateTimeUtils.Parse(text);
            if (date.Kind != DateTimeKind.Local) return ToUtc(date);
            return DateTimeOffset.Parse(text, CultureInfo.InvariantCulture).UtcDateTime;
        }

        /// <summary>A UTC instant stays; any other time is a wall time of the wall clock's zone (a skipped hour takes the standard offset).</summary>
        private static DateTime ToUtc(DateTime date)
        {
            if (date.Kind == DateTimeKind.Utc) return date;
            var wall = DateTime.SpecifyKind(date, DateTimeKind.Unspecified);
            var utc = wall - WallClock.LocalZone.GetUtcOffset(wall);
            return DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }

        private sealed class Binding
        {
            private readonly IStorage m_storage;
            private readonly string m_key;
            private readonly DateTime m_default;
            private bool m_warned;

            public Binding(IStorage storage, string key, DateTime defaultUtc)
            {
                m_storage = storage;
                m_key = key;
                m_default = defaultUtc;
            }

            public DateTime Pull(IAtomPullRequest<DateTime> request)
            {
                if (request.hasValue)
                {
                    var utc = ToUtc(request.value);
                    m_storage.SetString(m_key, Stringify(utc));
                    return utc;
                }
                if (!m_storage.HasKey(m_key)) return m_default;
                var text = m_storage.GetString(m_key, null);
                DateTime stored;
                try
                {
                    stored = Parse(text ?? throw new FormatException("No date text."));
                }
                catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
                {
                    // Read as absent until the next write replaces it.
                    LogManager.GetLogger("StoredInstant").WarnFormat("{0}: the stored text is not a date; read as the default", m_key);
                    return m_default;
                }
                return StoredTime.Instant(stored, WallClock.UtcNow, m_key, m_default, ref m_warned);
            }
        }
    }
}
