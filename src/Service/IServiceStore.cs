using System;
using System.Collections.Generic;

namespace Service
{
    /// <summary>A value that a write replaced, kept with the time it was replaced.</summary>
    public sealed record TreeVersion(DateTimeOffset ReplacedAt, TreeValue Value);

    /// <summary>
    /// A record: the subtree at the path of the rule that decides writes there. Its owner is the path's <c>$uid</c>
    /// segment (null without one), its size the sum of its leaves' sizes (<see cref="StoreRecords.LeafBytes"/>), and
    /// its stamp a counter that every write at, below or above its path moves on.
    /// </summary>
    public sealed record RecordInfo(string? Owner, long Bytes, long Stamp);

    /// <summary>What a store answers inside a read or a write: one consistent state.</summary>
    public interface IStoreReader
    {
        /// <summary>The value at <paramref name="path"/>, or null when there is none.</summary>
        TreeValue? Read(TreePath path);

        /// <summary>The record at <paramref name="path"/>, or null when it holds nothing.</summary>
        RecordInfo? Record(TreePath path);

        /// <summary>The sizes of the leaves at and below <paramref name="path"/>, added up, reading no value.</summary>
        long SubtreeBytes(TreePath path);

        /// <summary>
        /// The sizes of one owner's records, added up (its kept versions apart): a total the store keeps as the records
        /// change, so reading it adds nothing up.
        /// </summary>
        long OwnerBytes(string owner);

        /// <summary>The kept replaced values of <paramref name="path"/>, newest first.</summary>
        IReadOnlyList<TreeVersion> Versions(TreePath path);

        /// <summary>The store's own master key of the id tokens; null where it was never set up or the key is configured.</summary>
        byte[]? TokenKey { get; }

        /// <summary>The key generation: 0 in a store never set up; a reset moves it on.</summary>
        long KeyGeneration { get; }

        /// <summary>The administrator's remote configuration (a JSON object of texts), or null for the content's.</summary>
        string? ConfigOverride { get; }

        /// <summary>The failed password sign-ins of one account (its address), or null.</summary>
        AccountBackoff? Backoff(string account);

        /// <summary>The client addresses the account (its address) signed in from, as they were put; none for an account never signed in.</summary>
        IReadOnlyList<KnownClient> KnownClients(string account);

        ServiceUser? User(string uid);

        /// <summary>The user with this address (already trimmed and in lower case), or null.</summary>
        ServiceUser? UserByEmail(string email);

        ServiceUser? UserBySocialId(string socialId);

        /// <summary>The session of a refresh token's hash, or null.</summary>
        RefreshSession? RefreshSession(string tokenHash);

        /// <summary>The grant of a social access token's hash, or null.</summary>
        SocialGrant? SocialGrant(string tokenHash);

        SaveUser? SaveUser(long id);

        SaveUser? SaveUserByPlatform(string platform, string platformUser);

        SaveUser? SaveUserBySocialId(string socialUserId);

        SaveSession? SaveSession(string tokenHash);

        /// <summary>The user's stored copy, or null.</summary>
        SaveCopy? Save(long userId);

        /// <summary>The user's replaced copies, newest first.</summary>
        IReadOnlyList<SaveCopy> SaveVersions(long userId);
    }

    /// <summary>The changes of one write; they take effect together when the write's work returns, or not at all.</summary>
    public interface IStoreWriter : IStoreReader
    {
        /// <summary>
        /// Replaces the whole value at <paramref name="path"/>; null deletes it and prunes emptied parents. Every leaf
        /// it removes (below the path, and a leaf on the way that becomes a branch) is told to <paramref name="removed"/>
        /// with its size. The records' sizes are the caller's to keep (<see cref="StoreRecords.Replace"/>).
        /// </summary>
        void Replace(TreePath path, TreeValue? value, Action<string, long>? removed = null);

        /// <summary>
        /// Moves the size of the record at <paramref name="path"/> by <paramref name="delta"/> and its stamp on by one,
        /// making the record (of that size, for <paramref name="owner"/>) where there is none; a record left with
        /// nothing goes. The owner's total (<see cref="IStoreReader.OwnerBytes"/>) moves with it. Given a
        /// <paramref name="stamp"/>, only while the record's stamp is that one (0: while there is no record): otherwise
        /// it changes nothing and gives false.
        /// </summary>
        bool ChangeRecord(TreePath path, string? owner, long delta, long? stamp = null);

        /// <summary>Moves the stamp of the record at <paramref name="path"/> on by one, where there is one.</summary>
        void TouchRecord(TreePath path);

        /// <summary>
        /// Keeps <paramref name="version"/> as the newest replaced value of the path, and at most <paramref name="keep"/>;
        /// its size, <paramref name="bytes"/> (<see cref="StoreRecords.VersionBytes"/>, measured by the caller before the
        /// write), counts towards <paramref name="owner"/>.
        /// </summary>
        void KeepVersion(TreePath path, TreeVersion version, long bytes, int keep, string? owner);

        /// <summary>Drops the owner's kept versions, oldest first, until their sizes add up to at most <paramref name="budget"/>.</summary>
        void TrimVersions(string owner, long budget);

        void SetTokenKey(byte[] key);

        void SetKeyGeneration(long generation);

        void SetConfigOverride(string? json);

        /// <summary>Keeps an account's failures; null forgets them.</summary>
        void PutBackoff(string account, AccountBackoff? backoff);

        /// <summary>Replaces the account's known client addresses; none forgets them.</summary>
        void PutKnownClients(string account, IReadOnlyList<KnownClient> clients);

        /// <summary>
        /// Holds the sign-ins of one account (its address) until this write ends, so that its attempts are counted one
        /// after another across instances of a shared store; nothing to do where writes are serialised anyway.
        /// </summary>
        void LockAccount(string account);

        /// <summary>Drops the accounts whose last failure is older than <paramref name="before"/> and that wait no more.</summary>
        int SweepBackoff(DateTimeOffset before, DateTimeOffset now);

        /// <summary>
        /// Holds the writes of the record at <paramref name="path"/> until this write ends, so that one record's writes
        /// queue across instances of a shared store while others run beside them; nothing to do where writes are
        /// serialised anyway.
        /// </summary>
        void LockRecord(TreePath path);

        /// <summary>
        /// Holds the writes that count towards <paramref name="owner"/>'s quota until this write ends, so that writes of
        /// one owner to different records see each other's sizes across instances of a shared store; taken after
        /// <see cref="LockRecord"/>. Nothing to do where writes are serialised anyway.
        /// </summary>
        void LockOwner(string owner);

        /// <summary>Adds a user, or replaces the one with its uid (its address and social id move with it).</summary>
        void PutUser(ServiceUser user);

        void PutRefreshSession(string tokenHash, RefreshSession session);

        /// <summary>
        /// Holds the refreshes and sign-outs of one refresh family until this write ends, so that they are judged one
        /// after another across instances of a shared store (a session read again after it is the latest); nothing to do
        /// where writes are serialised anyway.
        /// </summary>
        void LockRefreshFamily(string family);

        /// <summary>Spends the token of <paramref name="tokenHash"/> at <paramref name="spentAt"/> for a new one of its family.</summary>
        void RotateRefresh(string tokenHash, DateTimeOffset spentAt, string successorHash, RefreshSession successor);

        /// <summary>Revokes one token: spent, with no successor.</summary>
        void RevokeRefresh(string tokenHash, DateTimeOffset at);

        /// <summary>Revokes every token of a family.</summary>
        void RevokeRefreshFamily(string family, DateTimeOffset at);

        /// <summary>Drops the refresh tokens that expired by <paramref name="now"/>, spent, revoked or not; gives how many.</summary>
        int SweepRefresh(DateTimeOffset now);

        void PutSocialGrant(string tokenHash, SocialGrant grant);

        void DeleteSocialGrant(string tokenHash);

        /// <summary>Adds a save user for a platform identity, with the next free id (from 1).</summary>
        SaveUser AddSaveUser(string platform, string platformUser);

        /// <summary>Replaces the save user with its id (a social user linked, say).</summary>
        void PutSaveUser(SaveUser user);

        void PutSaveSession(string tokenHash, SaveSession session);

        /// <summary>Stores the user's copy; the one it replaces joins the kept copies, at most <paramref name="keep"/>.</summary>
        void PutSave(long userId, SaveCopy copy, int keep);

        /// <summary>
        /// Drops everything the store holds: the tree, its records, the kept versions, the key and its generation, the
        /// configuration override, users, sessions, backoff, known client addresses and saves.
        /// </summary>
        void Clear();
    }

    /// <summary>
    /// Where the service core keeps its state. Any thread may call at any time: writes are serialised, each is atomic
    /// (work that throws leaves the store as it was), and a read never sees half a write. A store that cannot reach its
    /// storage answers <c>unavailable</c>.
    /// </summary>
    public interface IServiceStore : IDisposable
    {
        T Read<T>(Func<IStoreReader, T> read);

        T Write<T>(Func<IStoreWriter, T> write);

        /// <summary>The keys of the children at <paramref name="path"/>, in key order.</summary>
        IReadOnlyList<string> Children(TreePath path) => Read(r =>
        {
            var value = r.Read(path);
            var keys = new List<string>(value?.ChildCount ?? 0);
            for (int i = 0; i < (value?.ChildCount ?? 0); i++) keys.Add(value!.KeyAt(i));
            return (IReadOnlyList<string>)keys;
        });
    }
}
