using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace Service
{
    /// <summary>
    /// The accounts all client addresses together may make (per instance): a bucket of <c>perMinute</c>, a minute's
    /// worth at once, of which <see cref="NewcomerShare"/> is kept for newcomers, the networks that made no account
    /// within <see cref="NewcomerWindow"/>. A sign-up from a network that made one takes the bucket down to that share
    /// and no further, so a flood from a few networks, however many addresses they hold, leaves newcomers from
    /// elsewhere their way in; a newcomer may take the bucket to empty. A network is an IPv4 address, or the /48 of an
    /// IPv6 client (its /64, widened: the /64s of one site count as one). Thread-safe; it remembers at most
    /// <see cref="RateLimiter.MaxKeys"/> networks, dropping those of the window's end first.
    /// </summary>
    public sealed class SignUpCeiling
    {
        public const double NewcomerShare = 0.25;

        public static readonly TimeSpan NewcomerWindow = TimeSpan.FromHours(1);

        private readonly object m_gate = new();
        private readonly Dictionary<string, DateTimeOffset> m_made = new(StringComparer.Ordinal);
        private readonly RateLimiter m_bucket;
        private readonly double m_kept;

        public SignUpCeiling(int burst, double perMinute)
        {
            m_bucket = new RateLimiter(burst, perMinute, "on this service");
            m_kept = burst * NewcomerShare;
        }

        /// <summary>
        /// Takes one sign-up of <paramref name="client"/> (an address limit's key): <c>too-many-requests</c> with the
        /// wait when the bucket holds less than one, or, for a network that made an account within the window, less
        /// than one above the newcomers' share.
        /// </summary>
        public void Take(string client, DateTimeOffset now, string what)
        {
            ArgumentNullException.ThrowIfNull(client);
            var network = NetworkOf(client);
            lock (m_gate)
            {
                bool known = m_made.TryGetValue(network, out var made) && now - made < NewcomerWindow;
                m_bucket.Take(string.Empty, now, what, known ? m_kept : 0);
                if (!m_made.ContainsKey(network) && m_made.Count >= RateLimiter.MaxKeys) Prune(now);
                m_made[network] = now;
            }
        }

        public void Clear()
        {
            lock (m_gate)
            {
                m_made.Clear();
                m_bucket.Clear();
            }
        }

        /// <summary>The network of an address limit's key: an IPv6 /64 ("2001:db8:1:2::/64") as its /48, anything else as it is.</summary>
        internal static string NetworkOf(string client)
        {
            int slash = client.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0 || !IPAddress.TryParse(client.AsSpan(0, slash), out var address) || address.AddressFamily != AddressFamily.InterNetworkV6)
                return client;
            Span<byte> bytes = stackalloc byte[16];
            address.TryWriteBytes(bytes, out _);
            bytes[6..].Clear();
            return new IPAddress(bytes).ToString() + "/48";
        }

        private void Prune(DateTimeOffset now)
        {
            var old = new List<string>();
            foreach (var (network, made) in m_made)
                if (now - made >= NewcomerWindow) old.Add(network);
            foreach (var network in old) m_made.Remove(network);
            // Every network made one within the window: all go, which errs towards letting newcomers in.
            if (m_made.Count >= RateLimiter.MaxKeys) m_made.Clear();
        }
    }
}
