using System;
using System.Collections.Generic;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Service;

namespace Online
{
    public sealed partial class SqliteStore
    {
        /// <summary>The accounts: users and their credentials, refresh tokens, social grants, and the save users, sessions and copies.</summary>
        private sealed partial class Access
        {
            private const string UserColumns = "SELECT u.uid, u.anonymous, u.created, u.social_id, c.email, c.hash, c.salt "
                + "FROM users u LEFT JOIN credentials c ON c.uid = u.uid ";

            public ServiceUser? User(string uid) => OneUser("WHERE u.uid = $x", uid);

            public ServiceUser? UserByEmail(string email) => OneUser("WHERE c.email = $x", email);

            public ServiceUser? UserBySocialId(string socialId) => OneUser("WHERE u.social_id = $x", socialId);

            private ServiceUser? OneUser(string where, string key)
            {
                var command = Command(UserColumns + where, ("$x", key));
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
                Command("INSERT INTO users (uid, anonymous, created, social_id) VALUES ($u, $a, $c, $s) "
                    + "ON CONFLICT (uid) DO UPDATE SET anonymous = excluded.anonymous, created = excluded.created, social_id = excluded.social_id",
                    ("$u", user.Uid), ("$a", user.IsAnonymous ? 1 : 0), ("$c", user.CreatedAt.ToUnixTimeMilliseconds()), ("$s", user.SocialId)).ExecuteNonQuery();
                if (user is { Email: { } email, PasswordHash: { } hash, PasswordSalt: { } salt })
                {
                    var credential = Command("INSERT INTO credentials (uid, email, hash, salt) VALUES ($u, $e, $h, $s) "
                        + "ON CONFLICT (uid) DO UPDATE SET email = excluded.email, hash = excluded.hash, salt = excluded.salt",
                        ("$u", user.Uid), ("$e", email), ("$h", hash), ("$s", salt));
                    credential.ExecuteNonQuery();
                }
                else
                {
                    var none = Command("DELETE FROM credentials WHERE uid = $u", ("$u", user.Uid));
                    none.ExecuteNonQuery();
                }
            }

            public RefreshSession? RefreshSession(string tokenHash)
            {
                var command = Command("SELECT uid, expires, family, spent_at, successor FROM refresh_tokens WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new RefreshSession(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
                {
                    Family = reader.GetString(2),
                    SpentAt = reader.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                    Successor = reader.IsDBNull(4) ? null : reader.GetString(4),
                };
            }

            public void PutRefreshSession(string tokenHash, RefreshSession session)
            {
                Command("INSERT INTO refresh_tokens (hash, uid, expires, family, spent_at, successor) VALUES ($h, $u, $e, $f, $s, $n) "
                    + "ON CONFLICT (hash) DO UPDATE SET uid = excluded.uid, expires = excluded.expires, family = excluded.family, "
                    + "spent_at = excluded.spent_at, successor = excluded.successor",
                    ("$h", tokenHash), ("$u", session.Uid), ("$e", session.ExpiresAt.ToUnixTimeMilliseconds()), ("$f", session.Family),
                    ("$s", session.SpentAt?.ToUnixTimeMilliseconds()), ("$n", session.Successor)).ExecuteNonQuery();
            }

            /// <summary>Writes are serialised in the process already.</summary>
            public void LockRefreshFamily(string family)
            {
            }

            public void RotateRefresh(string tokenHash, DateTimeOffset spentAt, string successorHash, RefreshSession successor)
            {
                PutRefreshSession(successorHash, successor);
                Command("UPDATE refresh_tokens SET spent_at = $s, successor = $n WHERE hash = $h",
                    ("$s", spentAt.ToUnixTimeMilliseconds()), ("$n", successorHash), ("$h", tokenHash)).ExecuteNonQuery();
            }

            public void RevokeRefresh(string tokenHash, DateTimeOffset at)
                => Command("UPDATE refresh_tokens SET spent_at = coalesce(spent_at, $s), successor = NULL WHERE hash = $h",
                    ("$s", at.ToUnixTimeMilliseconds()), ("$h", tokenHash)).ExecuteNonQuery();

            public void RevokeRefreshFamily(string family, DateTimeOffset at)
                => Command("UPDATE refresh_tokens SET spent_at = coalesce(spent_at, $s), successor = NULL WHERE family = $f",
                    ("$s", at.ToUnixTimeMilliseconds()), ("$f", family)).ExecuteNonQuery();

            public int SweepRefresh(DateTimeOffset now)
                => Command("DELETE FROM refresh_tokens WHERE expires <= $n", ("$n", now.ToUnixTimeMilliseconds())).ExecuteNonQuery();

            public SocialGrant? SocialGrant(string tokenHash)
            {
                var command = Command("SELECT social_user, app, permissions, expires FROM social_tokens WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                var permissions = JsonSerializer.Deserialize<List<string>>(reader.GetString(2)) ?? new List<string>();
                return new SocialGrant(reader.GetString(0), reader.GetString(1), permissions, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));
            }

            public void PutSocialGrant(string tokenHash, SocialGrant grant)
            {
                var command = Command("INSERT INTO social_tokens (hash, social_user, app, permissions, expires) VALUES ($h, $s, $a, $p, $e) "
                    + "ON CONFLICT (hash) DO UPDATE SET social_user = excluded.social_user, app = excluded.app, "
                    + "permissions = excluded.permissions, expires = excluded.expires",
                    ("$h", tokenHash), ("$s", grant.SocialUserId), ("$a", grant.AppId), ("$p", JsonSerializer.Serialize(grant.Permissions)),
                    ("$e", grant.ExpiresAt.ToUnixTimeMilliseconds()));
                command.ExecuteNonQuery();
            }

            public void DeleteSocialGrant(string tokenHash)
            {
                var command = Command("DELETE FROM social_tokens WHERE hash = $h", ("$h", tokenHash));
                command.ExecuteNonQuery();
            }

            private const string SaveUserColumns = "SELECT id, platform, platform_user, social_user FROM save_users ";

            public SaveUser? SaveUser(long id) => OneSaveUser("WHERE id = $a", ("$a", id));

            public SaveUser? SaveUserByPlatform(string platform, string platformUser)
                => OneSaveUser("WHERE platform = $a AND platform_user = $b", ("$a", platform), ("$b", platformUser));

            public SaveUser? SaveUserBySocialId(string socialUserId) => OneSaveUser("WHERE social_user = $a", ("$a", socialUserId));

            private SaveUser? OneSaveUser(string where, params (string, object?)[] parameters)
            {
                var command = Command(SaveUserColumns + where, parameters);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new SaveUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))
                {
                    SocialUserId = reader.IsDBNull(3) ? null : reader.GetString(3),
                };
            }

            public SaveUser AddSaveUser(string platform, string platformUser)
            {
                var command = Command("INSERT INTO save_users (platform, platform_user) VALUES ($a, $b) RETURNING id",
                    ("$a", platform), ("$b", platformUser));
                return new SaveUser((long)command.ExecuteScalar()!, platform, platformUser);
            }

            public void PutSaveUser(SaveUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                var command = Command("INSERT INTO save_users (id, platform, platform_user, social_user) VALUES ($i, $a, $b, $s) "
                    + "ON CONFLICT (id) DO UPDATE SET platform = excluded.platform, platform_user = excluded.platform_user, social_user = excluded.social_user",
                    ("$i", user.Id), ("$a", user.Platform), ("$b", user.PlatformUser), ("$s", user.SocialUserId));
                command.ExecuteNonQuery();
            }

            public SaveSession? SaveSession(string tokenHash)
            {
                var command = Command("SELECT user_id, expires FROM save_sessions WHERE hash = $h", ("$h", tokenHash));
                using var reader = command.ExecuteReader();
                return reader.Read() ? new SaveSession(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
            }

            public void PutSaveSession(string tokenHash, SaveSession session)
            {
                var command = Command("INSERT INTO save_sessions (hash, user_id, expires) VALUES ($h, $u, $e) "
                    + "ON CONFLICT (hash) DO UPDATE SET user_id = excluded.user_id, expires = excluded.expires",
                    ("$h", tokenHash), ("$u", session.UserId), ("$e", session.ExpiresAt.ToUnixTimeMilliseconds()));
                command.ExecuteNonQuery();
            }

            public SaveCopy? Save(long userId)
            {
                var command = Command("SELECT data, hash, root, saved_at FROM saves WHERE user_id = $u", ("$u", userId));
                using var reader = command.ExecuteReader();
                return reader.Read() ? ReadCopy(reader) : null;
            }

            public IReadOnlyList<SaveCopy> SaveVersions(long userId)
            {
                var command = Command("SELECT data, hash, root, saved_at FROM save_versions WHERE user_id = $u ORDER BY id DESC", ("$u", userId));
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
                    var keepOld = Command("INSERT INTO save_versions (user_id, data, hash, root, saved_at) "
                        + "SELECT user_id, data, hash, root, saved_at FROM saves WHERE user_id = $u", ("$u", userId));
                    keepOld.ExecuteNonQuery();
                    var trim = Command("DELETE FROM save_versions WHERE user_id = $u AND id NOT IN "
                        + "(SELECT id FROM save_versions WHERE user_id = $u ORDER BY id DESC LIMIT $keep)", ("$u", userId), ("$keep", keep));
                    trim.ExecuteNonQuery();
                }
                var put = Command("INSERT INTO saves (user_id, data, hash, root, saved_at) VALUES ($u, $d, $h, $r, $t) "
                    + "ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, hash = excluded.hash, root = excluded.root, saved_at = excluded.saved_at",
                    ("$u", userId), ("$d", copy.Data), ("$h", copy.Hash), ("$r", copy.RootFields), ("$t", copy.SavedAt.ToUnixTimeMilliseconds()));
                put.ExecuteNonQuery();
            }
        }
    }
}
