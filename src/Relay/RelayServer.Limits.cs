using System;
using System.Collections.Generic;
using System.Net;
using System.Numerics;
using System.Threading;

namespace Relay
{
    /// <summary>
    /// The caps and rates that keep one client from filling the server's memory or its loop: connections per address,
    /// messages and bytes a second per connection, and the expiry of application entries nobody uses.
    /// </summary>
    public sealed partial class RelayServer
    {
        /// <summary>A connection over its rate in this many of the last <see cref="RateWindowSeconds"/> seconds is kicked.</summary>
        public const int RateKickSeconds = 5;

        public const int RateWindowSeconds = 10;

        /// <summary>An application id and version with no users and no rooms for this long is forgotten.</summary>
        public const int AppExpiryMs = 60_000;

        /// <summary>The longest application id, and the longest application version, a connect may name.</summary>
        public const int MaxAppName = 64;

        private const int RateWindowMask = (1 << RateWindowSeconds) - 1;

        private readonly Dictionary<IPAddress, int> m_perAddress = new();
        private readonly HashSet<string> m_claimOnce;
        private long m_now;
        private long m_expirySkew;
        private long m_lastSweep;
        private volatile int m_appCount;
        private volatile int m_userCount;

        /// <summary>Moves the clock that application entries expire by forward: how tests pass a minute of silence.</summary>
        internal void AdvanceExpiryClockForTests(long milliseconds) => Interlocked.Add(ref m_expirySkew, milliseconds);

        /// <summary>The application entries the server keeps (ids and versions).</summary>
        internal int AppCountForTests => m_appCount;

        /// <summary>The users connected now.</summary>
        internal int UserCountForTests => m_userCount;

        /// <summary>The addresses the server counts connections of; read on the thread that steps the server.</summary>
        internal int AddressesForTests => m_perAddress.Count;

        /// <summary>The connections counted against <paramref name="address"/> (by its key); read on the thread that steps the server.</summary>
        internal int ConnectionsOfForTests(IPAddress address) => m_perAddress.GetValueOrDefault(KeyOf(address));

        private long ExpiryNow => m_now + Interlocked.Read(ref m_expirySkew);

        /// <summary>Whether the address key <paramref name="key"/> has its cap of connections (those draining after a drop among them).</summary>
        private bool AddressFull(IPAddress key)
            => m_perAddress.TryGetValue(key, out int count) && count >= m_options.MaxConnectionsPerAddress;

        private void CountAddress(IPAddress? key, int delta)
        {
            if (key is null) return;
            m_perAddress.TryGetValue(key, out int count);
            count += delta;
            if (count <= 0) m_perAddress.Remove(key);
            else m_perAddress[key] = count;
        }

        /// <summary>
        /// Charges one message of <paramref name="length"/> bytes to the peer's allowances (pings are never charged).
        /// False: the message is dropped unanswered, and the peer's second counts as one over its rate.
        /// </summary>
        private bool WithinRate(Peer peer, int length)
        {
            if (peer.RateKicked) return false;
            long now = m_now;
            long messageCap = (long)m_options.MaxMessagesBurst * 1000, byteCap = m_options.MaxBytesBurst * 1000;
            if (peer.MessageAllowance < 0)
            {
                peer.MessageAllowance = messageCap;
                peer.ByteAllowance = byteCap;
                peer.AllowanceAt = now;
            }
            else if (now > peer.AllowanceAt)
            {
                // Thousandths: a rate per second over elapsed milliseconds. A long silence tops up to the burst at most.
                long elapsed = Math.Min(now - peer.AllowanceAt, 1_000_000);
                peer.AllowanceAt = now;
                peer.MessageAllowance = Math.Min(messageCap, peer.MessageAllowance + elapsed * m_options.MaxMessagesPerSecond);
                peer.ByteAllowance = Math.Min(byteCap, peer.ByteAllowance + elapsed * m_options.MaxBytesPerSecond);
            }
            long bytes = (long)length * 1000;
            if (peer.MessageAllowance >= 1000 && peer.ByteAllowance >= bytes)
            {
                peer.MessageAllowance -= 1000;
                peer.ByteAllowance -= bytes;
                return true;
            }
            OverRate(peer, now);
            return false;
        }

        private void OverRate(Peer peer, long now)
        {
            Stats.RateLimit();
            long second = now / 1000;
            long shift = second - peer.OverSecond;
            if (shift != 0)
            {
                peer.OverSeconds = shift >= RateWindowSeconds || shift < 0 ? 0 : peer.OverSeconds << (int)shift;
                peer.OverSecond = second;
            }
            peer.OverSeconds = (peer.OverSeconds | 1) & RateWindowMask;
            if (BitOperations.PopCount((uint)peer.OverSeconds) < RateKickSeconds) return;
            peer.RateKicked = true;
            Stats.KickForRate();
            Log($"relay: {peer} stayed over its rate ({m_options.MaxMessagesPerSecond} messages, {m_options.MaxBytesPerSecond} bytes a second) "
                + $"in {RateKickSeconds} of {RateWindowSeconds} s; disconnected");
            m_kicks.Add(peer);
        }

        /// <summary>Application entries nobody has used for <see cref="AppExpiryMs"/> go, once a second.</summary>
        private void SweepApps()
        {
            long now = ExpiryNow;
            if (now - m_lastSweep < 1000) return;
            m_lastSweep = now;
            List<string>? gone = null;
            foreach (var (key, app) in m_apps)
            {
                if (app.Users > 0 || app.RoomCount > 0) app.IdleSince = -1;
                else if (app.IdleSince < 0) app.IdleSince = now;
                else if (now - app.IdleSince >= AppExpiryMs) (gone ??= new List<string>()).Add(key);
            }
            if (gone is null) return;
            foreach (var key in gone)
            {
                m_apps.Remove(key);
                Stats.ExpireApp();
            }
            m_appCount = m_apps.Count;
        }

        /// <summary>The entry of an application id and version, made at its first user.</summary>
        private App AppOf(string appId, string appVersion)
        {
            string key = appId + "\n" + appVersion;
            if (!m_apps.TryGetValue(key, out var app))
            {
                m_apps[key] = app = new App(key);
                m_appCount = m_apps.Count;
            }
            app.IdleSince = -1;
            return app;
        }

        /// <summary>A user left the application: from now on its idle time counts, unless someone is still there.</summary>
        private void UserGone(App app)
        {
            app.Users--;
            if (app.Users == 0 && app.RoomCount == 0) app.IdleSince = ExpiryNow;
        }
    }
}
