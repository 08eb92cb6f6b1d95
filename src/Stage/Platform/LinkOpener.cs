using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// Opens addresses in the platform's browser. Only absolute http and https addresses are accepted; anything else
    /// (files, scripts, custom schemes) is refused and logged. Headless there is no browser: the address is recorded
    /// and logged, and the host may install a <see cref="Handler"/> that really opens it.
    /// </summary>
    public static class LinkOpener
    {
        private static readonly object s_gate = new();
        private static readonly List<string> s_opened = new();

        /// <summary>Opens an accepted address (null: record and log only).</summary>
        public static Action<Uri>? Handler { get; set; }

        /// <summary>The accepted addresses, oldest first.</summary>
        public static IReadOnlyList<string> Opened
        {
            get
            {
                lock (s_gate) return s_opened.ToArray();
            }
        }

        /// <summary>True when the address was accepted.</summary>
        public static bool Open(string? url)
        {
            if (!IsAllowed(url, out var uri))
            {
                StageLog.Warning($"Refused to open the link \"{url}\": only http and https addresses are opened.");
                return false;
            }
            lock (s_gate) s_opened.Add(uri.AbsoluteUri);
            StageLog.Log($"Opening link: {uri.AbsoluteUri}");
            var handler = Handler;
            if (handler is null) return true;
            try
            {
                handler(uri);
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
            return true;
        }

        public static bool IsAllowed(string? url, out Uri uri)
        {
            uri = null!;
            if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
            if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
            if (string.IsNullOrEmpty(parsed.Host)) return false;
            uri = parsed;
            return true;
        }

        static LinkOpener() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate) s_opened.Clear();
            Handler = null;
        }
    }
}
