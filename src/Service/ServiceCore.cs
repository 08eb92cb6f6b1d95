using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;

namespace Service
{
    /// <summary>
    /// The online services' core: the data tree under its access rules, over a store. Plain .NET and thread-safe; it
    /// knows no game, every path it serves comes from its content files. The backends (in-process and HTTP) call it
    /// with the caller their token verification gave; the administrator's operations are on <see cref="Admin"/>,
    /// which no game caller can reach.
    /// </summary>
    public sealed partial class ServiceCore : IDisposable
    {
        public const int MaxQueryCount = 1000;

        private readonly IServiceStore m_store;
        private readonly Func<DateTimeOffset> m_clock;
        private readonly Action<ServiceLogKind, string> m_log;
        private readonly CopyBudget m_copies;

        /// <param name="clock">The service's time (UTC): the system's in a running service, a manual one in tests.</param>
        public ServiceCore(IServiceStore store, ServiceContent content, Func<DateTimeOffset> clock, Action<ServiceLogKind, string>? log = null)
        {
            ArgumentNullException.ThrowIfNull(store);
            ArgumentNullException.ThrowIfNull(content);
            ArgumentNullException.ThrowIfNull(clock);
            m_store = store;
            Content = content;
            m_clock = clock;
            m_log = log ?? ServiceLog.StandardError;
            m_signUps = new RateLimiter(content.Limits.SignUpBurst, content.Limits.SignUpsPerAddressPerMinute);
            m_lookups = new RateLimiter(content.Limits.SignUpBurst, content.Limits.SignUpsPerAddressPerMinute);
            double ceiling = content.Limits.ServiceSignUpsPerMinute;
            m_serviceSignUps = new SignUpCeiling((int)Math.Clamp(Math.Floor(ceiling), 1, 1_000_000), ceiling);
            m_copies = new CopyBudget(content.Limits.UserQuotaBytes, CopyBytesPerSecond, content.Limits.ServiceCopyBytesPerSecond, clock);
            Admin = new ServiceAdmin(this);
        }

        public ServiceContent Content { get; }

        public IServiceStore Store => m_store;

        public ServiceAdmin Admin { get; }

        public FaultRules Faults { get; } = new();

        /// <summary>The content bundles served, closed with the core; null when the service serves none.</summary>
        public BundleShelf? Bundles { get; init; }

        /// <summary>
        /// The bundle <paramref name="name"/> for <paramref name="platform"/>, open to every caller: <c>invalid-argument</c>
        /// for a name that is not one, <c>not-found</c> for a bundle the shelf does not hold, <c>unavailable</c> once the
        /// shelf is closed; <paramref name="cancel"/> (the request's) stops the shelf's walk.
        /// </summary>
        public ShelfBundle Bundle(string platform, string name, System.Threading.CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(platform);
            ArgumentNullException.ThrowIfNull(name);
            var shelf = Bundles ?? throw new ServiceException(ServiceErrors.NotFound, "This service serves no bundles.");
            try
            {
                return shelf.Get(platform, name, cancel) ?? throw new ServiceException(ServiceErrors.NotFound, $"No bundle \"{name}\" for {platform}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_log(ServiceLogKind.Error, $"The bundle {platform}/{name} could not be packed: {e.Message}");
                throw new ServiceException(ServiceErrors.Internal, "The bundle could not be read.", e);
            }
        }

        /// <summary>The service's time (UTC), from the clock it was made with.</summary>
        public DateTimeOffset Now => m_clock();

        /// <summary>The value at <paramref name="path"/>, or null when there is none.</summary>
        public TreeValue? Read(ServiceCaller caller, string path)
        {
            var p = Judged(caller, path);
            CheckRead(caller, p);
            Ready();
            return m_store.Read(r => r.Read(p));
        }

        /// <summary>
        /// The last <paramref name="count"/> children of <paramref name="path"/> ordered by their child
        /// <paramref name="orderBy"/>: first those where it is missing or not a number, by key, then the rest rising by
        /// the number, ties by key.
        /// </summary>
        public IReadOnlyList<KeyValuePair<string, TreeValue>> QueryLast(ServiceCaller caller, string path, string orderBy, int count)
        {
            ArgumentNullException.ThrowIfNull(orderBy);
            var p = Judged(caller, path);
            if (!TreePath.IsValidSegment(orderBy))
                throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{orderBy}\" is not a child name to order by.");
            if (count is < 1 or > MaxQueryCount)
                throw new ServiceException(ServiceErrors.InvalidArgument, $"A query keeps from 1 to {MaxQueryCount} children, not {count}.");
            CheckRead(caller, p);
            Ready();
            var value = m_store.Read(r => r.Read(p));
            return TreeQuery.LastBy(value, orderBy, count);
        }

        /// <summary>Reads <paramref name="json"/> (<c>invalid-value</c> when it does not read) and writes it.</summary>
        public void WriteJson(ServiceCaller caller, string path, string json, string? client = null) => Write(caller, path, TreeValue.Parse(json), client);

        /// <summary>Closes the store and the bundle shelf's watch.</summary>
        public void Dispose()
        {
            Bundles?.Dispose();
            m_store.Dispose();
        }

        private AccessRules m_rules => Content.Rules;

        /// <summary>The checked path of a call by someone: nobody is refused before anything else is looked at.</summary>
        private static TreePath Judged(ServiceCaller caller, string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            if (caller.Kind == CallerKind.Nobody) throw new ServiceException(ServiceErrors.Unauthenticated, "Sign in first.");
            return TreePath.Parse(path);
        }

        private void CheckRead(ServiceCaller caller, TreePath path)
        {
            if (caller.IsAdmin) return;
            var match = m_rules.ForRead(path);
            if (match is not { } m || m.Rule.Read == ReadAccess.None) throw Denied(caller, "read", path);
            if (m.Rule.Read == ReadAccess.Owner && m.Owner != caller.UserId) throw Denied(caller, "read", path);
        }

        private static ServiceException Denied(ServiceCaller caller, string what, TreePath path)
            => new(ServiceErrors.PermissionDenied, $"The {caller} may not {what} \"{path}\".");

        /// <summary>Sets up a store that was never set up (<see cref="SetUp"/>); gives the signing key of now.</summary>
        internal byte[] Ready()
        {
            var key = Signing().Key;
            SweepIfDue();
            return key;
        }

        private void LaySeed(IStoreWriter tx, ServiceSeed seed)
        {
            var tree = seed.Tree;
            if (tree is null) return;
            for (int i = 0; i < tree.ChildCount; i++) StoreRecords.Replace(tx, m_rules, TreePath.Parse(tree.KeyAt(i)), tree.ValueAt(i));
        }

        internal void Log(ServiceLogKind kind, string message) => m_log(kind, message);

        /// <summary>The administrator's operations; never reachable by a game caller.</summary>
        public sealed class ServiceAdmin
        {
            private readonly ServiceCore m_core;

            internal ServiceAdmin(ServiceCore core) => m_core = core;

            public TreeValue? Read(string path) => m_core.Read(ServiceCaller.Admin, path);

            public void Write(string path, TreeValue? value) => m_core.Write(ServiceCaller.Admin, path, value);

            public void WriteJson(string path, string json) => m_core.WriteJson(ServiceCaller.Admin, path, json);

            /// <summary>The kept replaced values of <paramref name="path"/>, newest first.</summary>
            public IReadOnlyList<TreeVersion> Versions(string path)
            {
                var p = TreePath.Parse(path);
                m_core.Ready();
                return m_core.m_store.Read(r => r.Versions(p));
            }

            /// <summary>
            /// Back to a new store: everything dropped (users and sessions too), a new key so that no earlier token
            /// verifies, the seed laid, the remote configuration of the content, every fault rule cleared.
            /// </summary>
            public void Reset()
            {
                m_core.Faults.ClearAll();
                m_core.m_store.Write(tx =>
                {
                    m_core.StartAnew(tx);
                    return 0;
                });
                m_core.m_signing = null;
                m_core.ClearLimits();
                m_core.m_copies.Clear();
            }

            /// <summary>Sets the store up if it never was (the key generation, the seed); every operation does it on first use.</summary>
            public void SetUp() => m_core.Ready();

            /// <summary>Replaces the remote configuration's entries until the next reset, in the store (every instance alike).</summary>
            public void SetConfig(IReadOnlyDictionary<string, string> entries)
            {
                ArgumentNullException.ThrowIfNull(entries);
                var json = new System.Text.StringBuilder("{");
                foreach (var (key, value) in new SortedDictionary<string, string>(new Dictionary<string, string>(entries), StringComparer.Ordinal))
                {
                    if (json.Length > 1) json.Append(',');
                    TreeValue.AppendString(json, key);
                    json.Append(':');
                    TreeValue.AppendString(json, value);
                }
                m_core.Ready();
                m_core.m_store.Write(tx =>
                {
                    tx.SetConfigOverride(json.Append('}').ToString());
                    return 0;
                });
            }

            /// <summary>Lays <paramref name="seed"/> (the content's by default) over the tree, keeping users and sessions.</summary>
            public void LaySeed(ServiceSeed? seed = null)
            {
                m_core.Ready();
                m_core.m_store.Write(tx =>
                {
                    m_core.LaySeed(tx, seed ?? m_core.Content.Seed);
                    return 0;
                });
            }
        }
    }
}
