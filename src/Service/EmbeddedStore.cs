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
            var records = StoreRecords.Count(m_rules, leaves).ToImmutableDictionary(StringComparer.Ordinal);
            var totals = ImmutableDictionary.CreateBuilder<string, long>(StringComparer.Ordinal);
            foreach (var (_, record) in records)
                if (record.Owner is { } owner) totals[owner] = totals.GetValueOrDefault(owner) + record.Bytes;
            return state with { Records = records, OwnerTotals = totals.ToImmutable(), VersionOwners = owners.ToImmutable() };
        }

        private void Save(State state)
        {
            try
            {
                // The file holds the id tokens' master key and the accounts' password hashes: its owner's alone.
                AtomicFile.WriteAllBytes(m_path, Encode(state), null, ownerOnly: true);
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

            /// <summary>Each account's known client addresses, as their keyed hashes.</summary>
            public ImmutableDictionary<string, ImmutableArray<KnownClient>> KnownClients { get; init; } =
                ImmutableDictionary.Create<string, ImmutableArray<KnownClient>>(StringComparer.Ordinal);

            public ImmutableDictionary<string, RecordInfo> Records { get; init; } = ImmutableDictionary.Create<string, RecordInfo>(StringComparer.Ordinal);

            /// <summary>The sizes of each owner's records, added up as they change; never stored.</summary>
            public ImmutableDictionary<string, long> OwnerTotals { get; init; } = ImmutableDictionary.Create<string, long>(StringComparer.Ordinal);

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
    }
}
