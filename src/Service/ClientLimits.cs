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

        public RateLimiter(int burst, double perMinute)
        {
            if (burst < 1) throw new ArgumentOutOfRangeException(nameof(burst));
            if (!(perMinute > 0)) throw new ArgumentOutOfRangeException(nameof(perMinute));
            m_burst = burst;
            m_perSecond = perMinute / 60;
        }

        /// <summary>Takes one token of <paramref name="key"/>; none left is <c>too-many-requests</c> with the wait until the next.</summary>
        public void Take(string key, DateTimeOffset now, string what)
        {
            lock (m_gate)
            {
                double tokens = m_burst;
                if (m_buckets.TryGetValue(key, out var b))
                    tokens = Math.Min(m_burst, b.Tokens + Math.Max(0, (now - b.At).TotalSeconds) * m_perSecond);
                if (tokens < 1)
                {
                    m_buckets[key] = (tokens, now);
                    var wait = TimeSpan.FromSeconds(Math.Ceiling((1 - tokens) / m_perSecond));
                    throw new ServiceException(ServiceErrors.TooManyRequests, $"Too many {what} from this address; try again in {wait.TotalSeconds:0} s.")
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
    /// The wait after failed password sign-ins: after <see cref="AccountFailures"/> failures in a row for one account, or
    /// <see cref="AddressFailures"/> from one address within <see cref="AddressWindow"/>, each further failure doubles a
    /// wait from one second to <see cref="MaxWait"/>. An attempt during the wait is refused before any hashing. A success
    /// clears the account's count. Thread-safe and bounded like <see cref="RateLimiter"/>.
    /// </summary>
    public sealed class PasswordBackoff
    {
        public const int AccountFailures = 5;
        public const int AddressFailures = 20;
        public static readonly TimeSpan AddressWindow = TimeSpan.FromMinutes(10);
        public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(15);

        private readonly object m_gate = new();
        private readonly Dictionary<string, Count> m_accounts = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Window> m_addresses = new(StringComparer.Ordinal);

        private sealed class Count
        {
            public int Failures;
            public DateTimeOffset Until;
            public DateTimeOffset At;
        }

        private sealed class Window
        {
            public readonly Queue<DateTimeOffset> Failures = new();
            public int Beyond;
            public DateTimeOffset Until;
        }

        /// <summary><c>too-many-attempts</c> while the account or the address waits.</summary>
        public void Check(string account, string? address, DateTimeOffset now)
        {
            lock (m_gate)
            {
                var until = DateTimeOffset.MinValue;
                if (m_accounts.TryGetValue(account, out var c)) until = c.Until;
                if (address is not null && m_addresses.TryGetValue(address, out var w) && w.Until > until) until = w.Until;
                if (until <= now) return;
                var wait = TimeSpan.FromSeconds(Math.Ceiling((until - now).TotalSeconds));
                throw new ServiceException(ServiceErrors.TooManyAttempts, $"Too many failed sign-ins; try again in {wait.TotalSeconds:0} s.")
                {
                    RetryAfter = wait,
                };
            }
        }

        public void Failed(string account, string? address, DateTimeOffset now)
        {
            lock (m_gate)
            {
                if (!m_accounts.TryGetValue(account, out var c))
                {
                    if (m_accounts.Count >= RateLimiter.MaxKeys) PruneAccounts(now);
                    m_accounts[account] = c = new Count();
                }
                c.Failures++;
                c.At = now;
                if (c.Failures >= AccountFailures) c.Until = now + Wait(c.Failures - AccountFailures);
                if (address is null) return;
                if (!m_addresses.TryGetValue(address, out var w))
                {
                    if (m_addresses.Count >= RateLimiter.MaxKeys) PruneAddresses(now);
                    m_addresses[address] = w = new Window();
                }
                while (w.Failures.Count > 0 && now - w.Failures.Peek() >= AddressWindow) w.Failures.Dequeue();
                if (w.Failures.Count < AddressFailures) w.Beyond = 0;
                w.Failures.Enqueue(now);
                // Only the newest failures count for the window; the ones beyond it count in Beyond.
                while (w.Failures.Count > AddressFailures) w.Failures.Dequeue();
                if (w.Failures.Count >= AddressFailures) w.Until = now + Wait(w.Beyond++);
            }
        }

        public void Succeeded(string account)
        {
            lock (m_gate) m_accounts.Remove(account);
        }

        public void Clear()
        {
            lock (m_gate)
            {
                m_accounts.Clear();
                m_addresses.Clear();
            }
        }

        private static TimeSpan Wait(int doublings)
            => doublings >= 10 ? MaxWait : TimeSpan.FromSeconds(Math.Min(MaxWait.TotalSeconds, 1 << doublings));

        private void PruneAccounts(DateTimeOffset now)
        {
            var idle = new List<string>();
            foreach (var (key, c) in m_accounts)
                if (c.Until <= now && now - c.At >= MaxWait) idle.Add(key);
            foreach (var key in idle) m_accounts.Remove(key);
            if (m_accounts.Count >= RateLimiter.MaxKeys) m_accounts.Clear();
        }

        private void PruneAddresses(DateTimeOffset now)
        {
            var idle = new List<string>();
            foreach (var (key, w) in m_addresses)
                if (w.Until <= now && (w.Failures.Count == 0 || now - w.Failures.Peek() >= AddressWindow)) idle.Add(key);
            foreach (var key in idle) m_addresses.Remove(key);
            if (m_addresses.Count >= RateLimiter.MaxKeys) m_addresses.Clear();
        }
    }
}
