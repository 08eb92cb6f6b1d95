using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>
    /// A token bucket per key (a client address): <c>burst</c> at once, then <c>perMinute</c>. Thread-safe; it holds at
    /// most <see cref="MaxKeys"/> keys, dropping full buckets first, so a flood of addresses cannot grow it for ever.
    /// </summary>
    public sealed class RateLimiter
    {
        public const int MaxKeys = 100_000;

        private readonly object m_gate = new();
        private readonly Dictionary<string, (double Tokens, DateTimeOffset At)> m_buckets = new(StringComparer.Ordinal);
        private readonly double m_burst;
        private readonly double m_perSecond;
        private readonly string m_from;

        /// <param name="from">Whose requests a refusal names: "from this address" for a bucket per address.</param>
        public RateLimiter(int burst, double perMinute, string from = "from this address")
        {
            if (burst < 1) throw new ArgumentOutOfRangeException(nameof(burst));
            if (!(perMinute > 0)) throw new ArgumentOutOfRangeException(nameof(perMinute));
            m_burst = burst;
            m_perSecond = perMinute / 60;
            m_from = from;
        }

        /// <summary>
        /// Takes one token of <paramref name="key"/>, leaving at least <paramref name="keep"/>; none left above it is
        /// <c>too-many-requests</c> with the wait until the next.
        /// </summary>
        public void Take(string key, DateTimeOffset now, string what, double keep = 0)
        {
            lock (m_gate)
            {
                double tokens = m_burst;
                if (m_buckets.TryGetValue(key, out var b))
                    tokens = Math.Min(m_burst, b.Tokens + Math.Max(0, (now - b.At).TotalSeconds) * m_perSecond);
                if (tokens - 1 < keep)
                {
                    m_buckets[key] = (tokens, now);
                    var wait = TimeSpan.FromSeconds(Math.Ceiling((1 + keep - tokens) / m_perSecond));
                    throw new ServiceException(ServiceErrors.TooManyRequests, $"Too many {what} {m_from}; try again in {wait.TotalSeconds:0} s.")
                    {
                        RetryAfter = wait,
                    };
                }
                if (m_buckets.Count >= MaxKeys && !m_buckets.ContainsKey(key)) Prune(now);
                m_buckets[key] = (tokens - 1, now);
            }
        }

        public void Clear()
        {
            lock (m_gate) m_buckets.Clear();
        }

        private void Prune(DateTimeOffset now)
        {
            var full = new List<string>();
            foreach (var (key, b) in m_buckets)
                if (b.Tokens + (now - b.At).TotalSeconds * m_perSecond >= m_burst) full.Add(key);
            foreach (var key in full) m_buckets.Remove(key);
            // Every bucket is in use: all go, which errs towards letting clients through rather than refusing them all.
            if (m_buckets.Count >= MaxKeys) m_buckets.Clear();
        }
    }

    /// <summary>
    /// The wait after failed password sign-ins: after <see cref="AccountFailures"/> failures in a row for one account,
    /// or <see cref="AddressFailures"/> from one address within <see cref="AddressWindow"/>, each further failure
    /// doubles a wait from one second to <see cref="MaxWait"/>. An attempt during the wait is refused before any
    /// hashing. A success clears the account's count of the failures before it. An account counts apart the failures
    /// from each client address it signed in from before (<see cref="KnownClient"/>), and those of all other addresses
    /// together. The accounts' counts live in the store (<see cref="AccountBackoff"/>), so instances of one store count
    /// together; the addresses' in this object, per instance, thread-safe and bounded like <see cref="RateLimiter"/>.
    /// An address's attempt is open from <see cref="Begin"/> to <see cref="End"/> and counts as a failure meanwhile, so
    /// that attempts at once are judged no more than the same attempts in a row.
    /// </summary>
    public sealed class PasswordBackoff
    {
        public const int AccountFailures = 5;
        public const int AddressFailures = 20;
        public static readonly TimeSpan AddressWindow = TimeSpan.FromMinutes(10);
        public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(15);

        private readonly object m_gate = new();
        private readonly Dictionary<string, Window> m_addresses = new(StringComparer.Ordinal);
        private readonly int m_maxAddresses;

        public PasswordBackoff()
            : this(RateLimiter.MaxKeys)
        {
        }

        /// <param name="maxAddresses">How many addresses the table holds before a new one makes room.</param>
        internal PasswordBackoff(int maxAddresses) => m_maxAddresses = maxAddresses;

        private sealed class Window
        {
            public readonly Queue<DateTimeOffset> Failures = new();
            public int Beyond;
            public DateTimeOffset Until;

            /// <summary>The attempts begun and not yet ended.</summary>
            public int Open;
        }

        /// <summary><c>too-many-attempts</c> while the account waits.</summary>
        public static void CheckAccount(AccountBackoff? account, DateTimeOffset now)
        {
            if (account is { } a && a.Until > now) throw Refusal(a.Until - now);
        }

        /// <summary>
        /// Opens an attempt from <paramref name="address"/>: <c>too-many-attempts</c> while the address waits, or while the
        /// attempts open would, failed, make it wait; each attempt begun is ended with <see cref="End"/>.
        /// </summary>
        public void Begin(string? address, DateTimeOffset now)
        {
            if (address is null) return;
            lock (m_gate)
            {
                if (!m_addresses.TryGetValue(address, out var w)) w = Add(address, now);
                while (w.Failures.Count > 0 && now - w.Failures.Peek() >= AddressWindow) w.Failures.Dequeue();
                if (w.Until > now) throw Refusal(w.Until - now);
                // Open attempts count as failures, as in a row they would be before the next attempt: short of the limit,
                // as many may be open as the limit leaves; past it, where each failure starts a wait, one at a time.
                bool past = w.Failures.Count >= AddressFailures;
                if (past ? w.Open > 0 : w.Failures.Count + w.Open >= AddressFailures) throw Refusal(Wait(past ? w.Beyond : 0));
                w.Open++;
            }
        }

        /// <summary>
        /// Ends an attempt that <see cref="Begin"/> opened: one judged wrong counts as a failure of the address, in the one
        /// step that ends it, so that no <see cref="Begin"/> meanwhile sees the attempt gone and its failure not yet come.
        /// </summary>
        public void End(string? address, bool failed, DateTimeOffset now)
        {
            if (address is null) return;
            lock (m_gate)
            {
                if (m_addresses.TryGetValue(address, out var w) && w.Open > 0) w.Open--;
                // A reset (or a full table) may have dropped the window meanwhile: the failure counts in a new one.
                if (failed) Failed(w ?? Add(address, now), now);
            }
            AfterEnd?.Invoke(address);
        }

        /// <summary>Called once an attempt has ended, its outcome counted; tests begin another attempt there.</summary>
        internal Action<string>? AfterEnd { get; set; }

        private static ServiceException Refusal(TimeSpan left)
        {
            var wait = TimeSpan.FromSeconds(Math.Max(1, Math.Ceiling(left.TotalSeconds)));
            return new ServiceException(ServiceErrors.TooManyAttempts, $"Too many failed sign-ins; try again in {wait.TotalSeconds:0} s.")
            {
                RetryAfter = wait,
            };
        }

        /// <summary>The account's count after one more failure.</summary>
        public static AccountBackoff NextFailure(AccountBackoff? account, DateTimeOffset now)
        {
            int failures = (account?.Failures ?? 0) + 1;
            var until = failures >= AccountFailures ? now + Wait(failures - AccountFailures) : account?.Until ?? now;
            return new AccountBackoff(failures, until, now);
        }

        /// <summary>
        /// The account's count once the attempt that counted <paramref name="booked"/> is judged right: the failures up to
        /// it go, its own with them; those counted since, by attempts begun while it was judged, stay as they would after
        /// it in a row, their wait as the last of them would start it.
        /// </summary>
        internal static AccountBackoff? Succeeded(AccountBackoff? account, AccountBackoff booked)
        {
            int since = (account?.Failures ?? 0) - booked.Failures;
            if (account is null || since <= 0) return null;
            var until = since >= AccountFailures ? account.At + Wait(since - AccountFailures) : account.At;
            return new AccountBackoff(since, until, account.At);
        }

        /// <summary>Counts a failure in the window <paramref name="w"/>; the caller holds the lock.</summary>
        private static void Failed(Window w, DateTimeOffset now)
        {
            while (w.Failures.Count > 0 && now - w.Failures.Peek() >= AddressWindow) w.Failures.Dequeue();
            if (w.Failures.Count < AddressFailures) w.Beyond = 0;
            w.Failures.Enqueue(now);
            // Only the newest failures count for the window; the ones beyond it count in Beyond.
            while (w.Failures.Count > AddressFailures) w.Failures.Dequeue();
            if (w.Failures.Count >= AddressFailures) w.Until = now + Wait(w.Beyond++);
        }

        /// <summary>A new window for <paramref name="address"/>, room made in a full table first; the caller holds the lock.</summary>
        private Window Add(string address, DateTimeOffset now)
        {
            if (m_addresses.Count >= m_maxAddresses) PruneAddresses(now);
            var w = new Window();
            m_addresses[address] = w;
            return w;
        }

        public void Clear()
        {
            lock (m_gate) m_addresses.Clear();
        }

        private static TimeSpan Wait(int doublings)
            => doublings >= 10 ? MaxWait : TimeSpan.FromSeconds(Math.Min(MaxWait.TotalSeconds, 1 << doublings));

        private void PruneAddresses(DateTimeOffset now)
        {
            var idle = new List<string>();
            foreach (var (key, w) in m_addresses)
                if (w.Open == 0 && w.Until <= now && (w.Failures.Count == 0 || now - w.Failures.Peek() >= AddressWindow)) idle.Add(key);
            foreach (var key in idle) m_addresses.Remove(key);
            if (m_addresses.Count >= m_maxAddresses) m_addresses.Clear();
        }
    }
}
