using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>A path of the hosted database, to read, query and write.</summary>
    public sealed class DbReference
    {
        private readonly HostedDatabase m_database;
        private readonly object m_gate = new();
        private Action<DbReference>? m_changed;
        private volatile bool m_synchronised;

        internal DbReference(HostedDatabase database, TreePath path)
        {
            m_database = database;
            TreePath = path;
        }

        public HostedDatabase Database => m_database;

        /// <summary>The path, its segments joined by "/"; empty for the root.</summary>
        public string Path => TreePath.ToString();

        /// <summary>The last segment; empty for the root.</summary>
        public string Key => TreePath.Key;

        /// <summary>The reference one level up; null for the root.</summary>
        public DbReference? Parent => TreePath.Parent is { } parent ? new DbReference(m_database, parent) : null;

        internal TreePath TreePath { get; }

        /// <summary>Whether the path is asked to be kept synchronised (nothing is pushed from the service here).</summary>
        public bool IsKeptSynchronised => m_synchronised;

        /// <summary>
        /// Raised, on the thread the write ended on, after a write of this process touched the path (at, above or below
        /// it). There is no push from the service: writes of other processes are not heard.
        /// </summary>
        public event Action<DbReference>? Changed
        {
            add
            {
                lock (m_gate)
                {
                    m_changed += value;
                    if (m_changed is not null) m_database.Watch(this);
                }
            }
            remove
            {
                lock (m_gate)
                {
                    m_changed -= value;
                    if (m_changed is null) m_database.Unwatch(this);
                }
            }
        }

        /// <summary>The reference at <paramref name="path"/> below this one (several segments allowed).</summary>
        public DbReference Child(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            try
            {
                return new DbReference(m_database, TreePath.Append(TreePath.Parse(path)));
            }
            catch (ServiceException e)
            {
                throw OnlineCalls.Map(e);
            }
        }

        public void KeepSynchronised(bool keep) => m_synchronised = keep;

        /// <summary>Reads the value once.</summary>
        public Task<DbSnapshot> ReadOnceAsync(CancellationToken cancel = default)
            => m_database.Call(async (token, c) =>
                new DbSnapshot(this, await OnlineBackend.Current.ReadAsync(token, TreePath, c).ConfigureAwait(false)), cancel);

        /// <summary>
        /// The last <paramref name="count"/> children (1 to 1,000) ordered by their child <paramref name="orderBy"/>,
        /// as a snapshot whose children come in that order.
        /// </summary>
        public Task<DbSnapshot> QueryLastAsync(string orderBy, int count, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(orderBy);
            return m_database.Call(async (token, c) =>
                new DbSnapshot(this, await OnlineBackend.Current.QueryAsync(token, TreePath, orderBy, count, c).ConfigureAwait(false)), cancel);
        }

        /// <summary>Replaces the value with <paramref name="json"/>; JSON that does not read fails with <c>invalid-value</c> before any call.</summary>
        public Task WriteJsonAsync(string json, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(json);
            TreeValue? value;
            try
            {
                value = TreeValue.Parse(json);
            }
            catch (ServiceException e)
            {
                return OnlineCalls.Fail<bool>(e);
            }
            return Write(value, cancel);
        }

        /// <summary>Replaces the value with a text, an integer, a float, a flag, or deletes it with null.</summary>
        public Task WritePlainAsync(object? value, CancellationToken cancel = default)
        {
            TreeValue? tree;
            try
            {
                tree = value switch
                {
                    null => null,
                    string s => TreeValue.String(s),
                    bool b => TreeValue.Boolean(b),
                    int or long or short or sbyte or byte or ushort or uint => TreeValue.Integer(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
                    ulong u => u <= long.MaxValue ? TreeValue.Integer((long)u) : TreeValue.Number(u),
                    float f => TreeValue.Number(f),
                    double d => TreeValue.Number(d),
                    decimal m => TreeValue.Number((double)m),
                    _ => throw new ArgumentException($"A plain value is a text, a number, a flag or null, not {value.GetType().Name}.", nameof(value)),
                };
            }
            catch (ServiceException e)
            {
                return OnlineCalls.Fail<bool>(e);
            }
            return Write(tree, cancel);
        }

        private Task Write(TreeValue? value, CancellationToken cancel)
            => m_database.Call(async (token, c) =>
            {
                await OnlineBackend.Current.WriteAsync(token, TreePath, value, c).ConfigureAwait(false);
                m_database.Written(TreePath);
                return true;
            }, cancel);

        internal void RaiseChanged()
        {
            Action<DbReference>? handlers;
            lock (m_gate) handlers = m_changed;
            if (handlers is null) return;
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<DbReference>)d)(this);
                }
                catch (Exception e)
                {
                    // One listener's failure neither fails the write nor keeps the others from hearing of it.
                    StageLog.Exception(e);
                }
            }
        }

        /// <summary>The full address of the path; it never holds a token.</summary>
        public override string ToString()
        {
            var b = new System.Text.StringBuilder(m_database.Url);
            foreach (var segment in TreePath.Segments) b.Append('/').Append(Uri.EscapeDataString(segment));
            return b.ToString();
        }
    }
}
