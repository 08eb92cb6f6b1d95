using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// The hosted realtime database of the online services, at the settings' database address. Every call carries the
    /// signed-in user's id token (refreshed once when the service refuses it), so the service's access rules judge it;
    /// without a user the service answers <c>unauthenticated</c>.
    /// </summary>
    public sealed class HostedDatabase
    {
        private static readonly object s_gate = new();
        private static HostedDatabase? s_instance;

        private readonly List<DbReference> m_watched = new();

        private HostedDatabase(string url)
        {
            Url = url;
            Root = new DbReference(this, TreePath.Root);
        }

        /// <summary>The database at <paramref name="url"/>, which must be the configured database address.</summary>
        public static HostedDatabase For(string url)
        {
            ArgumentNullException.ThrowIfNull(url);
            var expected = OnlineBackend.Settings.DatabaseUrl;
            if (!string.Equals(url.TrimEnd('/'), expected, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"\"{url}\" is not the database address of the online settings ({expected}).", nameof(url));
            lock (s_gate) return s_instance ??= new HostedDatabase(expected);
        }

        /// <summary>The database's address.</summary>
        public string Url { get; }

        public DbReference Root { get; }

        /// <summary>A reference to <paramref name="path"/>; refused paths fail at once with <c>invalid-path</c>.</summary>
        public DbReference Child(string path) => Root.Child(path);

        internal Task<T> Call<T>(Func<string?, CancellationToken, Task<T>> call, CancellationToken cancel)
            => OnlineCalls.Run(async c =>
            {
                var auth = HostedAuth.Default;
                var token = await auth.IdTokenAsync(renew: false, c).ConfigureAwait(false);
                try
                {
                    return await call(token, c).ConfigureAwait(false);
                }
                catch (ServiceException e) when (token is not null && e.Code == ServiceErrors.Unauthenticated
                    && e.Message is ServiceErrors.TokenExpired or ServiceErrors.BadToken)
                {
                    // Once: an expired token is renewed; one the service no longer knows (a reset) is refreshed too, and
                    // the refused refresh then ends the session instead of failing every call for good.
                    token = await auth.IdTokenAsync(renew: true, c).ConfigureAwait(false);
                    return await call(token, c).ConfigureAwait(false);
                }
            }, cancel);

        internal void Watch(DbReference reference)
        {
            lock (m_watched)
                if (!m_watched.Contains(reference)) m_watched.Add(reference);
        }

        internal void Unwatch(DbReference reference)
        {
            lock (m_watched) m_watched.Remove(reference);
        }

        /// <summary>After a write of this process: every watched reference at, above or below the path hears of it.</summary>
        internal void Written(TreePath path)
        {
            DbReference[] watched;
            lock (m_watched) watched = m_watched.ToArray();
            foreach (var reference in watched)
                if (reference.TreePath.IsAncestorOrSelf(path) || path.IsAncestorOrSelf(reference.TreePath)) reference.RaiseChanged();
        }

        static HostedDatabase() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate) s_instance = null;
        }

        public override string ToString() => Url;
    }
}
