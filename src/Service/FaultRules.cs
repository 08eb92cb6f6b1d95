using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Service
{
    /// <summary>The kinds of operation a fault rule can hold up.</summary>
    public enum FaultKind
    {
        Read = 0,
        Write = 1,
        Query = 2,
        SignIn = 3,
        Config = 4,
        Social = 5,
        Game = 6,
        Analytics = 7,
        Bundles = 8,
    }

    /// <summary>
    /// One fault for tests and for trying a client's failure paths: a delay, then either a refusal with a code, a
    /// dropped reply (the operation is done, but its answer never comes), or a body cut after a number of bytes (its
    /// whole length declared, so the client sees a torn transfer). It holds for <see cref="Count"/> calls, or until it
    /// is cleared when that is null.
    /// </summary>
    public sealed record FaultRule
    {
        public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

        public TimeSpan Delay { get; init; }

        /// <summary>The code to refuse with (one of <see cref="ServiceErrors"/>); null for none.</summary>
        public string? ErrorCode { get; init; }

        public string? Message { get; init; }

        public bool DropReply { get; init; }

        /// <summary>The bytes of a reply's body sent before the transfer is cut; null sends it whole.</summary>
        public long? CutAfterBytes { get; init; }

        public int? Count { get; init; }

        internal void Validate()
        {
            if (Delay < TimeSpan.Zero || Delay > MaxDelay)
                throw new ServiceException(ServiceErrors.InvalidArgument, $"A fault's delay must lie between 0 and {MaxDelay.TotalSeconds} s.");
            if (ErrorCode is not null && !ServiceErrors.IsServiceCode(ErrorCode))
                throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{ErrorCode}\" is not an error code of the service.");
            if ((ErrorCode is not null ? 1 : 0) + (DropReply ? 1 : 0) + (CutAfterBytes is not null ? 1 : 0) > 1)
                throw new ServiceException(ServiceErrors.InvalidArgument, "A fault refuses, drops the reply or cuts its body: one of them.");
            if (CutAfterBytes is < 0) throw new ServiceException(ServiceErrors.InvalidArgument, "A fault cuts a body after 0 bytes or more.");
            if (Count is <= 0) throw new ServiceException(ServiceErrors.InvalidArgument, "A fault's count must be positive.");
        }
    }

    /// <summary>The fault rules in force, one per kind of operation; thread-safe.</summary>
    public sealed class FaultRules
    {
        private readonly Dictionary<FaultKind, (FaultRule Rule, int? Left)> m_rules = new();

        public static bool TryParseKind(string text, out FaultKind kind)
        {
            switch (text)
            {
                case "read": kind = FaultKind.Read; return true;
                case "write": kind = FaultKind.Write; return true;
                case "query": kind = FaultKind.Query; return true;
                case "sign-in": kind = FaultKind.SignIn; return true;
                case "config": kind = FaultKind.Config; return true;
                case "social": kind = FaultKind.Social; return true;
                case "game": kind = FaultKind.Game; return true;
                case "analytics": kind = FaultKind.Analytics; return true;
                case "bundles": kind = FaultKind.Bundles; return true;
                default: kind = default; return false;
            }
        }

        public void Set(FaultKind kind, FaultRule rule)
        {
            ArgumentNullException.ThrowIfNull(rule);
            rule.Validate();
            lock (m_rules) m_rules[kind] = (rule, rule.Count);
        }

        public void Clear(FaultKind kind)
        {
            lock (m_rules) m_rules.Remove(kind);
        }

        public void ClearAll()
        {
            lock (m_rules) m_rules.Clear();
        }

        /// <summary>The rule for one call of <paramref name="kind"/>, counting the call; null when none holds.</summary>
        public FaultRule? Take(FaultKind kind)
        {
            lock (m_rules)
            {
                if (!m_rules.TryGetValue(kind, out var entry)) return null;
                if (entry.Left is int left)
                {
                    if (left <= 1) m_rules.Remove(kind);
                    else m_rules[kind] = (entry.Rule, left - 1);
                }
                return entry.Rule;
            }
        }

        /// <summary>Once a rule holds for a call, before its delay: the call waits for the task it gives; tests hold a call there.</summary>
        internal Func<FaultKind, Task>? Holding { get; set; }

        /// <summary>
        /// Applies the rule of one call before the operation runs: waits out its delay, then refuses when it says so.
        /// Gives the rule (or null), whose <see cref="FaultRule.DropReply"/> the caller honours after the operation.
        /// </summary>
        public async Task<FaultRule?> BeforeAsync(FaultKind kind, CancellationToken cancel)
        {
            var rule = Take(kind);
            if (rule is null) return null;
            if (Holding is { } holding) await holding(kind).WaitAsync(cancel).ConfigureAwait(false);
            if (rule.Delay > TimeSpan.Zero) await Task.Delay(rule.Delay, cancel).ConfigureAwait(false);
            if (rule.ErrorCode is not null)
                throw new ServiceException(rule.ErrorCode, rule.Message ?? $"Injected fault: {rule.ErrorCode}.");
            return rule;
        }
    }
}
