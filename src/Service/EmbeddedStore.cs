using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    /// <summary>
    /// The store of the in-process service: its state lives in memory and in one JSON file, written atomically before a
    /// write answers. A failed file write undoes the write and answers <c>unavailable</c>, so the store never answers
    /// what its file does not hold. A file that does not read is kept aside as "…damaged-&lt;UTC stamp&gt;" and the
    /// store starts anew; a file the file system cannot read is left alone, and the store stays closed (every
    /// operation answers <c>unavailable</c>) until a later operation opens it. The records' sizes are counted anew from the
    /// tree each time the file is opened, and their stamps start there; they are never stored.
    /// </summary>
    public sealed partial class EmbeddedStore : IServiceStore
    {
        private readonly object m_gate = new();
        private readonly string m_path;
        private readonly Action<ServiceLogKind, string> m_log;
        private readonly AccessRules m_rules;
        private volatile State? m_state;
        private bool m_disposed;

        /// <param name="rules">The access rules, whose write rules make the records.</param>
        public EmbeddedStore(string filePath, AccessRules rules, Action<ServiceLogKind, string>? log = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(filePath);
            ArgumentNullException.ThrowIfNull(rules);
            m_path = Path.GetFullPath(filePath);
            m_rules = rules;
            m_log = log ?? ServiceLog.StandardError;
        }

        public string FilePath => m_path;

        public T Read<T>(Func<IStoreReader, T> read)
        {
            ArgumentNullException.ThrowIfNull(read);
            var state = m_state ?? Open();
            return read(new Reader(state));
        }

        public T Write<T>(Func<IStoreWriter, T> write)
        {
            ArgumentNullException.ThrowIfNull(write);
            lock (m_gate)
            {
                var state = m_state ?? OpenLocked();
                var writer = new Writer(state);
                var result = write(writer);
                if (writer.Changed)
                {
                    var next = writer.Build();
                    Save(next);
                    m_state = next;
                }
                return result;
            }
        }

        public void Dispose()
        {
            lock (m_gate)
            {
                m_disposed = true;
                m_state = null;
            }
        }

        private State Open()
        {
            lock (m_gate) return OpenLocked();
        }

        private State OpenLocked()
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            if (m_state is { } open) return open;
            AtomicFile.DiscardLeftover(m_path);
            byte[] bytes;
            try
            {
                // Anything but a regular file of a sane size is refused unopened, and left as it is.
                if (RegularFile.Stat(m_path, out _) == FileKind.Missing) return m_state = State.Empty;
                bytes = RegularFile.ReadAllBytes(m_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"{m_path}: the service's data file cannot be read ({e.Message.TrimEnd('.')}).", e);
            }
            try
            {
                return m_state = Counted(Decode(bytes));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException
                or ServiceException or OverflowException or KeyNotFoundException)
            {
                var aside = $"{m_path}.damaged-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
                var damage = Damage(e);
                try
                {
                    File.Move(m_path, aside);
                }
                catch (Exception move) when (move is IOException or UnauthorizedAccessException)
                {
                    // It may be the only copy of everything: never start anew over it.
                    throw new ServiceException(ServiceErrors.Unavailable,
                        $"The service's data file is damaged ({damage}) and cannot be kept aside ({move.Message}).", e);
                }
                m_log(ServiceLogKind.Error, $"The service's data file is damaged ({damage}); it was kept as \"{Path.GetFileName(aside)}\" and the service starts anew.");
                return m_state = State.Empty;
            }
        }

        /// <summary>What is wrong with a damaged file in the store's own words, never a character of the file.</summary>
        private static string Damage(Exception e) => e switch
        {
            JsonException json => SettingsJson.Where(json),
            InvalidDataException or ServiceException => e.Message,
            _ => e.GetType().Name,
        };

        /// <summary>The state with its records counted from its tree, and its kept versions given their owners.</summary>
        private State Counted(State state)
        {
            var leaves = new List<KeyValuePair<string, long>>();
            StoreRecords.Leaves(string.Empty, state.Tree, (path, leaf) => leaves.Add(new(path, StoreRecords.LeafBytes(path, leaf))));
            var owners = ImmutableDictionary.CreateBuilder<string, string>(StringComparer.Ordinal);
            foreach (var path in state.Versions.Keys)
                if (m_rules.RecordOf(TreePath.Parse(path))?.Owner is { } owner) owners[path] = owner;
            return state with
            {
                Records = StoreRecords.Count(m_rules, leaves).ToImmutableDictionary(StringComparer.Ordinal),
                VersionOwners = owners.ToImmutable(),
            };
        }

        private void Save(State state)
        {
            try
            {
                AtomicFile.WriteAllBytes(m_path, Encode(state));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"{m_path}: the service's data file cannot be written ({e.Message.TrimEnd('.')}).", e);
            }
        }

        /// <summary>One published state: immutable, so readers share it without locks.</summary>
        private sealed record State
        {
            public static readonly State Empty = new();

            public TreeValue? Tree { get; init; }

            public ImmutableDictionary<string, ImmutableArray<TreeVersion>> Versions { get; init; } =
                ImmutableDictionary.Create<string, ImmutableArray<TreeVersion>>(StringComparer.Ordinal);

            public byte[]? Key { get; init; }

            public long Generation { get; init; }

            public string? Config { get; init; }

            public ImmutableDictionary<string, AccountBackoff> Backoffs { get; init; } = ImmutableDictionary.Create<string, AccountBackoff>(StringComparer.Ordinal);

            public ImmutableDictionary<string, RecordInfo> Records { get; init; } = ImmutableDictionary.Create<string, RecordInfo>(StringComparer.Ordinal);

            /// <summary>The owner of each path with kept versions; never stored.</summary>
            public ImmutableDictionary<string, string> VersionOwners { get; init; } = ImmutableDictionary.Create<string, string>(StringComparer.Ordinal);

            public ImmutableDictionary<string, ServiceUser> Users { get; init; } = ImmutableDictionary.Create<string, ServiceUser>(StringComparer.Ordinal);

            /// <summary>Address to uid and social id to uid: indexes of <see cref="Users"/>, never stored.</summary>
            public ImmutableDictionary<string, string> Emails { get; init; } = ImmutableDictionary.Create<string, string>(StringComparer.Ordinal);

            public ImmutableDictionary<string, string> Socials { get; init; } = ImmutableDictionary.Create<string, string>(StringComparer.Ordinal);

            public ImmutableDictionary<string, RefreshSession> Refresh { get; init; } = ImmutableDictionary.Create<string, RefreshSession>(StringComparer.Ordinal);

            public ImmutableDictionary<string, SocialGrant> Grants { get; init; } = ImmutableDictionary.Create<string, SocialGrant>(StringComparer.Ordinal);

            public ImmutableDictionary<long, SaveUser> SaveUsers { get; init; } = ImmutableDictionary<long, SaveUser>.Empty;

            /// <summary>Platform identity ("platform\nuser") to save user, and social user to save user: indexes, never stored.</summary>
            public ImmutableDictionary<string, long> Platforms { get; init; } = ImmutableDictionary.Create<string, long>(StringComparer.Ordinal);

            public ImmutableDictionary<string, long> SaveSocials { get; init; } = ImmutableDictionary.Create<string, long>(StringComparer.Ordinal);

            public long NextSaveId { get; init; } = 1;

            public ImmutableDictionary<string, SaveSession> SaveSessions { get; init; } = ImmutableDictionary.Create<string, SaveSession>(StringComparer.Ordinal);

            public ImmutableDictionary<long, SaveCopy> Saves { get; init; } = ImmutableDictionary<long, SaveCopy>.Empty;

            public ImmutableDictionary<long, ImmutableArray<SaveCopy>> SaveVersions { get; init; } = ImmutableDictionary<long, ImmutableArray<SaveCopy>>.Empty;

            public static string PlatformKey(string platform, string user) => platform + "\n" + user;

            public State WithSaveUser(SaveUser user)
            {
                var socials = SaveSocials;
                if (SaveUsers.TryGetValue(user.Id, out var old) && old.SocialUserId is not null) socials = socials.Remove(old.SocialUserId);
                if (user.SocialUserId is not null) socials = socials.SetItem(user.SocialUserId, user.Id);
                return this with
                {
                    SaveUsers = SaveUsers.SetItem(user.Id, user),
                    Platforms = Platforms.SetItem(PlatformKey(user.Platform, user.PlatformUser), user.Id),
                    SaveSocials = socials,
                    NextSaveId = Math.Max(NextSaveId, user.Id + 1),
                };
            }

            public State WithUser(ServiceUser user)
            {
                var emails = Emails;
                var socials = Socials;
                if (Users.TryGetValue(user.Uid, out var old))
                {
                    if (old.Email is not null) emails = emails.Remove(old.Email);
                    if (old.SocialId is not null) socials = socials.Remove(old.SocialId);
                }
                if (user.Email is not null) emails = emails.SetItem(user.Email, user.Uid);
                if (user.SocialId is not null) socials = socials.SetItem(user.SocialId, user.Uid);
                return this with { Users = Users.SetItem(user.Uid, user), Emails = emails, Socials = socials };
            }
        }

        private class Reader : IStoreReader
        {
            public Reader(State state) => Current = state;

            protected State Current { get; set; }

            public TreeValue? Read(TreePath path) => Current.Tree?.Get(path);

            public RecordInfo? Record(TreePath path) => Current.Records.GetValueOrDefault(path.ToString());

            public long SubtreeBytes(TreePath path) => StoreRecords.Bytes(path, Read(path));

            public long OwnerBytes(string owner)
            {
                long total = 0;
                foreach (var (_, record) in Current.Records)
                    if (record.Owner == owner) total += record.Bytes;
                return total;
            }

            public IReadOnlyList<TreeVersion> Versions(TreePath path)
                => Current.Versions.TryGetValue(path.ToString(), out var list) ? list : System.Array.Empty<TreeVersion>();

            public byte[]? TokenKey => Current.Key is { } key ? (byte[])key.Clone() : null;

            public long KeyGeneration => Current.Generation;

            public string? ConfigOverride => Current.Config;

            public AccountBackoff? Backoff(string account) => Current.Backoffs.GetValueOrDefault(account);

            public ServiceUser? User(string uid) => Current.Users.GetValueOrDefault(uid);

            public ServiceUser? UserByEmail(string email) => Current.Emails.TryGetValue(email, out var uid) ? User(uid) : null;

            public ServiceUser? UserBySocialId(string socialId) => Current.Socials.TryGetValue(socialId, out var uid) ? User(uid) : null;

            public RefreshSession? RefreshSession(string tokenHash) => Current.Refresh.GetValueOrDefault(tokenHash);

            public SocialGrant? SocialGrant(string tokenHash) => Current.Grants.GetValueOrDefault(tokenHash);

            public SaveUser? SaveUser(long id) => Current.SaveUsers.GetValueOrDefault(id);

            public SaveUser? SaveUserByPlatform(string platform, string platformUser)
                => Current.Platforms.TryGetValue(State.PlatformKey(platform, platformUser), out var id) ? SaveUser(id) : null;

            public SaveUser? SaveUserBySocialId(string socialUserId) => Current.SaveSocials.TryGetValue(socialUserId, out var id) ? SaveUser(id) : null;

            public SaveSession? SaveSession(string tokenHash) => Current.SaveSessions.GetValueOrDefault(tokenHash);

            public SaveCopy? Save(long userId) => Current.Saves.GetValueOrDefault(userId);

            public IReadOnlyList<SaveCopy> SaveVersions(long userId)
                => Current.SaveVersions.TryGetValue(userId, out var list) ? list : System.Array.Empty<SaveCopy>();
        }

        private sealed class Writer : Reader, IStoreWriter
        {
            public Writer(State state)
                : base(state)
            {
            }

            public bool Changed { get; private set; }

            public State Build() => Current;

            public void Replace(TreePath path, TreeValue? value, Action<string, long>? removed = null)
            {
                if (removed is not null)
                {
                    // A leaf on the way becomes a branch (or, for a delete, goes): it is removed as the subtree is.
                    var node = Current.Tree;
                    for (int i = 0; i < path.Count && node is not null; i++)
                    {
                        if (!node.IsBranch)
                        {
                            var at = path.Prefix(i).ToString();
                            removed(at, StoreRecords.LeafBytes(at, node));
                            node = null;
                            break;
                        }
                        node = node.Child(path[i]);
                    }
                    StoreRecords.Leaves(path.ToString(), node, (p, leaf) => removed(p, StoreRecords.LeafBytes(p, leaf)));
                }
                var tree = TreeValue.Replace(Current.Tree, path, 0, value);
                if (ReferenceEquals(tree, Current.Tree)) return;
                Current = Current with { Tree = tree };
                Changed = true;
            }

            public void ChangeRecord(TreePath path, string? owner, long delta)
            {
                var key = path.ToString();
                var old = Current.Records.GetValueOrDefault(key);
                long bytes = (old?.Bytes ?? 0) + delta;
                Current = Current with
                {
                    Records = bytes <= 0 ? Current.Records.Remove(key) : Current.Records.SetItem(key, new RecordInfo(owner, bytes, (old?.Stamp ?? 0) + 1)),
                };
            }

            public void TouchRecord(TreePath path)
            {
                var key = path.ToString();
                if (Current.Records.TryGetValue(key, out var old))
                    Current = Current with { Records = Current.Records.SetItem(key, old with { Stamp = old.Stamp + 1 }) };
            }

            public void KeepVersion(TreePath path, TreeVersion version, int keep, string? owner)
            {
                if (keep <= 0) return;
                var key = path.ToString();
                var list = Current.Versions.TryGetValue(key, out var old) ? old : ImmutableArray<TreeVersion>.Empty;
                list = list.Insert(0, version);
                if (list.Length > keep) list = list.RemoveRange(keep, list.Length - keep);
                Current = Current with
                {
                    Versions = Current.Versions.SetItem(key, list),
                    VersionOwners = owner is null ? Current.VersionOwners : Current.VersionOwners.SetItem(key, owner),
                };
                Changed = true;
            }

            public void TrimVersions(string owner, long budget)
            {
                var kept = new List<(DateTimeOffset At, string Path, int Index, long Bytes)>();
                long total = 0;
                foreach (var (path, who) in Current.VersionOwners)
                {
                    if (who != owner || !Current.Versions.TryGetValue(path, out var list)) continue;
                    for (int i = 0; i < list.Length; i++)
                    {
                        long bytes = StoreRecords.VersionBytes(list[i].Value);
                        kept.Add((list[i].ReplacedAt, path, i, bytes));
                        total += bytes;
                    }
                }
                if (total <= budget) return;
                // Oldest first; a list's later entries are its older ones.
                kept.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : b.Index.CompareTo(a.Index));
                var cut = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (_, path, index, bytes) in kept)
                {
                    if (total <= budget) break;
                    total -= bytes;
                    cut[path] = cut.TryGetValue(path, out int c) ? Math.Min(c, index) : index;
                }
                var versions = Current.Versions;
                foreach (var (path, from) in cut)
                {
                    var list = versions[path];
                    versions = from == 0 ? versions.Remove(path) : versions.SetItem(path, list.RemoveRange(from, list.Length - from));
                }
                Current = Current with { Versions = versions };
                Changed = true;
            }

            public void SetKeyGeneration(long generation)
            {
                Current = Current with { Generation = generation };
                Changed = true;
            }

            public void SetConfigOverride(string? json)
            {
                Current = Current with { Config = json };
                Changed = true;
            }

            public void PutBackoff(string account, AccountBackoff? backoff)
            {
                Current = Current with { Backoffs = backoff is null ? Current.Backoffs.Remove(account) : Current.Backoffs.SetItem(account, backoff) };
                Changed = true;
            }

            public int SweepBackoff(DateTimeOffset before, DateTimeOffset now)
            {
                var gone = new List<string>();
                foreach (var (account, b) in Current.Backoffs)
                    if (b.At < before && b.Until <= now) gone.Add(account);
                if (gone.Count == 0) return 0;
                Current = Current with { Backoffs = Current.Backoffs.RemoveRange(gone) };
                Changed = true;
                return gone.Count;
            }

            /// <summary>Writes are serialised already.</summary>
            public void LockRecord(TreePath path)
            {
            }

            public void SetTokenKey(byte[] key)
            {
                ArgumentNullException.ThrowIfNull(key);
                Current = Current with { Key = (byte[])key.Clone() };
                Changed = true;
            }

            public void PutUser(ServiceUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                Current = Current.WithUser(user);
                Changed = true;
            }

            public void PutRefreshSession(string tokenHash, RefreshSession session)
            {
                Current = Current with { Refresh = Current.Refresh.SetItem(tokenHash, session) };
                Changed = true;
            }

            public void RotateRefresh(string tokenHash, DateTimeOffset spentAt, string successorHash, RefreshSession successor)
            {
                var refresh = Current.Refresh.SetItem(successorHash, successor);
                if (refresh.TryGetValue(tokenHash, out var old)) refresh = refresh.SetItem(tokenHash, old with { SpentAt = spentAt, Successor = successorHash });
                Current = Current with { Refresh = refresh };
                Changed = true;
            }

            public void RevokeRefresh(string tokenHash, DateTimeOffset at)
            {
                if (!Current.Refresh.TryGetValue(tokenHash, out var old)) return;
                Current = Current with { Refresh = Current.Refresh.SetItem(tokenHash, old with { SpentAt = old.SpentAt ?? at, Successor = null }) };
                Changed = true;
            }

            public void RevokeRefreshFamily(string family, DateTimeOffset at)
            {
                var refresh = Current.Refresh;
                foreach (var (hash, session) in Current.Refresh)
                    if (session.Family == family && !session.IsRevoked) refresh = refresh.SetItem(hash, session with { SpentAt = session.SpentAt ?? at, Successor = null });
                Current = Current with { Refresh = refresh };
                Changed = true;
            }

            public int SweepRefresh(DateTimeOffset now)
            {
                var gone = new List<string>();
                foreach (var (hash, session) in Current.Refresh)
                    if (session.ExpiresAt <= now) gone.Add(hash);
                if (gone.Count == 0) return 0;
                Current = Current with { Refresh = Current.Refresh.RemoveRange(gone) };
                Changed = true;
                return gone.Count;
            }

            public void PutSocialGrant(string tokenHash, SocialGrant grant)
            {
                Current = Current with { Grants = Current.Grants.SetItem(tokenHash, grant) };
                Changed = true;
            }

            public void DeleteSocialGrant(string tokenHash)
            {
                if (!Current.Grants.ContainsKey(tokenHash)) return;
                Current = Current with { Grants = Current.Grants.Remove(tokenHash) };
                Changed = true;
            }

            public SaveUser AddSaveUser(string platform, string platformUser)
            {
                var user = new SaveUser(Current.NextSaveId, platform, platformUser);
                Current = Current.WithSaveUser(user);
                Changed = true;
                return user;
            }

            public void PutSaveUser(SaveUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                Current = Current.WithSaveUser(user);
                Changed = true;
            }

            public void PutSaveSession(string tokenHash, SaveSession session)
            {
                Current = Current with { SaveSessions = Current.SaveSessions.SetItem(tokenHash, session) };
                Changed = true;
            }

            public void PutSave(long userId, SaveCopy copy, int keep)
            {
                var versions = Current.SaveVersions;
                if (Current.Saves.TryGetValue(userId, out var old) && keep > 0)
                {
                    var list = (versions.TryGetValue(userId, out var kept) ? kept : ImmutableArray<SaveCopy>.Empty).Insert(0, old);
                    if (list.Length > keep) list = list.RemoveRange(keep, list.Length - keep);
                    versions = versions.SetItem(userId, list);
                }
                Current = Current with { Saves = Current.Saves.SetItem(userId, copy), SaveVersions = versions };
                Changed = true;
            }

            public void Clear()
            {
                Current = State.Empty;
                Changed = true;
            }
        }
    }
}
