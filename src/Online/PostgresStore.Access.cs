/*
 * Runs the store's reads and writes as SQL on the one connection and transaction given to Access.
 * The tree lies in nodes as one row per leaf, keyed by its full path; records holds a byte count
 * and a change stamp per path, and owners the totals per owner. Replace changes only nodes, so
 * those totals follow only when the caller passes the difference to ChangeRecord. Nothing commits
 * here, and the advisory locks of the Lock methods last until the transaction ends. Command, Run
 * and Scalar carry the SQL, while Millis and At turn times into stored integers and back.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Service;

namespace Online
{
    public sealed partial class PostgresStore
    {
        /// <summary>One operation's view of the database, inside its transaction.</summary>
        private sealed class Access : IStoreWriter
        {
            /// <summary>
            /// Borrowed: the class has no commit and no dispose, so whoever made the connection and
            /// the transaction ends them. Npgsql allows one open reader per connection, so a method
            /// must close its reader before it runs another command.
            /// </summary>
            private readonly NpgsqlConnection m_connection;
            private readonly NpgsqlTransaction m_transaction;
            /// <summary>
            /// Needed for RecordLockClass, which LockRecord takes from the store instance.
            /// </summary>
            private readonly PostgresStore m_store;

            public Access(NpgsqlConnection connection, NpgsqlTransaction transaction, PostgresStore store)
            {
                m_connection = connection;
                m_transaction = transaction;
                m_store = store;
            }

            /// <summary>A command of positional parameters ($1, $2, …) in the transaction; a null is sent as NULL.</summary>
            private NpgsqlCommand Command(string sql, params object?[] values)
            {
                var command = new NpgsqlCommand(sql, m_connection, m_transaction);
                // A null carries no type of its own, so PostgreSQL has to infer one from where the
                // parameter stands, such as a column in VALUES. ChangeRecord states the type
                // itself for that reason.
                foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
                return command;
            }

            /// <summary>
            /// Gives the number of rows changed, which the sweeps pass on to their callers. The
            /// command is disposed before the return, so calls can follow one another on the
            /// connection.
            /// </summary>
            private int Run(string sql, params object?[] values)
            {
                using var command = Command(sql, values);
                return command.ExecuteNonQuery();
            }

            /// <summary>
            /// The first column of the first row. No row and a stored NULL both come back as null,
            /// so a caller can't tell them apart.
            /// </summary>
            private object? Scalar(string sql, params object?[] values)
            {
                using var command = Command(sql, values);
                var value = command.ExecuteScalar();
                return value is DBNull ? null : value;
            }

            // The rows of a subtree: the path itself, and every path that starts with it and "/"; '0' follows '/'.
            private const string Subtree = "(path = $1 OR (path >= $1 || '/' AND path < $1 || '0'))";

            /// <summary>
            /// Rebuilds the value at a path from its leaf rows: a row at the path itself is
            /// returned as it stands, and rows below it go into a LeafTree under their relative
            /// paths. For "a/b" the Subtree range takes "a/b/c" but not "a/b-c" or "a/b0"; this
            /// needs path to compare byte by byte, as a linguistic collation may order '/'
            /// differently.
            /// </summary>
            public TreeValue? Read(TreePath path)
            {
                var prefix = path.ToString();
                using var command = path.IsRoot
                    ? Command("SELECT path, kind, text_value, number, real FROM nodes ORDER BY path")
                    : Command($"SELECT path, kind, text_value, number, real FROM nodes WHERE {Subtree} ORDER BY path", prefix);
                using var reader = command.ExecuteReader();
                var root = new LeafTree();
                // The prefix and its slash: for "a/b" skip is 4, so the row "a/b/c" is added as
                // "c".
                int skip = path.IsRoot ? 0 : prefix.Length + 1;
                while (reader.Read())
                {
                    // The kind decides the column: text_value for text, number for integers and
                    // flags, real for other numbers. Replace writes the same layout, so a new kind
                    // has to be added in both places.
                    var leaf = (LeafKind)reader.GetInt32(1) switch
                    {
                        LeafKind.Text => TreeValue.String(Encoding.UTF8.GetString((byte[])reader.GetValue(2))),
                        LeafKind.Integer => TreeValue.Integer(reader.GetInt64(3)),
                        LeafKind.Real => TreeValue.Number(reader.GetDouble(4)),
                        LeafKind.Flag => TreeValue.Boolean(reader.GetInt64(3) != 0),
                        var other => throw new ServiceException(ServiceErrors.Internal, $"A stored value has the unknown kind {(int)other}."),
                    };
                    var full = reader.GetString(0);
                    // Only the requested path itself is shorter than skip, so the value is a leaf:
                    // "a/b" has 3 characters against 4. For the root skip is 0 and the test never
                    // holds.
                    if (full.Length < skip) return leaf;
                    root.Add(full.AsSpan(skip), leaf);
                }
                return root.ToValue();
            }

            /// <summary>
            /// Null when the path has no row; a row without an owner gives a RecordInfo whose owner
            /// is null.
            /// </summary>
            public RecordInfo? Record(TreePath path)
            {
                using var command = Command("SELECT owner, bytes, stamp FROM records WHERE path = $1", path.ToString());
                using var reader = command.ExecuteReader();
                return reader.Read() ? new RecordInfo(reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2)) : null;
            }

            /// <summary>
            /// Sums the sizes that Replace stored with the leaves, and coalesce makes an empty
            /// subtree 0. The cast matters: PostgreSQL's sum over bigint is numeric, which would
            /// arrive as a decimal and fail the unboxing to long.
            /// </summary>
            public long SubtreeBytes(TreePath path) => path.IsRoot
                ? (long)Scalar("SELECT coalesce(sum(bytes), 0)::bigint FROM nodes")!
                : (long)Scalar($"SELECT coalesce(sum(bytes), 0)::bigint FROM nodes WHERE {Subtree}", path.ToString())!;

            /// <summary>
            /// The subquery sits inside coalesce so that an owner without a row still yields one
            /// row holding 0, instead of no row and a null that the cast would reject.
            /// </summary>
            public long OwnerBytes(string owner) => (long)Scalar("SELECT coalesce((SELECT bytes FROM owners WHERE owner = $1), 0)", owner)!;

            /// <summary>
            /// Swaps everything at and below the path for the leaves of value; a null value only
            /// deletes. Each deleted row is reported to removed with its path and bytes. That
            /// callback runs while the reader is open, so it must not run commands on this
            /// connection.
            /// </summary>
            public void Replace(TreePath path, TreeValue? value, Action<string, long>? removed = null)
            {
                var prefix = path.ToString();
                // For "a/b/c" this holds "a" and "a/b"; the root and paths of one part have none.
                // A leaf left at "a" would hide the new rows, since Read returns as soon as it
                // meets a leaf at the requested path.
                var above = new string[Math.Max(0, path.Count - 1)];
                for (int i = 1; i < path.Count; i++) above[i - 1] = path.Prefix(i).ToString();
                // The subtree's rows, and a leaf on the way that becomes a branch, in one statement.
                using (var delete = path.IsRoot
                           ? Command("DELETE FROM nodes RETURNING path, bytes")
                           : Command($"DELETE FROM nodes WHERE {Subtree} OR path = ANY($2) RETURNING path, bytes", prefix, above))
                using (var reader = delete.ExecuteReader())
                {
                    while (reader.Read()) removed?.Invoke(reader.GetString(0), reader.GetInt64(1));
                }
                if (value is null) return;
                // Six parallel lists: index i across them is one row. Each case below must
                // therefore add once to kinds, texts, numbers and reals, with null where the
                // column is unused. unnest pads a shorter array with NULL, so a missed Add would
                // move values to other rows instead of failing.
                var paths = new List<string>();
                var kinds = new List<int>();
                var bytes = new List<long>();
                var texts = new List<byte[]?>();
                var numbers = new List<long?>();
                var reals = new List<double?>();
                StoreRecords.Leaves(prefix, value, (leafPath, leaf) =>
                {
                    paths.Add(leafPath);
                    // The size is stored with the leaf, so SubtreeBytes and the removed callback
                    // later give this same figure without measuring again.
                    bytes.Add(StoreRecords.LeafBytes(leafPath, leaf));
                    switch (leaf.Kind)
                    {
                        case TreeValueKind.String:
                            kinds.Add((int)LeafKind.Text);
                            // Kept as UTF-8 bytes: a bytea can hold U+0000, which a PostgreSQL
                            // text value can't.
                            texts.Add(Encoding.UTF8.GetBytes(leaf.StringValue));
                            numbers.Add(null);
                            reals.Add(null);
                            break;
                        case TreeValueKind.Boolean:
                            kinds.Add((int)LeafKind.Flag);
                            texts.Add(null);
                            // Flags share the number column with integers; only the kind tells a
                            // true from the integer 1.
                            numbers.Add(leaf.BooleanValue ? 1 : 0);
                            reals.Add(null);
                            break;
                        // Whatever is neither string nor boolean is taken for a number. An integer
                        // in the bigint column keeps all its 64 bits, while a double would turn
                        // 9007199254740993 into 9007199254740992.
                        default:
                            kinds.Add(leaf.IsInteger ? (int)LeafKind.Integer : (int)LeafKind.Real);
                            texts.Add(null);
                            numbers.Add(leaf.IsInteger ? leaf.IntegerValue : null);
                            reals.Add(leaf.IsInteger ? null : leaf.NumberValue);
                            break;
                    }
                });
                // One statement serves any number of leaves. SELECT * fills the columns by
                // position, so the column list, the arrays and the order of the parameters must
                // agree. A value without leaves sends empty arrays and inserts nothing.
                using var insert = new NpgsqlCommand("INSERT INTO nodes (path, kind, bytes, text_value, number, real) "
                    + "SELECT * FROM unnest($1::text[], $2::integer[], $3::bigint[], $4::bytea[], $5::bigint[], $6::double precision[])",
                    m_connection, m_transaction);
                insert.Parameters.Add(new NpgsqlParameter { Value = paths.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
                insert.Parameters.Add(new NpgsqlParameter { Value = kinds.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                insert.Parameters.Add(new NpgsqlParameter { Value = bytes.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
                insert.Parameters.Add(new NpgsqlParameter { Value = texts.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
                insert.Parameters.Add(new NpgsqlParameter { Value = numbers.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
                insert.Parameters.Add(new NpgsqlParameter { Value = reals.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Double });
                insert.ExecuteNonQuery();
            }

            /// <summary>
            /// Adds delta to the record's byte count and to the given owner's total, and raises the
            /// stamp. If a stamp is passed it is compared first, and a mismatch returns false
            /// before anything is written. True means the change was made in this transaction, even
            /// if the record was removed by it.
            /// </summary>
            public bool ChangeRecord(TreePath path, string? owner, long delta, long? stamp = null)
            {
                // Stamps start at 1 and a missing record reads as 0, so passing 0 demands that the
                // path have no record yet.
                var key = path.ToString();
                // The stamp of a judged write, read with the row locked until the write ends.
                if (stamp is { } expected && ((long?)Scalar("SELECT stamp FROM records WHERE path = $1 FOR UPDATE", key) ?? 0) != expected) return false;
                // Receives the count after the addition: 40 stored and a delta of -15 give 25.
                // PostgreSQL runs the writing parts of a WITH even when the final SELECT doesn't
                // read them, so total takes effect although only changed is selected. A null owner
                // or a delta of 0 leaves owners alone.
                long bytes = 0;
                // The record and its owner's total in one statement.
                using (var command = Command("WITH changed AS (INSERT INTO records (path, owner, bytes, stamp) VALUES ($1, $2, $3, 1) "
                    + "ON CONFLICT (path) DO UPDATE SET owner = excluded.owner, bytes = records.bytes + excluded.bytes, stamp = records.stamp + 1 "
                    + "RETURNING bytes), "
                    + "total AS (INSERT INTO owners (owner, bytes, kept) SELECT $2, $3, 0 WHERE $2 IS NOT NULL AND $3 <> 0 "
                    + "ON CONFLICT (owner) DO UPDATE SET bytes = owners.bytes + excluded.bytes) "
                    + "SELECT bytes FROM changed", key, owner, delta))
                {
                    // This is $2. A null owner would reach the server untyped, and here it stands
                    // in a SELECT and an IS NOT NULL as well as in VALUES, so the type is stated.
                    command.Parameters[1].NpgsqlDbType = NpgsqlDbType.Text;
                    using var reader = command.ExecuteReader();
                    if (reader.Read()) bytes = reader.GetInt64(0);
                }
                // A record lives only while it has bytes: 40 with a delta of -40 gives 0 and the
                // row goes. Its stamp goes with it, so the next write to the path starts at 1
                // again.
                if (bytes <= 0) Run("DELETE FROM records WHERE path = $1", key);
                return true;
            }

            /// <summary>Moves the owner's total of kept versions.</summary>
            private void MoveKept(string owner, long kept)
                => Run("INSERT INTO owners (owner, bytes, kept) VALUES ($1, 0, $2) ON CONFLICT (owner) DO UPDATE SET kept = owners.kept + excluded.kept", owner, kept);

            /// <summary>
            /// Raises the stamp without a change of size, so a later ChangeRecord that expects the
            /// earlier stamp returns false. A path without a record stays without one.
            /// </summary>
            public void TouchRecord(TreePath path) => Run("UPDATE records SET stamp = stamp + 1 WHERE path = $1", path.ToString());

            /// <summary>
            /// An advisory lock needs no row, so this also covers a path that has no record yet.
            /// Two paths with the same RecordKey wait for each other.
            /// </summary>
            public void LockRecord(TreePath path) => Run("SELECT pg_advisory_xact_lock($1, $2)", m_store.RecordLockClass, RecordKey(path));

            /// <summary>
            /// The first key names the class of lock and the second the owner within it; owners
            /// with the same OwnerKey share one lock.
            /// </summary>
            public void LockOwner(string owner) => Run("SELECT pg_advisory_xact_lock($1, $2)", OwnerLock, OwnerKey(owner));

            /// <summary>
            /// Newest first by id, not by replaced_at, so versions replaced in the same millisecond
            /// still have a fixed order. A row whose JSON ParseStored turns into null is left out.
            /// </summary>
            public IReadOnlyList<TreeVersion> Versions(TreePath path)
            {
                using var command = Command("SELECT replaced_at, value FROM versions WHERE path = $1 ORDER BY id DESC", path.ToString());
                using var reader = command.ExecuteReader();
                var list = new List<TreeVersion>();
                while (reader.Read())
                    if (TreeValue.ParseStored(reader.GetString(1)) is { } value) list.Add(new TreeVersion(At(reader.GetInt64(0)), value));
                return list;
            }

            /// <summary>
            /// Adds a version, drops the path's oldest ones beyond keep and moves the owner's kept
            /// total by the net change. With keep at 3 and three versions of 10 bytes stored,
            /// adding one of 12 drops 10 and moves the total by 2. A keep of 0 or less stores
            /// nothing and leaves earlier versions as they are.
            /// </summary>
            public void KeepVersion(TreePath path, TreeVersion version, long bytes, int keep, string? owner)
            {
                if (keep <= 0) return;
                var key = path.ToString();
                Run("INSERT INTO versions (path, owner, replaced_at, bytes, value) VALUES ($1, $2, $3, $4, $5)",
                    key, owner, Millis(version.ReplacedAt), bytes, version.Value.ToJson());
                // Has to be a statement of its own after the insert: the parts of one WITH see the
                // same snapshot, so a delete joined to the insert wouldn't count the new row among
                // the newest.
                long dropped = (long)Scalar("WITH gone AS (DELETE FROM versions WHERE path = $1 AND id NOT IN "
                    + "(SELECT id FROM versions WHERE path = $1 ORDER BY id DESC LIMIT $2) RETURNING bytes) SELECT coalesce(sum(bytes), 0)::bigint FROM gone",
                    key, keep)!;
                // Versions kept without an owner count towards no total.
                if (owner is not null) MoveKept(owner, bytes - dropped);
            }

            /// <summary>
            /// Brings the owner's versions, across paths, down to the budget by deleting the
            /// oldest. The kept total that MoveKept maintains is checked first, so an owner within
            /// the budget costs a single lookup.
            /// </summary>
            public void TrimVersions(string owner, long budget)
            {
                long held = (long)Scalar("SELECT coalesce((SELECT kept FROM owners WHERE owner = $1), 0)", owner)!;
                if (held <= budget) return;
                // If even the newest version exceeds the budget, keepFrom stays at this maximum
                // and the delete below takes them all.
                long total = 0, keepFrom = long.MaxValue;
                using (var command = Command("SELECT id, bytes FROM versions WHERE owner = $1 ORDER BY id DESC", owner))
                using (var reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        // Stops at the first version that doesn't fit, even if an older and
                        // smaller one would. With a budget of 100 and sizes 40, 50 and 30 from the
                        // newest, total ends at 90 and keepFrom at the id of the second.
                        if (total + reader.GetInt64(1) > budget) break;
                        total += reader.GetInt64(1);
                        keepFrom = reader.GetInt64(0);
                    }
                }
                Run("DELETE FROM versions WHERE owner = $1 AND id < $2", owner, keepFrom);
                // held plus this difference is total, so kept ends at the sum just counted: 120
                // held and 90 remaining move it by -30.
                MoveKept(owner, total - held);
            }

            /// <summary>
            /// Null until SetTokenKey has stored a key; Base64 carries the bytes through the string
            /// value of meta.
            /// </summary>
            public byte[]? TokenKey => Scalar("SELECT value FROM meta WHERE name = 'key'") is string key ? Convert.FromBase64String(key) : null;

            public void SetTokenKey(byte[] key)
                => Run("INSERT INTO meta (name, value) VALUES ('key', $1) ON CONFLICT (name) DO UPDATE SET value = excluded.value", Convert.ToBase64String(key));

            /// <summary>
            /// 0 when no generation is stored. Parsing in the invariant culture keeps the machine's
            /// regional settings out of it.
            /// </summary>
            public long KeyGeneration => Scalar("SELECT value FROM meta WHERE name = 'generation'") is string g ? long.Parse(g, System.Globalization.CultureInfo.InvariantCulture) : 0;

            public void SetKeyGeneration(long generation)
                => Run("INSERT INTO meta (name, value) VALUES ('generation', $1) ON CONFLICT (name) DO UPDATE SET value = excluded.value", Invariant(generation));

            /// <summary>
            /// Null when there is no override, a state SetConfigOverride restores by deleting the
            /// row.
            /// </summary>
            public string? ConfigOverride => Scalar("SELECT value FROM meta WHERE name = 'config'") as string;

            public void SetConfigOverride(string? json)
            {
                if (json is null) Run("DELETE FROM meta WHERE name = 'config'");
                else Run("INSERT INTO meta (name, value) VALUES ('config', $1) ON CONFLICT (name) DO UPDATE SET value = excluded.value", json);
            }

            /// <summary>
            /// Null when the account has no row, which is also what PutBackoff leaves after being
            /// given null.
            /// </summary>
            public AccountBackoff? Backoff(string account)
            {
                using var command = Command("SELECT failures, until_at, at FROM sign_in_backoff WHERE account = $1", account);
                using var reader = command.ExecuteReader();
                return reader.Read() ? new AccountBackoff(reader.GetInt32(0), At(reader.GetInt64(1)), At(reader.GetInt64(2))) : null;
            }

            public void PutBackoff(string account, AccountBackoff? backoff)
            {
                if (backoff is null)
                {
                    Run("DELETE FROM sign_in_backoff WHERE account = $1", account);
                    return;
                }
                Run("INSERT INTO sign_in_backoff (account, failures, until_at, at) VALUES ($1, $2, $3, $4) "
                    + "ON CONFLICT (account) DO UPDATE SET failures = excluded.failures, until_at = excluded.until_at, at = excluded.at",
                    account, backoff.Failures, Millis(backoff.Until), Millis(backoff.At));
            }

            /// <summary>
            /// Latest sign-in first, with the hash breaking ties so that equal times come in the
            /// same order on each read.
            /// </summary>
            public IReadOnlyList<KnownClient> KnownClients(string account)
            {
                using var command = Command("SELECT hash, signed_in_at, failures, until_at, failed_at FROM known_clients WHERE account = $1 "
                    + "ORDER BY signed_in_at DESC, hash", account);
                using var reader = command.ExecuteReader();
                var clients = new List<KnownClient>();
                while (reader.Read())
                {
                    // failures decides for three columns: PutKnownClients fills them together or
                    // leaves them NULL together, so the two times can be read without a check of
                    // their own.
                    var backoff = reader.IsDBNull(2) ? null : new AccountBackoff(reader.GetInt32(2), At(reader.GetInt64(3)), At(reader.GetInt64(4)));
                    clients.Add(new KnownClient(reader.GetString(0), At(reader.GetInt64(1)), backoff));
                }
                return clients;
            }

            /// <summary>
            /// Replaces the account's whole list, so a client left out is forgotten and an empty
            /// list clears it. The null check stands before the delete, so a null list throws with
            /// nothing changed.
            /// </summary>
            public void PutKnownClients(string account, IReadOnlyList<KnownClient> clients)
            {
                ArgumentNullException.ThrowIfNull(clients);
                Run("DELETE FROM known_clients WHERE account = $1", account);
                foreach (var c in clients)
                    Run("INSERT INTO known_clients (account, hash, signed_in_at, failures, until_at, failed_at) VALUES ($1, $2, $3, $4, $5, $6)",
                        account, c.Hash, Millis(c.SignedInAt), c.Backoff?.Failures, c.Backoff is { } b ? Millis(b.Until) : (long?)null,
                        c.Backoff is { } f ? Millis(f.At) : (long?)null);
            }

            /// <summary>
            /// The prefix with its line break separates the uses of LockName: the same text given
            /// to LockAccount and LockRefreshFamily is hashed as two different names.
            /// </summary>
            public void LockAccount(string account) => LockName("account\n" + account);

            /// <summary>
            /// A transaction-scoped advisory lock keyed by a 64-bit hash of <paramref name="name"/>: the one-key locks,
            /// a space apart from the two-key ones of the set-up, the analytics and the records.
            /// </summary>
            private void LockName(string name)
                => Run("SELECT pg_advisory_xact_lock($1)", BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0));

            /// <summary>
            /// Both conditions must hold, so a row with an old time in at stays while its until_at
            /// still lies ahead. Returns the number of rows deleted.
            /// </summary>
            public int SweepBackoff(DateTimeOffset before, DateTimeOffset now)
                => Run("DELETE FROM sign_in_backoff WHERE at < $1 AND until_at <= $2", Millis(before), Millis(now));

            /// <summary>
            /// OneUser reads these by ordinal, so a change of order must be made there too. The
            /// LEFT JOIN keeps users without credentials, whose last three columns are then NULL.
            /// </summary>
            private const string UserColumns = "SELECT u.uid, u.anonymous, u.created, u.social_id, c.email, c.hash, c.salt "
                + "FROM users u LEFT JOIN credentials c ON c.uid = u.uid ";

            public ServiceUser? User(string uid) => OneUser("WHERE u.uid = $1", uid);

            /// <summary>
            /// The condition is on the joined credentials, so a user without a credentials row
            /// isn't found this way.
            /// </summary>
            public ServiceUser? UserByEmail(string email) => OneUser("WHERE c.email = $1", email);

            public ServiceUser? UserBySocialId(string socialId) => OneUser("WHERE u.social_id = $1", socialId);

            /// <summary>
            /// The where text becomes part of the SQL, so it must be a fixed string from this
            /// class, with the looked-up value going in as $1 through key. Null when no row
            /// matches.
            /// </summary>
            private ServiceUser? OneUser(string where, string key)
            {
                using var command = Command(UserColumns + where, key);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new ServiceUser(reader.GetString(0), reader.GetInt32(1) != 0, At(reader.GetInt64(2)))
                {
                    SocialId = reader.IsDBNull(3) ? null : reader.GetString(3),
                    Email = reader.IsDBNull(4) ? null : reader.GetString(4),
                    PasswordHash = reader.IsDBNull(5) ? null : (byte[])reader.GetValue(5),
                    PasswordSalt = reader.IsDBNull(6) ? null : (byte[])reader.GetValue(6),
                };
            }

            /// <summary>
            /// Overwrites the user by uid across two tables; a null SocialId clears the stored one.
            /// </summary>
            public void PutUser(ServiceUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                Run("INSERT INTO users (uid, anonymous, created, social_id) VALUES ($1, $2, $3, $4) "
                    + "ON CONFLICT (uid) DO UPDATE SET anonymous = excluded.anonymous, created = excluded.created, social_id = excluded.social_id",
                    user.Uid, user.IsAnonymous ? 1 : 0, Millis(user.CreatedAt), user.SocialId);
                // Credentials are stored whole or not at all: if the email, the hash or the salt
                // is null, an existing row is deleted. Saving a user with only part of them
                // therefore removes what was stored.
                if (user is { Email: { } email, PasswordHash: { } hash, PasswordSalt: { } salt })
                    Run("INSERT INTO credentials (uid, email, hash, salt) VALUES ($1, $2, $3, $4) "
                        + "ON CONFLICT (uid) DO UPDATE SET email = excluded.email, hash = excluded.hash, salt = excluded.salt", user.Uid, email, hash, salt);
                else
                    Run("DELETE FROM credentials WHERE uid = $1", user.Uid);
            }

            /// <summary>
            /// Expired and spent sessions are returned as well, with the times for the caller to
            /// judge. Null means that the hash has no row, for instance after SweepRefresh.
            /// </summary>
            public RefreshSession? RefreshSession(string tokenHash)
            {
                using var command = Command("SELECT uid, expires, family, spent_at, successor FROM refresh_tokens WHERE hash = $1", tokenHash);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new RefreshSession(reader.GetString(0), At(reader.GetInt64(1)))
                {
                    Family = reader.GetString(2),
                    SpentAt = reader.IsDBNull(3) ? null : At(reader.GetInt64(3)),
                    Successor = reader.IsDBNull(4) ? null : reader.GetString(4),
                };
            }

            /// <summary>
            /// Overwrites the whole row of the hash, so a null SpentAt or Successor clears the
            /// stored value.
            /// </summary>
            public void PutRefreshSession(string tokenHash, RefreshSession session)
                => Run("INSERT INTO refresh_tokens (hash, uid, expires, family, spent_at, successor) VALUES ($1, $2, $3, $4, $5, $6) "
                    + "ON CONFLICT (hash) DO UPDATE SET uid = excluded.uid, expires = excluded.expires, family = excluded.family, "
                    + "spent_at = excluded.spent_at, successor = excluded.successor",
                    tokenHash, session.Uid, Millis(session.ExpiresAt), session.Family, session.SpentAt is { } s ? Millis(s) : null, session.Successor);

            /// <summary>
            /// The lock is on the family, not the token, so transactions working on different
            /// tokens of one family also wait for each other.
            /// </summary>
            public void LockRefreshFamily(string family) => LockName("refresh\n" + family);

            /// <summary>
            /// Stores the successor, then marks the old token as spent and links it to the new one.
            /// If tokenHash has no row the update changes nothing while the successor is still
            /// stored, so the caller must know the old token exists.
            /// </summary>
            public void RotateRefresh(string tokenHash, DateTimeOffset spentAt, string successorHash, RefreshSession successor)
            {
                PutRefreshSession(successorHash, successor);
                Run("UPDATE refresh_tokens SET spent_at = $1, successor = $2 WHERE hash = $3", Millis(spentAt), successorHash, tokenHash);
            }

            /// <summary>
            /// coalesce keeps an earlier spent_at, so a token that was already rotated retains that
            /// time, while its link to the successor is dropped. The row stays until SweepRefresh
            /// finds it expired.
            /// </summary>
            public void RevokeRefresh(string tokenHash, DateTimeOffset at)
                => Run("UPDATE refresh_tokens SET spent_at = coalesce(spent_at, $1), successor = NULL WHERE hash = $2", Millis(at), tokenHash);

            /// <summary>
            /// Applies the same rule to the whole family, the tokens already spent included.
            /// </summary>
            public void RevokeRefreshFamily(string family, DateTimeOffset at)
                => Run("UPDATE refresh_tokens SET spent_at = coalesce(spent_at, $1), successor = NULL WHERE family = $2", Millis(at), family);

            /// <summary>
            /// A token expiring exactly at now is deleted too. Spent tokens stay until their own
            /// expiry.
            /// </summary>
            public int SweepRefresh(DateTimeOffset now) => Run("DELETE FROM refresh_tokens WHERE expires <= $1", Millis(now));

            /// <summary>
            /// permissions is stored as a JSON array; a JSON null becomes an empty list. The expiry
            /// is returned, not checked, so an outdated grant still comes back.
            /// </summary>
            public SocialGrant? SocialGrant(string tokenHash)
            {
                using var command = Command("SELECT social_user, app, permissions, expires FROM social_tokens WHERE hash = $1", tokenHash);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                var permissions = JsonSerializer.Deserialize<List<string>>(reader.GetString(2)) ?? new List<string>();
                return new SocialGrant(reader.GetString(0), reader.GetString(1), permissions, At(reader.GetInt64(3)));
            }

            public void PutSocialGrant(string tokenHash, SocialGrant grant)
                => Run("INSERT INTO social_tokens (hash, social_user, app, permissions, expires) VALUES ($1, $2, $3, $4, $5) "
                    + "ON CONFLICT (hash) DO UPDATE SET social_user = excluded.social_user, app = excluded.app, "
                    + "permissions = excluded.permissions, expires = excluded.expires",
                    tokenHash, grant.SocialUserId, grant.AppId, JsonSerializer.Serialize(grant.Permissions), Millis(grant.ExpiresAt));

            public void DeleteSocialGrant(string tokenHash) => Run("DELETE FROM social_tokens WHERE hash = $1", tokenHash);

            /// <summary>
            /// Empties the listed tables and restarts their ids at the beginning. analytics_events
            /// isn't listed and keeps its rows, as do other names in meta. TRUNCATE refuses a table
            /// that an unlisted one references by foreign key, so a new table with such a reference
            /// has to join the list.
            /// </summary>
            public void Clear()
                => Run("TRUNCATE nodes, records, owners, versions, credentials, users, refresh_tokens, social_tokens, sign_in_backoff, known_clients, "
                    + "save_users, save_sessions, saves, save_versions RESTART IDENTITY; DELETE FROM meta WHERE name IN ('key', 'generation', 'config');");

            /// <summary>
            /// OneSaveUser reads these columns by ordinal, so their order is fixed by the code
            /// there.
            /// </summary>
            private const string SaveUserColumns = "SELECT id, platform, platform_user, social_user FROM save_users ";

            public SaveUser? SaveUser(long id) => OneSaveUser("WHERE id = $1", id);

            public SaveUser? SaveUserByPlatform(string platform, string platformUser)
                => OneSaveUser("WHERE platform = $1 AND platform_user = $2", platform, platformUser);

            public SaveUser? SaveUserBySocialId(string socialUserId) => OneSaveUser("WHERE social_user = $1", socialUserId);

            /// <summary>
            /// Takes several values because the lookup by platform needs two; as in OneUser, only
            /// fixed SQL text may go into where.
            /// </summary>
            private SaveUser? OneSaveUser(string where, params object?[] values)
            {
                using var command = Command(SaveUserColumns + where, values);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return null;
                return new SaveUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2))
                {
                    SocialUserId = reader.IsDBNull(3) ? null : reader.GetString(3),
                };
            }

            /// <summary>
            /// The database draws the id and RETURNING hands it back in the same statement. There
            /// is no ON CONFLICT, so this is for a pair not stored yet, whereas PutSaveUser
            /// overwrites by id.
            /// </summary>
            public SaveUser AddSaveUser(string platform, string platformUser)
                => new((long)Scalar("INSERT INTO save_users (platform, platform_user) VALUES ($1, $2) RETURNING id", platform, platformUser)!,
                    platform, platformUser);

            /// <summary>
            /// Writes all columns of the given id, so a null SocialUserId removes the link that
            /// SaveUserBySocialId searches by.
            /// </summary>
            public void PutSaveUser(SaveUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                Run("INSERT INTO save_users (id, platform, platform_user, social_user) VALUES ($1, $2, $3, $4) "
                    + "ON CONFLICT (id) DO UPDATE SET platform = excluded.platform, platform_user = excluded.platform_user, social_user = excluded.social_user",
                    user.Id, user.Platform, user.PlatformUser, user.SocialUserId);
            }

            /// <summary>
            /// Null only when the hash has no row; an expired session is returned with its expiry
            /// unchecked.
            /// </summary>
            public SaveSession? SaveSession(string tokenHash)
            {
                using var command = Command("SELECT user_id, expires FROM save_sessions WHERE hash = $1", tokenHash);
                using var reader = command.ExecuteReader();
                return reader.Read() ? new SaveSession(reader.GetInt64(0), At(reader.GetInt64(1))) : null;
            }

            public void PutSaveSession(string tokenHash, SaveSession session)
                => Run("INSERT INTO save_sessions (hash, user_id, expires) VALUES ($1, $2, $3) "
                    + "ON CONFLICT (hash) DO UPDATE SET user_id = excluded.user_id, expires = excluded.expires", tokenHash, session.UserId, Millis(session.ExpiresAt));

            public SaveCopy? Save(long userId)
            {
                using var command = Command("SELECT data, hash, root, saved_at FROM saves WHERE user_id = $1", userId);
                using var reader = command.ExecuteReader();
                return reader.Read() ? new SaveCopy(reader.GetString(0), reader.GetString(1), reader.GetString(2), At(reader.GetInt64(3))) : null;
            }

            /// <summary>
            /// Holds the earlier copies that PutSave set aside, newest first; the current one comes
            /// from Save.
            /// </summary>
            public IReadOnlyList<SaveCopy> SaveVersions(long userId)
            {
                using var command = Command("SELECT data, hash, root, saved_at FROM save_versions WHERE user_id = $1 ORDER BY id DESC", userId);
                using var reader = command.ExecuteReader();
                var list = new List<SaveCopy>();
                while (reader.Read()) list.Add(new SaveCopy(reader.GetString(0), reader.GetString(1), reader.GetString(2), At(reader.GetInt64(3))));
                return list;
            }

            /// <summary>
            /// Makes copy the user's current save and, if keep is positive, sets the replaced one
            /// aside. With keep at 2, versions A and B stored and C current, storing D adds C to
            /// the versions, drops A and leaves D in saves. A keep of 0 or less adds no version and
            /// trims none.
            /// </summary>
            public void PutSave(long userId, SaveCopy copy, int keep)
            {
                if (keep > 0)
                {
                    // Must run before the upsert below, which overwrites the row copied here. On a
                    // user's first save the SELECT finds nothing and no version is added.
                    Run("INSERT INTO save_versions (user_id, data, hash, root, saved_at) SELECT user_id, data, hash, root, saved_at FROM saves WHERE user_id = $1", userId);
                    // Runs after the insert so that the copy just added counts as one of the
                    // newest.
                    Run("DELETE FROM save_versions WHERE user_id = $1 AND id NOT IN (SELECT id FROM save_versions WHERE user_id = $1 ORDER BY id DESC LIMIT $2)",
                        userId, keep);
                }
                Run("INSERT INTO saves (user_id, data, hash, root, saved_at) VALUES ($1, $2, $3, $4, $5) "
                    + "ON CONFLICT (user_id) DO UPDATE SET data = excluded.data, hash = excluded.hash, root = excluded.root, saved_at = excluded.saved_at",
                    userId, copy.Data, copy.Hash, copy.RootFields, Millis(copy.SavedAt));
            }
        }
    }
}
