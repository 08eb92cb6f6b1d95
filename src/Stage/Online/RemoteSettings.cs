using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;

namespace Stage.Online
{
    public enum RemoteValueSource
    {
        /// <summary>Neither a fetched value nor a default: an empty text.</summary>
        Static = 0,
        Default = 1,
        Remote = 2,
    }

    /// <summary>
    /// One key's value of the remote configuration, as text, with its readings as a flag and an integer. A reading never
    /// throws: a value that does not read as the kind asked gives the key's default (false or 0 when it has none) and a
    /// warning, once per key and activation.
    /// </summary>
    public readonly struct RemoteValue
    {
        private readonly string? m_default;

        internal RemoteValue(string key, string text, RemoteValueSource source, string? fallback)
        {
            Key = key;
            StringValue = text;
            Source = source;
            m_default = fallback;
        }

        public string Key { get; }

        public string StringValue { get; }

        public RemoteValueSource Source { get; }

        /// <summary>"true", "false", "1" or "0" in any letter case.</summary>
        public bool BooleanValue
        {
            get
            {
                if (TryFlag(StringValue, out var flag)) return flag;
                if (Source != RemoteValueSource.Static) RemoteSettings.WarnOnce(Key, "a flag", StringValue);
                return m_default is not null && TryFlag(m_default, out var fallback) && fallback;
            }
        }

        /// <summary>An invariant decimal integer.</summary>
        public long LongValue
        {
            get
            {
                if (TryLong(StringValue, out var number)) return number;
                if (Source != RemoteValueSource.Static) RemoteSettings.WarnOnce(Key, "an integer", StringValue);
                return m_default is not null && TryLong(m_default, out var fallback) ? fallback : 0;
            }
        }

        private static bool TryFlag(string text, out bool flag)
        {
            if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) return flag = true;
            flag = false;
            return text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase);
        }

        private static bool TryLong(string text, out long number)
            => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);

        public override string ToString() => $"{Key} = \"{StringValue}\" ({Source})";
    }

    /// <summary>
    /// The remote configuration: defaults set by the game, a fetched set from the service (answered without a sign-in),
    /// which becomes active only when it is activated. A failed fetch leaves the active values as they were.
    /// </summary>
    public static class RemoteSettings
    {
        private static readonly object s_gate = new();
        private static Dictionary<string, string> s_defaults = new(StringComparer.Ordinal);
        private static IReadOnlyDictionary<string, string>? s_fetched;
        private static IReadOnlyDictionary<string, string> s_active = new Dictionary<string, string>(StringComparer.Ordinal);
        private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

        /// <summary>The values answered for keys the active set lacks; flags, numbers and texts, kept as text.</summary>
        public static void SetDefaults(IReadOnlyDictionary<string, object> defaults)
        {
            ArgumentNullException.ThrowIfNull(defaults);
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in defaults)
            {
                ArgumentNullException.ThrowIfNull(key);
                map[key] = value switch
                {
                    bool b => b ? "true" : "false",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    null => string.Empty,
                    _ => value.ToString() ?? string.Empty,
                };
            }
            lock (s_gate) s_defaults = map;
        }

        /// <summary>Fetches the service's values for the configured application; they wait for <see cref="ActivateFetched"/>.</summary>
        public static Task FetchAsync(CancellationToken cancel = default)
            => OnlineCalls.Run(async c =>
            {
                var entries = await OnlineBackend.Current.ConfigAsync(OnlineBackend.Settings.AppId, c).ConfigureAwait(false);
                var copy = new Dictionary<string, string>(entries, StringComparer.Ordinal);
                lock (s_gate) s_fetched = copy;
            }, cancel);

        /// <summary>Makes the fetched set active; true when there was one to activate.</summary>
        public static bool ActivateFetched()
        {
            lock (s_gate)
            {
                if (s_fetched is null) return false;
                s_active = s_fetched;
                s_fetched = null;
                s_warned.Clear();
                return true;
            }
        }

        /// <summary>The key's value: the active one, else the default, else an empty static one. Never throws.</summary>
        public static RemoteValue GetValue(string key)
        {
            if (key is null) return new RemoteValue(string.Empty, string.Empty, RemoteValueSource.Static, null);
            lock (s_gate)
            {
                s_defaults.TryGetValue(key, out var fallback);
                if (s_active.TryGetValue(key, out var remote)) return new RemoteValue(key, remote, RemoteValueSource.Remote, fallback);
                if (fallback is not null) return new RemoteValue(key, fallback, RemoteValueSource.Default, fallback);
                return new RemoteValue(key, string.Empty, RemoteValueSource.Static, null);
            }
        }

        internal static void WarnOnce(string key, string kind, string text)
        {
            lock (s_gate)
                if (!s_warned.Add(key)) return;
            StageLog.Warning($"The remote setting \"{key}\" is \"{text}\", which is not {kind}; its default is used.");
        }

        static RemoteSettings() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_defaults = new Dictionary<string, string>(StringComparer.Ordinal);
                s_fetched = null;
                s_active = new Dictionary<string, string>(StringComparer.Ordinal);
                s_warned.Clear();
            }
        }
    }
}
