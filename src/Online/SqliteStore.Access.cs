using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>One operation's view of the database, inside its transaction.</summary>
        private sealed partial class Access : IStoreWriter
        {
            private readonly Link m_link;
            private readonly SqliteTransaction m_transaction;
            private readonly AccessRules m_rules;

            public Access(Link link, SqliteTransaction transaction, AccessRules rules)
            {
                m_link = link;
                m_transaction = transaction;
                m_rules = rules;
            }

            /// <summary>The connection's prepared command of this text, with the values given; never disposed by the caller.</summary>
            private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
                => m_link.Command(sql, m_transaction, parameters);

            // The rows of a subtree: the path itself, and every path that starts with it and "/"; '0' follows '/'.
            private const string Subtree = "(path = $p OR (path >= $p || '/' AND path < $p || '0'))";

            public TreeValue? Read(TreePath path)
            {
                var prefix = path.ToString();
                // One range of the index, in its order, so nothing is sorted: the path and what starts with it and a
                // character up to "/", among them a sibling such as "path-2", which is passed over.
                var command = path.IsRoot
                    ? Command("SELECT path, kind, value FROM nodes ORDER BY path")
                    : Command("SELECT path, kind, value FROM nodes WHERE path >= $p AND path < $p || '0' ORDER BY path", ("$p", prefix));
                using var reader = command.ExecuteReader();
                var root = new LeafTree();
                int skip = path.IsRoot ? 0 : prefix.Length + 1;
                while (reader.Read())
                {
                    var full = reader.GetString(0);
                    if (full.Length == prefix.Length && !path.IsRoot) return ReadLeaf(reader);
                    if (!path.IsRoot && full[prefix.Length] != '/') continue;
                    root.Add(full.AsSpan(skip), ReadLeaf(reader));
                }
                return root.ToValue();
            }

            public RecordInfo? Record(TreePath path)
            {
                using var reader = Command("SELECT owner, bytes, stamp FROM records WHERE path = $p", ("$p", path.ToString())).ExecuteReader();
                return reader.Read() ? new RecordInfo(reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)) : null;
            }

            public long SubtreeBytes(TreePath path) => path.IsRoot
                ? Scalar(Command("SELECT coalesce(sum(bytes), 0) FROM nodes"))
                : Scalar(Command($"SELECT coalesce(sum(bytes), 0) FROM nodes WHERE {Subtree}", ("$p", path.ToString())));

            public long OwnerBytes(string owner) => m_link.Raw("SELECT bytes FROM owners WHERE owner = ?1").Bind(1, owner).Scalar(0);

            private static long Scalar(SqliteCommand command) => Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);

            /// <summary>Rows inserted by one statement at most.</summary>
            private const int InsertRows = 16;

            public void Replace(TreePath path, TreeValue? value, Action<string, long>? removed = null)
            {
                var prefix = path.ToString();
                var rows = new List<(string Path, TreeValue Leaf)>();
                StoreRecords.Leaves(prefix, value, (leafPath, leaf) => rows.Add((leafPath, leaf)));
                if (path.IsRoot)
                {
                    using (var reader = Command("SELECT path, bytes FROM nodes").ExecuteReader())
                        while (reader.Read()) removed?.Invoke(reader.GetString(0), reader.GetInt64(1));
                    Command("DELETE FROM nodes").ExecuteNonQuery();
                }
                else
                {
                    // The rows there and a leaf on the way that becomes a branch; those the value has again are rewritten
                    // where they lie, so a value written again in the same shape moves no row and touches no index.
                    var stays = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var (leafPath, _) in rows) stays.Add(leafPath);
                    List<long>? gone = null;
                    var find = m_link.Raw(s_finds[path.Count - 1] ??= FindSql(path.Count - 1)).Bind(1, prefix);
                    for (int i = 1; i < path.Count; i++) find.Bind(i + 1, path.Prefix(i).ToString());
                    try
                    {
                        while (find.Next())
                        {
                            var old = find.Text(1);
                            // The range holds siblings such as "path-2" too; they stay as they are.
                            if (old.Length > prefix.Length && old[prefix.Length] != '/') continue;
                            removed?.Invoke(old, find.Integer(2));
                            if (!stays.Contains(old)) (gone ??= new List<long>()).Add(find.Integer(0));
                        }
                    }
                    finally
                    {
                        find.Reset();
                    }
                    if (gone is { Count: > InsertRows * 4 })
                    {
                        // Many rows go: one range delete, and those that stay are made anew.
                        Command(s_deletes[path.Count - 1] ??= DeleteSql(path.Count - 1), Above(path)).ExecuteNonQuery();
                        gone = null;
                    }
                    if (gone is not null)
                        foreach (long id in gone) m_link.Raw("DELETE FROM nodes WHERE id = ?1").Bind(1, id).Run();
                }
                for (int start = 0; start < rows.Count; start += InsertRows)
                {
                    int n = Math.Min(InsertRows, rows.Count - start);
                    var insert = m_link.Raw(s_inserts[n - 1] ??= InsertSql(n));
                    for (int i = 0; i < n; i++) Bind(insert, i * 4 + 1, rows[start + i].Path, rows[start + i].Leaf);
                    insert.Run();
                }
            }

            /// <summary>The path as <c>$p</c>, and each path above it as <c>$a1</c>, <c>$a2</c>, …</summary>
            private static (string, object?)[] Above(TreePath path)
            {
                var parameters = new (string, object?)[path.Count];
                parameters[0] = ("$p", path.ToString());
                for (int i = 1; i < path.Count; i++) parameters[i] = ("$a" + i, path.Prefix(i).ToString());
                return parameters;
            }

            private static readonly string?[] s_finds = new string?[TreePath.MaxSegments];

            /// <summary>
            /// The rows at and below the path, as one range of the index (the path, and what starts with it and a
            /// character up to "/"), and each path above it by itself: a list after IN makes a table at every run.
            /// </summary>
            private static string FindSql(int above)
            {
                var b = new System.Text.StringBuilder("SELECT id, path, bytes FROM nodes WHERE path >= ?1 AND path < ?1 || '0'");
                for (int i = 1; i <= above; i++) b.Append(" UNION ALL SELECT id, path, bytes FROM nodes WHERE path = ?").Append(i + 1);
                return b.ToString();
            }

            private static readonly string?[] s_deletes = new string?[TreePath.MaxSegments];
            private static readonly string?[] s_inserts = new string?[InsertRows];

            private static string DeleteSql(int above) => AboveSql(new System.Text.StringBuilder($"DELETE FROM nodes WHERE {Subtree}"), above).ToString();

            private static System.Text.StringBuilder AboveSql(System.Text.StringBuilder b, int above)
            {
                if (above == 0) return b;
                b.Append(" OR path IN (");
                for (int i = 1; i <= above; i++) b.Append(i > 1 ? ", " : "").Append("$a").Append(i);
                return b.Append(')');
            }

            private static string InsertSql(int rows)
            {
                var b = new System.Text.StringBuilder("INSERT INTO nodes (path, kind, bytes, value) VALUES ");
                for (int i = 0; i < rows; i++) b.Append(i > 0 ? ", " : "").Append($"($p{i}, $k{i}, $b{i}, $v{i})");
                return b.Append(" ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, bytes = excluded.bytes, value = excluded.value").ToString();
            }

            /// <summary>A leaf's path, kind, size and value as the parameters from <paramref name="at"/> (counted from 1).</summary>
            private static void Bind(RawStatement insert, int at, string path, TreeValue value)
            {
                insert.Bind(at, path);
                insert.Bind(at + 2, StoreRecords.LeafBytes(path, value));
                switch (value.Kind)
                {
                    case TreeValueKind.String:
                        insert.Bind(at + 1, (int)LeafKind.Text);
                        insert.Bind(at + 3, value.StringValue);
                        break;
                    case TreeValueKind.Boolean:
                        insert.Bind(at + 1, (int)LeafKind.Flag);
                        insert.Bind(at + 3, value.BooleanValue ? 1 : 0);
                        break;
                    case var _ when value.IsInteger:
                        insert.Bind(at + 1, (int)LeafKind.Integer);
                        insert.Bind(at + 3, value.IntegerValue);
                        break;
                    default:
                        insert.Bind(at + 1, (int)LeafKind.Real);
                        insert.Bind(at + 3, value.NumberValue);
                        break;
                }
            }

            private static TreeValue ReadLeaf(SqliteDataReader reader) => (LeafKind)reader.GetInt32(1) switch
            {
                LeafKind.Text => TreeValue.String(reader.GetString(2)),
                LeafKind.Integer => TreeValue.Integer(reader.GetInt64(2)),
                LeafKind.Real => TreeValue.Number(reader.GetDouble(2)),
                LeafKind.Flag => TreeValue.Boolean(reader.GetInt64(2) != 0),
                var other => throw new ServiceException(ServiceErrors.Internal, $"A stored value has the unknown kind {(int)other}."),
            };

            /// <remarks>
            /// One plain update where the record is there (a statement with RETURNING makes a table for its rows at
            /// every run): its rows changed tell whether it was there, with the stamp given. A record's owner comes
            /// from its path, so it is set when the record is made and never again.
            /// </remarks>
            public bool ChangeRecord(TreePath path, string? owner, long delta, long? stamp = null)
            {
                var key = path.ToString();
                if (stamp == 0)
                {
                    // There is to be no record yet.
                    if (delta > 0)
                    {
                        if (m_link.Raw("INSERT OR IGNORE INTO records (path, owner, bytes, stamp) VALUES (?1, ?2, ?3, 1)").Bind(1, key).Bind(2, owner).Bind(3, delta)
                            .Run() == 0) return false;
                    }
                    else if (m_link.Raw("SELECT count(*) FROM records WHERE path = ?1").Bind(1, key).Scalar(0) > 0)
                    {
                        return false;
                    }
                }
                else
                {
                    int changed = stamp is { } expected
                        ? m_link.Raw("UPDATE records SET bytes = bytes + ?2, stamp = stamp + 1 WHERE path = ?1 AND stamp = ?3")
                            .Bind(1, key).Bind(2, delta).Bind(3, expected).Run()
                        : m_link.Raw("UPDATE records SET bytes = bytes + ?2, stamp = stamp + 1 WHERE path = ?1").Bind(1, key).Bind(2, delta).Run();
                    if (changed == 0 && stamp is not null) return false;
                    if (changed == 0 && delta > 0)
                        m_link.Raw("INSERT INTO records (path, owner, bytes, stamp) VALUES (?1, ?2, ?3, 1)").Bind(1, key).Bind(2, owner).Bind(3, delta).Run();
                    else if (changed > 0 && delta < 0)
                        m_link.Raw("DELETE FROM records WHERE path = ?1 AND bytes <= 0").Bind(1, key).Run();
                }
                if (owner is not null && delta != 0) MoveOwner(owner, delta, 0);
                return true;
            }

            /// <summary>Moves the owner's totals: its records' sizes and its kept versions' sizes.</summary>
            private void MoveOwner(string owner, long bytes, long kept)
                => m_link.Raw("INSERT INTO owners (owner, bytes, kept) VALUES (?1, ?2, ?3) "
                    + "ON CONFLICT (owner) DO UPDATE SET bytes = bytes + excluded.bytes, kept = kept + excluded.kept").Bind(1, owner).Bind(2, bytes).Bind(3, kept).Run();

            public void TouchRecord(TreePath path)
                => Command("UPDATE records SET stamp = stamp + 1 WHERE path = $p", ("$p", path.ToString())).ExecuteNonQuery();

            /// <summary>Sets a record as a count found it.</summary>
            internal void PutRecord(string path, RecordInfo record)
                => Command("INSERT INTO records (path, owner, bytes, stamp) VALUES ($p, $o, $b, $s)",
                    ("$p", path), ("$o", record.Owner), ("$b", record.Bytes), ("$s", record.Stamp)).ExecuteNonQuery();

            public IReadOnlyList<TreeVersion> Versions(TreePath path)
            {
                using var reader = Command("SELECT replaced_at, value FROM versions WHERE path = $p ORDER BY id DESC", ("$p", path.ToString())).ExecuteReader();
                var list = new List<TreeVersion>();
                while (reader.Read())
                {
                    var value = TreeValue.ParseStored(reader.GetString(1));
                    if (value is not null) list.Add(new TreeVersion(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), value));
                }
                return list;
            }

            public void KeepVersion(TreePath path, TreeVersion version, long bytes, int keep, string? owner)
            {
                if (keep <= 0) return;
                var key = path.ToString();
                Command("INSERT INTO versions (path, owner, replaced_at, bytes, value) VALUES ($p, $o, $at, $b, $v)",
                    ("$p", key), ("$o", owner), ("$at", version.ReplacedAt.ToUnixTimeMilliseconds()), ("$b", bytes),
                    ("$v", version.Value.ToJson())).ExecuteNonQuery();
                // The copies past the newest keep: their sizes first, then the rows.
                const string Past = "FROM versions WHERE path = $p AND id NOT IN (SELECT id FROM versions WHERE path = $p ORDER BY id DESC LIMIT $keep)";
                long dropped = Scalar(Command("SELECT coalesce(sum(bytes), 0) " + Past, ("$p", key), ("$keep", keep)));
                if (dropped > 0) Command("DELETE " + Past, ("$p", key), ("$keep", keep)).ExecuteNonQuery();
                if (owner is not null) MoveOwner(owner, 0, bytes - dropped);
            }

            public void TrimVersions(string owner, long budget)
            {
                long held = Scalar(Command("SELECT coalesce((SELECT kept FROM owners WHERE owner = $o), 0)", ("$o", owner)));
                if (held <= budget) return;
                long total = 0, keepFrom = long.MaxValue;
                using (var reader = Command("SELECT id, bytes FROM versions WHERE owner = $o ORDER BY id DESC", ("$o", owner)).ExecuteReader())
                {
                    while (reader.Read())
                    {
                        if (total + reader.GetInt64(1) > budget) break;
                        total += reader.GetInt64(1);
                        keepFrom = reader.GetInt64(0);
                    }
                }
                Command("DELETE FROM versions WHERE owner = $o AND id < $id", ("$o", owner), ("$id", keepFrom)).ExecuteNonQuery();
                MoveOwner(owner, 0, total - held);
            }

            public byte[]? TokenKey
            {
                get
                {
                    var command = Command("SELECT value FROM meta WHERE name = 'key'");
                    return command.ExecuteScalar() as byte[];
                }
            }

            public long KeyGeneration => Command("SELECT value FROM meta WHERE name = 'generation'").ExecuteScalar() is long g ? g : 0;

            public void SetKeyGeneration(long generation)
                => Command("INSERT INTO meta (name, value) VALUES ('generation', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                    ("$v", generation)).ExecuteNonQuery();

            public string? ConfigOverride => Command("SELECT value FROM meta WHERE name = 'config'").ExecuteScalar() as string;

            public void SetConfigOverride(string? json)
            {
                if (json is null) Command("DELETE FROM meta WHERE name = 'config'").ExecuteNonQuery();
                else Command("INSERT INTO meta (name, value) VALUES ('config', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", ("$v", json)).ExecuteNonQuery();
            }

            public AccountBackoff? Backoff(string account)
            {
                using var reader = Command("SELECT failures, until_at, at FROM sign_in_backoff WHERE account = $a", ("$a", account)).ExecuteReader();
                return reader.Read()
                    ? new AccountBackoff(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
                    : null;
            }

            public void PutBackoff(string account, AccountBackoff? backoff)
            {
                if (backoff is null)
                {
                    Command("DELETE FROM sign_in_backoff WHERE account = $a", ("$a", account)).ExecuteNonQuery();
                    return;
                }
                Command("INSERT INTO sign_in_backoff (account, failures, until_at, at) VALUES ($a, $f, $u, $t) "
                    + "ON CONFLICT (account) DO UPDATE SET failures = excluded.failures, until_at = excluded.until_at, at = excluded.at",
                    ("$a", account), ("$f", backoff.Failures), ("$u", backoff.Until.ToUnixTimeMilliseconds()), ("$t", backoff.At.ToUnixTimeMilliseconds())).ExecuteNonQuery();
            }

            public IReadOnlyList<KnownClient> KnownClients(string account)
            {
                using var reader = Command("SELECT hash, signed_in_at, failures, until_at, failed_at FROM known_clients WHERE account = $a "
                    + "ORDER BY signed_in_at DESC, hash", ("$a", account)).ExecuteReader();
                var clients = new List<KnownClient>();
                while (reader.Read())
                {
                    var backoff = reader.IsDBNull(2) ? null : new AccountBackoff(reader.GetInt32(2),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
                    clients.Add(new KnownClient(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), backoff));
                }
                return clients;
            }

            public void PutKnownClients(string account, IReadOnlyList<KnownClient> clients)
            {
                ArgumentNullException.ThrowIfNull(clients);
                Command("DELETE FROM known_clients WHERE account = $a", ("$a", account)).ExecuteNonQuery();
                foreach (var c in clients)
                    Command("INSERT INTO known_clients (account, hash, signed_in_at, failures, until_at, failed_at) VALUES ($a, $h, $s, $f, $u, $t)",
                        ("$a", account), ("$h", c.Hash), ("$s", c.SignedInAt.ToUnixTimeMilliseconds()), ("$f", c.Backoff?.Failures),
                        ("$u", c.Backoff?.Until.ToUnixTimeMilliseconds()), ("$t", c.Backoff?.At.ToUnixTimeMilliseconds())).ExecuteNonQuery();
            }

            /// <summary>Writes are serialised in the process already.</summary>
            public void LockAccount(string account)
            {
            }

            public int SweepBackoff(DateTimeOffset before, DateTimeOffset now)
                => Command("DELETE FROM sign_in_backoff WHERE at < $b AND until_at <= $n",
                    ("$b", before.ToUnixTimeMilliseconds()), ("$n", now.ToUnixTimeMilliseconds())).ExecuteNonQuery();

            /// <summary>Writes are serialised in the process already.</summary>
            public void LockRecord(TreePath path)
            {
            }

            /// <summary>Writes are serialised in the process already.</summary>
            public void LockOwner(string owner)
            {
            }

            public void SetTokenKey(byte[] key)
            {
                ArgumentNullException.ThrowIfNull(key);
                var command = Command("INSERT INTO meta (name, value) VALUES ('key', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                    ("$v", key));
                command.ExecuteNonQuery();
            }

            public void Clear()
            {
                var command = Command("DELETE FROM nodes; DELETE FROM records; DELETE FROM owners; DELETE FROM versions; DELETE FROM credentials; DELETE FROM users; "
                    + "DELETE FROM refresh_tokens; DELETE FROM social_tokens; DELETE FROM meta WHERE name IN ('key', 'generation', 'config'); "
                    + "DELETE FROM sign_in_backoff; DELETE FROM known_clients; "
                    + "DELETE FROM save_users; DELETE FROM save_sessions; DELETE FROM saves; DELETE FROM save_versions; "
                    + "DELETE FROM sqlite_sequence WHERE name = 'save_users';");
                command.ExecuteNonQuery();
            }
        }
    }
}
