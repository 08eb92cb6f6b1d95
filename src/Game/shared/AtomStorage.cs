using System;
using System.Globalization;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;

namespace Ostrel.Shell
{
    /// <summary>
    /// Mutable atoms bound to one storage key each. A read pulls the key once and the atom keeps the value; a write stores
    /// the key at once (nothing saves the storage) unless it equals the kept value. The scalar kinds read through the
    /// storage's getter with default, so the progress file fixes the default at the first read and the preference store
    /// does not; the other kinds leave an absent key absent.
    /// </summary>
    public static partial class AtomStorage
    {
        public const char Separator = '|';

        public static IMutableAtom<float> FloatValue(IStorage storage, string key, float defaultValue)
            => Bind(storage, key, defaultValue, static (s, k, d) => s.GetFloat(k, d), static (s, k, v) => s.SetFloat(k, v));

        /// <summary>Stored as 1 or 0; only a stored 1 reads true.</summary>
        public static IMutableAtom<bool> BoolValue(IStorage storage, string key, bool defaultValue)
            => Bind(storage, key, defaultValue, static (s, k, d) => s.GetInt(k, d ? 1 : 0) == 1, static (s, k, v) => s.SetInt(k, v ? 1 : 0));

        public static IMutableAtom<int> IntValue(IStorage storage, string key, int defaultValue)
            => Bind(storage, key, defaultValue, static (s, k, d) => s.GetInt(k, d), static (s, k, v) => s.SetInt(k, v));

        /// <summary>
        /// A count from 0: a stored value below 0, which no count of the game's takes, reads as the default with one
        /// warning naming the key (<see cref="StoredTime.Count"/>) until the next write; one would index a table from its
        /// end.
        /// </summary>
        public static IMutableAtom<int> CountValue(IStorage storage, string key, int defaultValue)
        {
            bool warned = false;
            return Bind(storage, key, defaultValue, (s, k, d) => StoredTime.Count(s.GetInt(k, d), k, d, ref warned), static (s, k, v) => s.SetInt(k, v));
        }

        public static IMutableAtom<string?> StringValue(IStorage storage, string key, string? defaultValue)
            => Bind(storage, key, defaultValue, static (s, k, d) => s.GetString(k, d), static (s, k, v) => s.SetString(k, v));

        public static IMutableAtom<string[]?> StringArrayValue(IStorage storage, string key, string[]? defaultValue)
            => BindText(storage, key, defaultValue, ParseStringArray, Stringify);

        public static IMutableAtom<int[]?> IntArrayValue(IStorage storage, string key, int[]? defaultValue)
            => BindText(storage, key, defaultValue, ParseIntArray, Stringify);

        /// <summary>Stored as the value's decimal text; no value is stored as the empty text.</summary>
        public static IMutableAtom<uint?> NullableUIntValue(IStorage storage, string key, uint? defaultValue)
            => BindText(storage, key, defaultValue, ParseNullableUInt, StringifyNullableUInt);

        /// <summary>A stored time more than a hundred years ahead of the clock (<see cref="StoredTime.IsInstant"/>) reads as the default.</summary>
        public static IMutableAtom<DateTime> DateTimeValue(IStorage storage, string key, DateTime defaultValue)
            => BindText(storage, key, defaultValue, static t => DateTimeUtils.Parse(t ?? throw new FormatException("No date text.")), static v => DateTimeUtils.Stringify(v),
                new Range<DateTime>(static d => StoredTime.IsInstant(d, WallClock.Now), FarAhead));

        /// <summary>Dates of which one lies more than a hundred years ahead of the clock read as the default.</summary>
        public static IMutableAtom<DateTime[]?> DateTimeArraysValue(IStorage storage, string key, DateTime[]? defaultValue)
            => BindText(storage, key, defaultValue, ParseDateTimeArray, Stringify,
                new Range<DateTime[]?>(static ds => ds is null || Array.TrueForAll(ds, static d => StoredTime.IsInstant(d, WallClock.Now)), FarAhead));

        private const string FarAhead = "a time more than a hundred years ahead of the clock";

        private static IMutableAtom<T> Bind<T>(IStorage storage, string key, T defaultValue, Func<IStorage, string, T, T> read, Action<IStorage, string, T> write)
        {
            ArgumentNullException.ThrowIfNull(storage);
            ArgumentNullException.ThrowIfNull(key);
            var binding = new ScalarBinding<T>(storage, key, defaultValue, read, write);
            return RereadOnReplace(storage, Atom.New<T>(binding.Pull));
        }

        private static IMutableAtom<T> BindText<T>(IStorage storage, string key, T defaultValue, Func<string?, T> parse, Func<T, string?> stringify, Range<T>? range = null)
        {
            ArgumentNullException.ThrowIfNull(storage);
            ArgumentNullException.ThrowIfNull(key);
            var binding = new TextBinding<T>(storage, key, defaultValue, parse, stringify, range);
            return RereadOnReplace(storage, Atom.New<T>(binding.Pull));
        }

        /// <summary>
        /// A progress file whose whole data is replaced (a cloud download) makes each live atom read its key again, so no
        /// value kept from the old data is shown, or written back over the new. The atom lives as long as the file.
        /// </summary>
        internal static IMutableAtom<T> RereadOnReplace<T>(IStorage storage, IMutableAtom<T> atom)
        {
            if (storage is JsonFileStorage file) file.dataReplaced += () => ReadAgain(atom);
            return atom;
        }

        /// <summary>
        /// A live atom pulls its key again now; an inactive one drops what it holds (a write keeps a value without
        /// activating the atom), so its next read pulls. A key nobody read is not pulled, so no default gets stored.
        /// </summary>
        internal static void ReadAgain<T>(IAtom<T> atom)
        {
            if (atom.deactivated) atom.Unlink();
            else atom.Update(force: true);
        }

        private sealed class ScalarBinding<T>
        {
            private readonly IStorage m_storage;
            private readonly string m_key;
            private readonly T m_default;
            private readonly Func<IStorage, string, T, T> m_read;
            private readonly Action<IStorage, string, T> m_write;

            public ScalarBinding(IStorage storage, string key, T defaultValue, Func<IStorage, string, T, T> read, Action<IStorage, string, T> write)
            {
                m_storage = storage;
                m_key = key;
                m_default = defaultValue;
                m_read = read;
                m_write = write;
            }

            public T Pull(IAtomPullRequest<T> request)
            {
                if (!request.hasValue) return m_read(m_storage, m_key, m_default);
                m_write(m_storage, m_key, request.value);
                return request.value;
            }
        }

        private sealed class TextBinding<T>
        {
            private readonly IStorage m_storage;
            private readonly string m_key;
            private readonly T m_default;
            private readonly Func<string?, T> m_parse;
            private readonly Func<T, string?> m_stringify;
            private readonly Range<T>? m_range;
            private bool m_warned;

            public TextBinding(IStorage storage, string key, T defaultValue, Func<string?, T> parse, Func<T, string?> stringify, Range<T>? range)
            {
                m_storage = storage;
                m_key = key;
                m_default = defaultValue;
                m_parse = parse;
                m_stringify = stringify;
                m_range = range;
            }

            public T Pull(IAtomPullRequest<T> request)
            {
                if (request.hasValue)
                {
                    m_storage.SetString(m_key, m_stringify(request.value));
                    m_warned = false;
                    return request.value;
                }
                if (!m_storage.HasKey(m_key)) return m_default;
                var text = m_storage.GetString(m_key, null);
                T value;
                try
                {
                    value = m_parse(text);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    // A damaged or hand-edited entry: every render that reads it would throw. The text stays until the next
                    // write, and stays out of the log.
                    Warn("Stored value of '{0}' does not parse ({1}); reading the default", e.GetType().Name);
                    return m_default;
                }
                if (m_range is null || m_range.Holds(value)) return value;
                Warn("Stored value of '{0}' is {1}; reading the default", m_range.Beyond);
                return m_default;
            }

            private void Warn(string format, string why)
            {
                if (!m_warned) LogManager.GetLogger(nameof(AtomStorage)).WarnFormat(format, m_key, why);
                m_warned = true;
            }
        }

        /// <summary>The values a text kind holds (<paramref name="Holds"/>), and what one beyond them is, for the warning.</summary>
        private sealed record Range<T>(Func<T, bool> Holds, string Beyond);

        private static uint? ParseNullableUInt(string? text)
            => string.IsNullOrEmpty(text) ? null : uint.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

        private static string StringifyNullableUInt(uint? value)
            => value is { } v ? v.ToString(CultureInfo.InvariantCulture) : "";
    }
}
