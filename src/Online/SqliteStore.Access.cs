using System;
using System.Collections.Generic;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    public sealed partial class SqliteStore
    {
        private enum LeafKind
        {
            Text = 0,
            Integer = 1,
            Real = 2,
            Flag = 3,
        }

        /// <summary>One operation's view of the database, inside its transaction.</summary>
        private sealed class Access : IStoreWriter
        {
            private readonly SqliteConnection m_connection;
            private readonly SqliteTransaction m_transaction;

            public Access(SqliteConnection connection, SqliteTransaction transaction)
            {
                m_connection = connection;
                m_transaction = transaction;
            }

            private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
            {
                var command = m_connection.CreateCommand();
                command.Transaction = m_transaction;
                command.CommandText = sql;
                foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
                return command;
            }

            // The rows of a subtree: the path itself, and every path that starts with it and "/"; '0' follows '/'.
            private const string Subtree = "path = $p OR (path >= $p || '/' AND path < $p || '0')";

            public TreeValue? Read(TreePath path)
            {
                var prefix = path.ToString();
                using var command = path.IsRoot
                    ? Command("SELECT path, kind, value FROM nodes")
                    : Command($"SELECT path, kind, value FROM nodes WHERE {Subtree}", ("$p", prefix));
                using var reader = command.ExecuteReader();
                var root = new Node();
                int skip = path.IsRoot ? 0 : prefix.Length + 1;
                while (reader.Read())
                {
                    var leaf = ReadLeaf(reader);
                    var full = reader.GetString(0);
                    if (full.Length < skip) return leaf;
                    root.Add(full.AsSpan(skip), leaf);
                }
                return root.ToValue();
            }

            public void Replace(TreePath path, TreeValue? value)
            {
                var prefix = path.ToString();
                if (path.IsRoot)
                {
                    using var all = Command("DELETE FROM nodes");
                    all.ExecuteNonQuery();
                }
                else
                {
                    using var below = Command($"DELETE FROM nodes WHERE {Subtree}", ("$p", prefix));
                    below.ExecuteNonQuery();
                    // A leaf on the way becomes a branch: its row goes.
                    using var above = Command("DELETE FROM nodes WHERE path = $p", ("$p", null));
                    for (int i = 1; i < path.Count; i++)
                    {
                        above.Parameters["$p"].Value = path.Prefix(i).ToString();
                        above.ExecuteNonQuery();
                    }
                }
                if (value is null) return;
                using var insert = Command("INSERT INTO nodes (path, kind, value) VALUES ($p, $k, $v)", ("$p", null), ("$k", null), ("$v", null));
                Insert(insert, prefix, value);
            }

            private static void Insert(SqliteCommand insert, string path, TreeValue value)
            {
                if (value.IsBranch)
                {
                    for (int i = 0; i < value.ChildCount; i++)
                        Insert(insert, path.Length == 0 ? value.KeyAt(i) : path + "/" + value.KeyAt(i), value.ValueAt(i));
                    return;
                }
                var (kind, stored) = value.Kind switch
                {
                    TreeValueKind.String => (LeafKind.Text, (object)value.StringValue),
                    TreeValueKind.Boolean => (LeafKind.Flag, value.BooleanValue ? 1L : 0L),
                    _ when value.IsInteger => (LeafKind.Integer, value.IntegerValue),
                    _ => (LeafKind.Real, value.NumberValue),
                };
                insert.Parameters["$p"].Value = path;
                insert.Parameters["$k"].Value = (int)kind;
                insert.Parameters["$v"].Value = stored;
                insert.ExecuteNonQuery();
            }

            private static TreeValue ReadLeaf(SqliteDataReader reader) => (LeafKind)reader.GetInt32(1) switch
            {
                LeafKind.Text => TreeValue.String(reader.GetString(2)),
                LeafKind.Integer => TreeValue.Integer(reader.GetInt64(2)),
                LeafKind.Real => TreeValue.Number(reader.GetDouble(2)),
                LeafKind.Flag => TreeValue.Boolean(reader.GetInt64(2) != 0),
                var other => throw new ServiceException(ServiceErrors.Internal, $"A stored value has the unknown kind {(int)other}."),
            };

            public IReadOnlyList<TreeVersion> Versions(TreePath path)
            {
                using var command = Command("SELECT replaced_at, value FROM versions WHERE path = $p ORDER BY id DESC", ("$p", path.ToString()));
                using var reader = command.ExecuteReader();
                var list = new List<TreeVersion>();
                while (reader.Read())
                {
                    var value = TreeValue.ParseStored(reader.GetString(1));
                    if (value is not null) list.Add(new TreeVersion(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), value));
                }
                return list;
            }

            public void KeepVersion(TreePath path, TreeVersion version, int keep)
            {
                if (keep <= 0) return;
                var key = path.ToString();
                using (var insert = Command("INSERT INTO versions (path, replaced_at, value) VALUES ($p, $at, $v)",
                           ("$p", key), ("$at", version.ReplacedAt.ToUnixTimeMilliseconds()), ("$v", version.Value.ToJson())))
                    insert.ExecuteNonQuery();
                using var trim = Command("DELETE FROM versions WHERE path = $p AND id NOT IN "
                    + "(SELECT id FROM versions WHERE path = $p ORDER BY id DESC LIMIT $keep)", ("$p", key), ("$keep", keep));
                trim.ExecuteNonQuery();
            }

            public byte[]? TokenKey
            {
                get
                {
                    using var command = Command("SELECT value FROM meta WHERE name = 'key'");
                    return command.ExecuteScalar() as byte[];
                }
            }

            public void SetTokenKey(byte[] key)
            {
                ArgumentNullException.ThrowIfNull(key);
                using var command = Command("INSERT INTO meta (name, value) VALUES ('key', $v) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                    ("$v", key));
                command.ExecuteNonQuery();
            }

            private const string UserColumns = "SELECT u.uid, u.anonymous, u.created, u.social_id, c.email, c.hash, c.salt "
                + "FROM users u LEFT JOIN credentials c ON c.uid = u.uid ";

            public ServiceUser? User(string uid) => OneUser("WHERE u.uid = $x", uid);

            public ServiceUser? UserByEmail(string email) => OneUser("WHERE c.email = $x", email);

            public ServiceUser? UserBySocialId(string socialId) => OneUser("WHERE u.social_id = $x", socialId);

            private ServiceUser? OneUser(string where, string key)
            {
                using var command = Command(UserColumns + where, ("$x", key));
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new ServiceUser(reader.GetString(0), reader.GetInt64(1) != 0, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
                {
                    SocialId = reader.IsDBNull(3) ? null : reader.GetString(3),
                    Email = reader.IsDBNull(4) ? null : reader.GetString(4),
                    PasswordHash = reader.IsDBNull(5) ? null : (byte[])reader.GetValue(5),
                    PasswordSalt = reader.IsDBNull(6) ? null : (byte[])reader.GetValue(6),
                };
            }

            public void PutUser(ServiceUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                using (var put = Command("INSERT INTO users (uid, anonymous, created, social_id) VALUES ($u, $a, $c, $s) "
                           + "ON CONFLICT (uid) DO UPDATE SET anonymous = excluded.anonymous, created = excluded.created, social_id = excluded.social_id",
                           ("$u", user.Uid), ("$a", user.IsAnonymous ? 1 : 0), ("$c", user.CreatedAt.ToUnixTimeMilliseconds()), ("$s", user.SocialId)))
                    put.ExecuteNonQuery();
                if (user is { Email: { } email, PasswordHash: { } hash, PasswordSalt: { } salt })
                {
                    using var credential = Command("INSERT INTO credentials (uid, email, hash, salt) VALUES ($u, $e, $h, $s) "
                        + "ON CONFLICT (uid) DO UPDATE SET email = excluded.email, hash = excluded.hash, salt = excluded.salt",
                        ("$u", user.Uid), ("$e", email), ("$h", hash), ("$s", salt));
                    credential.ExecuteNonQuery();
                }
                else
                {
                    using var none = Command("DELETE FROM credentials WHERE uid = $u", ("$u", user.Uid));
                    none.ExecuteNonQuery();
                }
            }

            public RefreshSession? RefreshSession(string tokenHash)
            {
                using var command = Command("SELECT uid, expires FROM refresh_tokens WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                return reader.Read() ? new RefreshSession(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
            }

            public void PutRefreshSession(string tokenHash, RefreshSession session)
            {
                using var command = Command("INSERT INTO refresh_tokens (hash, uid, expires) VALUES ($h, $u, $e) "
                    + "ON CONFLICT (hash) DO UPDATE SET uid = excluded.uid, expires = excluded.expires",
                    ("$h", tokenHash), ("$u", session.Uid), ("$e", session.ExpiresAt.ToUnixTimeMilliseconds()));
                command.ExecuteNonQuery();
            }

            public SocialGrant? SocialGrant(string tokenHash)
            {
                using var command = Command("SELECT social_user, app, permissions, expires FROM social_tokens WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                var permissions = JsonSerializer.Deserialize<List<string>>(reader.GetString(2)) ?? new List<string>();
                return new SocialGrant(reader.GetString(0), reader.GetString(1), permissions, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
            }

            public void PutSocialGrant(string tokenHash, SocialGrant grant)
            {
                using var command = Command("INSERT INTO social_tokens (hash, social_user, app, permissions, expires) VALUES ($h, $s, $a, $p, $e) "
                    + "ON CONFLICT (hash) DO UPDATE SET social_user = excluded.social_user, app = excluded.app, "
                    + "permissions = excluded.permissions, expires = excluded.expires",
                    ("$h", tokenHash), ("$s", grant.SocialUserId), ("$a", grant.AppId), ("$p", JsonSerializer.Serialize(grant.Permissions)),
                    ("$e", grant.ExpiresAt.ToUnixTimeMilliseconds()));
                command.ExecuteNonQuery();
            }

            public void DeleteSocialGrant(string tokenHash)
            {
                using var command = Command("DELETE FROM social_tokens WHERE hash = $h", ("$h", tokenHash));
                command.ExecuteNonQuery();
            }

            public void Clear()
            {
                using var command = Command("DELETE FROM nodes; DELETE FROM versions; DELETE FROM credentials; DELETE FROM users; "
                    + "DELETE FROM refresh_tokens; DELETE FROM social_tokens; DELETE FROM meta WHERE name = 'key'; "
                    + "DELETE FROM save_users; DELETE FROM save_sessions; DELETE FROM saves; DELETE FROM save_versions; "
                    + "DELETE FROM sqlite_sequence WHERE name = 'save_users';");
                command.ExecuteNonQuery();
            }

            private const string SaveUserColumns = "SELECT id, platform, platform_user, social_user FROM save_users ";

            public SaveUser? SaveUser(long id) => OneSaveUser("WHERE id = $a", ("$a", id));

            public SaveUser? SaveUserByPlatform(string platform, string platformUser)
                => OneSaveUser("WHERE platform = $a AND platform_user = $b", ("$a", platform), ("$b", platformUser));

            public SaveUser? SaveUserBySocialId(string socialUserId) => OneSaveUser("WHERE social_user = $a", ("$a", socialUserId));

            private SaveUser? OneSaveUser(string where, params (string, object?)[] parameters)
            {
                using var command = Command(SaveUserColumns + where, parameters);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new SaveUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))
                {
                    SocialUserId = reader.IsDBNull(3) ? null : reader.GetString(3),
                };
            }

            public SaveUser AddSaveUser(string platform, string platformUser)
            {
                using var command = Command("INSERT INTO save_users (platform, platform_user) VALUES ($a, $b) RETURNING id",
                    ("$a", platform), ("$b", platformUser));
                return new SaveUser((long)command.ExecuteScalar()!, platform, platformUser);
            }

            public void PutSaveUser(SaveUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                using var command = Command("INSERT INTO save_users (id, platform, platform_user, social_user) VALUES ($i, $a, $b, $s) "
                    + "ON CONFLICT (id) DO UPDATE SET platform = excluded.platform, platform_user = excluded.platform_user, social_user = excluded.social_user",
                    ("$i", user.Id), ("$a", user.Platform), ("$b", user.PlatformUser), ("$s", user.SocialUserId));
                command.ExecuteNonQuery();
            }

            public SaveSession? SaveSession(string tokenHash)
            {
                using var command = Command("SELECT user_id, expires FROM save_sessions WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                return reader.Read() ? new SaveSession(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
            }

            public void PutSaveSession(string tokenHash, SaveSession session)
            {
                using var command = Command("INSERT INTO save_sessions (hash, user_id, expires) VALUES ($h, $u, $e) "
                    + "ON CONFLICT (hash) DO UPDATE SET user_id = excluded.user_id, expires = excluded.expires",
                    ("$h", tokenHash), ("$u", session.UserId), ("$e", session.ExpiresAt.ToUnixTimeMilliseconds()));
                command.ExecuteNonQuery();
            }

            public SaveCopy? Save(long userId)
            {
                using var command = Command("SELECT data, hash, root, saved_at FROM saves WHERE user_id = $u", ("$u", userId));
                using var reader = command.ExecuteReader();
                return reader.Read() ? ReadCopy(reader) : null;
            }

            public IReadOnlyList<SaveCopy> SaveVersions(long userId)
            {
                using var command = Command("SELECT data, hash, root, saved_at FROM save_versions WHERE user_id = $u ORDER BY id DESC", ("$u", userId));
                using var reader = command.ExecuteReader();
                var list = new List<SaveCopy>();
                while (reader.Read()) list.Add(ReadCopy(reader));
                return list;
            }

            private static SaveCopy ReadCopy(SqliteDataReader reader)
                => new(reader.GetString(0), reader.GetString(1), reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));

            public void PutSave(long userId, SaveCopy copy, int keep)
            {
                if (keep > 0)
                {
                    using var keepOld = Command("INSERT INTO save_versions (user_id, data, hash, root, saved_at) "
                        + "SELECT user_id, data, hash, root, saved_at FROM saves WHERE user_id = $u", ("$u", userId));
                    keepOld.ExecuteNonQuery();
                    using var trim = Command("DELETE FROM save_versions WHERE user_id = $u AND id NOT IN "
                        + "(SELECT id FROM save_versions WHERE user_id = $u ORDER BY id DESC LIMIT $keep)", ("$u", userId), ("$keep", keep));
                    trim.ExecuteNonQuery();
                }
                using var put = Command("INSERT INTO saves (user_id, data, hash, root, saved_at) VALUES ($u, $d, $h, $r, $t) "
                    + "ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, hash = excluded.hash, root = excluded.root, saved_at = excluded.saved_at",
                    ("$u", userId), ("$d", copy.Data), ("$h", copy.Hash), ("$r", copy.RootFields), ("$t", copy.SavedAt.ToUnixTimeMilliseconds()));
                put.ExecuteNonQuery();
            }
        }

        /// <summary>A subtree being put together from its rows.</summary>
        private sealed class Node
        {
            private Dictionary<string, Node>? m_children;
            private TreeValue? m_leaf;

            public void Add(ReadOnlySpan<char> relative, TreeValue leaf)
            {
                var node = this;
                while (relative.Length > 0)
                {
                    int slash = relative.IndexOf('/');
                    var key = (slash < 0 ? relative : relative[..slash]).ToString();
                    node.m_children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
                    if (!node.m_children.TryGetValue(key, out var child)) node.m_children.Add(key, child = new Node());
                    node = child;
                    relative = slash < 0 ? ReadOnlySpan<char>.Empty : relative[(slash + 1)..];
                }
                node.m_leaf = leaf;
            }

            public TreeValue? ToValue()
            {
                if (m_leaf is not null) return m_leaf;
                if (m_children is null) return null;
                var keys = new List<string>(m_children.Count);
                var values = new List<TreeValue>(m_children.Count);
                foreach (var (key, child) in m_children)
                {
                    var value = child.ToValue();
                    if (value is null) continue;
                    keys.Add(key);
                    values.Add(value);
                }
                return TreeValue.StoredBranch(keys, values);
            }
        }
    }
}
