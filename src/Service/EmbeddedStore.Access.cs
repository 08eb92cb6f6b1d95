/*
 * Gives one operation its view of the store's State. Reader answers lookups from the State it
 * holds in Current; Writer derives from it and swaps Current for a changed copy at each step, so
 * reads made on a writer see its own earlier writes. Dictionaries are replaced, not edited, so a
 * State handed out earlier stays as it was. When the operation is done, Build gives the resulting
 * State and Changed tells whether a step reported a change. The writer takes no locks: it reads
 * Current and then assigns it, which holds only while writes are serialised.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Text.Json;
using Stage;

namespace Service
{
    /// <summary>An operation's view of the state: the reader over one state, the writer building the next from it.</summary>
    public sealed partial class EmbeddedStore
    {
        private class Reader : IStoreReader
        {
            public Reader(State state) => Current = state;

            /// <summary>
            /// The setter is there for Writer, which builds each new State from this one; Reader
            /// itself assigns it only in the constructor.
            /// </summary>
            protected State Current { get; set; }

            /// <summary>
            /// A null Tree stands for an empty store, so reading any path then gives null.
            /// </summary>
            public TreeValue? Read(TreePath path) => Current.Tree?.Get(path);

            public RecordInfo? Record(TreePath path) => Current.Records.GetValueOrDefault(path.ToString());

            /// <summary>
            /// Worked out from the stored subtree at each call, not from the byte counts in
            /// Records, so the cost grows with the subtree.
            /// </summary>
            public long SubtreeBytes(TreePath path) => StoreRecords.Bytes(path, Read(path));

            /// <summary>
            /// Reads the running total that ChangeRecord keeps up; an owner without an entry counts
            /// as 0.
            /// </summary>
            public long OwnerBytes(string owner) => Current.OwnerTotals.GetValueOrDefault(owner);

            /// <summary>
            /// Newest first, because KeepVersion inserts at the front; a path with no history gives
            /// an empty list, not null.
            /// </summary>
            public IReadOnlyList<TreeVersion> Versions(TreePath path)
                => Current.Versions.TryGetValue(path.ToString(), out var list) ? list : System.Array.Empty<TreeVersion>();

            /// <summary>
            /// Hands out a copy, so a caller that overwrites the array does not alter the key
            /// inside the State.
            /// </summary>
            public byte[]? TokenKey => Current.Key is { } key ? (byte[])key.Clone() : null;

            public long KeyGeneration => Current.Generation;

            public string? ConfigOverride => Current.Config;

            public AccountBackoff? Backoff(string account) => Current.Backoffs.GetValueOrDefault(account);

            public IReadOnlyList<KnownClient> KnownClients(string account)
                => Current.KnownClients.TryGetValue(account, out var list) ? list : System.Array.Empty<KnownClient>();

            public ServiceUser? User(string uid) => Current.Users.GetValueOrDefault(uid);

            /// <summary>
            /// Takes two steps, email to uid and uid to user, and gives null if either lookup
            /// misses.
            /// </summary>
            public ServiceUser? UserByEmail(string email) => Current.Emails.TryGetValue(email, out var uid) ? User(uid) : null;

            public ServiceUser? UserBySocialId(string socialId) => Current.Socials.TryGetValue(socialId, out var uid) ? User(uid) : null;

            public RefreshSession? RefreshSession(string tokenHash) => Current.Refresh.GetValueOrDefault(tokenHash);

            public SocialGrant? SocialGrant(string tokenHash) => Current.Grants.GetValueOrDefault(tokenHash);

            public SaveUser? SaveUser(long id) => Current.SaveUsers.GetValueOrDefault(id);

            /// <summary>
            /// The lookup key joins both parts through State.PlatformKey, so the same platformUser
            /// on two platforms can belong to two users.
            /// </summary>
            public SaveUser? SaveUserByPlatform(string platform, string platformUser)
                => Current.Platforms.TryGetValue(State.PlatformKey(platform, platformUser), out var id) ? SaveUser(id) : null;

            public SaveUser? SaveUserBySocialId(string socialUserId) => Current.SaveSocials.TryGetValue(socialUserId, out var id) ? SaveUser(id) : null;

            public SaveSession? SaveSession(string tokenHash) => Current.SaveSessions.GetValueOrDefault(tokenHash);

            public SaveCopy? Save(long userId) => Current.Saves.GetValueOrDefault(userId);

            /// <summary>
            /// Newest first, as PutSave inserts at the front; the current copy is not in this list
            /// but in Save.
            /// </summary>
            public IReadOnlyList<SaveCopy> SaveVersions(long userId)
                => Current.SaveVersions.TryGetValue(userId, out var list) ? list : System.Array.Empty<SaveCopy>();
        }

        private sealed class Writer : Reader, IStoreWriter
        {
            public Writer(State state)
                : base(state)
            {
            }

            /// <summary>
            /// Goes from false to true and is not reset. ChangeRecord and TouchRecord replace
            /// Current without setting it; what they alter, Records and OwnerTotals, is not written
            /// by Encode.
            /// </summary>
            public bool Changed { get; private set; }

            /// <summary>
            /// Without any change this is the very State given to the constructor.
            /// </summary>
            public State Build() => Current;

            /// <summary>
            /// Sets or, with a null value, deletes what is at the path. The removed callback gets
            /// the path and byte size of each leaf that goes, read from the old tree, so it has to
            /// run before the new tree is built.
            /// </summary>
            public void Replace(TreePath path, TreeValue? value, Action<string, long>? removed = null)
            {
                if (removed is not null)
                {
                    // A leaf on the way becomes a branch (or, for a delete, goes): it is removed as the subtree is.
                    var node = Current.Tree;
                    // At step i, node is what stands at Prefix(i). For a/b/c with a leaf at a,
                    // step 0 moves from the root to a, and step 1 finds a leaf and reports it as
                    // Prefix(1). If the loop runs to its end, node is the subtree at the path
                    // itself.
                    for (int i = 0; i < path.Count && node is not null; i++)
                    {
                        if (!node.IsBranch)
                        {
                            var at = path.Prefix(i).ToString();
                            removed(at, StoreRecords.LeafBytes(at, node));
                            // Without this, the call to Leaves below would report the same leaf
                            // again, under the full path instead of its own.
                            node = null;
                            break;
                        }
                        node = node.Child(path[i]);
                    }
                    StoreRecords.Leaves(path.ToString(), node, (p, leaf) => removed(p, StoreRecords.LeafBytes(p, leaf)));
                }
                var tree = TreeValue.Replace(Current.Tree, path, 0, value);
                // The same reference back means the tree did not change, so Changed stays as it
                // is.
                if (ReferenceEquals(tree, Current.Tree)) return;
                Current = Current with { Tree = tree };
                Changed = true;
            }

            /// <summary>
            /// Adds delta to a path's byte count and to the owner's total. With a stamp given it is
            /// a compare-and-set: on a mismatch it returns false and changes nothing. A missing
            /// record counts as stamp 0, so passing 0 succeeds for a path without a record.
            /// </summary>
            public bool ChangeRecord(TreePath path, string? owner, long delta, long? stamp = null)
            {
                var key = path.ToString();
                var old = Current.Records.GetValueOrDefault(key);
                if (stamp is { } expected && (old?.Stamp ?? 0) != expected) return false;
                long bytes = (old?.Bytes ?? 0) + delta;
                // Both parts are worked out from the old Current and assigned together. With 100
                // bytes at stamp 3, a delta of -40 leaves 60 bytes at stamp 4, while -100 reaches
                // 0 and removes the record, so a later one starts again at stamp 1. The record
                // takes the owner passed in, not the earlier one.
                Current = Current with
                {
                    Records = bytes <= 0 ? Current.Records.Remove(key) : Current.Records.SetItem(key, new RecordInfo(owner, bytes, (old?.Stamp ?? 0) + 1)),
                    OwnerTotals = owner is null || delta == 0 ? Current.OwnerTotals : Current.OwnerTotals.SetItem(owner, Current.OwnerTotals.GetValueOrDefault(owner) + delta),
                };
                return true;
            }

            /// <summary>
            /// Raises the stamp and leaves owner and bytes alone, so a ChangeRecord call that still
            /// expects the former stamp returns false. A path without a record is left without one.
            /// </summary>
            public void TouchRecord(TreePath path)
            {
                var key = path.ToString();
                if (Current.Records.TryGetValue(key, out var old))
                    Current = Current with { Records = Current.Records.SetItem(key, old with { Stamp = old.Stamp + 1 }) };
            }

            public void KeepVersion(TreePath path, TreeVersion version, long bytes, int keep, string? owner)
            {
                // With nothing to keep, the versions already held stay too; they are not cleared.
                if (keep <= 0) return;
                var key = path.ToString();
                var list = Current.Versions.TryGetValue(key, out var old) ? old : ImmutableArray<TreeVersion>.Empty;
                list = list.Insert(0, version);
                // With keep at 3 and three versions held, the insert makes four and RemoveRange(3,
                // 1) drops the last, which is the oldest.
                if (list.Length > keep) list = list.RemoveRange(keep, list.Length - keep);
                // A null owner leaves the recorded one in place. TrimVersions finds versions
                // through VersionOwners, so a path never given an owner is outside its budget.
                Current = Current with
                {
                    Versions = Current.Versions.SetItem(key, list),
                    VersionOwners = owner is null ? Current.VersionOwners : Current.VersionOwners.SetItem(key, owner),
                };
                Changed = true;
            }

            /// <summary>
            /// Brings the kept versions of one owner, over all their paths, down to the budget by
            /// dropping the oldest first. Sizes of 40 (oldest), 30 and 50 with a budget of 90 sum
            /// to 120; dropping the 40 leaves 80, and the loop stops.
            /// </summary>
            public void TrimVersions(string owner, long budget)
            {
                var kept = new List<(DateTimeOffset At, string Path, int Index, long Bytes)>();
                long total = 0;
                foreach (var (path, who) in Current.VersionOwners)
                {
                    // An owner entry can outlive its list, since trimming removes a path from
                    // Versions but not from VersionOwners.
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
                // Holds, for each path, the lowest index to drop; everything from there to the end
                // of the list goes. This matches the bytes subtracted as long as a list's times do
                // not rise towards its end. On equal times the sort puts the higher index first,
                // so the tail goes before the head.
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
                    // A list of four cut from 2 keeps entries 0 and 1. A cut from 0 would leave an
                    // empty list, so the key is removed instead.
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

            /// <summary>
            /// A null backoff removes the account's entry.
            /// </summary>
            public void PutBackoff(string account, AccountBackoff? backoff)
            {
                Current = Current with { Backoffs = backoff is null ? Current.Backoffs.Remove(account) : Current.Backoffs.SetItem(account, backoff) };
                Changed = true;
            }

            public void PutKnownClients(string account, IReadOnlyList<KnownClient> clients)
            {
                ArgumentNullException.ThrowIfNull(clients);
                // An empty list removes the entry, which Reader reports as an empty list anyway.
                // ToImmutableArray takes a snapshot, so later edits to the caller's list do not
                // reach the State.
                Current = Current with
                {
                    KnownClients = clients.Count == 0 ? Current.KnownClients.Remove(account) : Current.KnownClients.SetItem(account, clients.ToImmutableArray()),
                };
                Changed = true;
            }

            /// <summary>Writes are serialised already.</summary>
            public void LockAccount(string account)
            {
            }

            /// <summary>
            /// An entry goes only when both hold: its At is earlier than before, and its Until has
            /// been reached. A long-running backoff therefore survives however old its At is. Until
            /// equal to now counts as over; At equal to before is kept.
            /// </summary>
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

            /// <summary>Writes are serialised already.</summary>
            public void LockOwner(string owner)
            {
            }

            public void SetTokenKey(byte[] key)
            {
                ArgumentNullException.ThrowIfNull(key);
                // Copied on the way in as on the way out, so the caller may reuse or wipe its
                // array.
                Current = Current with { Key = (byte[])key.Clone() };
                Changed = true;
            }

            public void PutUser(ServiceUser user)
            {
                ArgumentNullException.ThrowIfNull(user);
                // Goes through WithUser rather than setting Users alone, because UserByEmail and
                // UserBySocialId depend on the Emails and Socials lookups.
                Current = Current.WithUser(user);
                Changed = true;
            }

            public void PutRefreshSession(string tokenHash, RefreshSession session)
            {
                Current = Current with { Refresh = Current.Refresh.SetItem(tokenHash, session) };
                Changed = true;
            }

            /// <summary>Writes are serialised already.</summary>
            public void LockRefreshFamily(string family)
            {
            }

            /// <summary>
            /// Stores the successor and marks the old session as spent in one assignment, so no
            /// State holds just one of the two. The old session stays, linked to its successor's
            /// hash, until SweepRefresh finds it expired. The successor is stored even if the old
            /// hash is unknown.
            /// </summary>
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
                // Keeps an earlier spent time if there is one, and clears the successor, so the
                // session ends up spent with nothing following it.
                Current = Current with { Refresh = Current.Refresh.SetItem(tokenHash, old with { SpentAt = old.SpentAt ?? at, Successor = null }) };
                Changed = true;
            }

            public void RevokeRefreshFamily(string family, DateTimeOffset at)
            {
                // The loop walks the dictionary in Current while the changes gather in this local,
                // so the enumeration is not disturbed.
                var refresh = Current.Refresh;
                foreach (var (hash, session) in Current.Refresh)
                    if (session.Family == family && !session.IsRevoked) refresh = refresh.SetItem(hash, session with { SpentAt = session.SpentAt ?? at, Successor = null });
                Current = Current with { Refresh = refresh };
                Changed = true;
            }

            /// <summary>
            /// Looks only at expiry, so spent and revoked sessions stay until then. One that
            /// expires exactly at now is removed.
            /// </summary>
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
                // The id comes from the State, and nothing here moves NextSaveId on; that is left
                // to WithSaveUser.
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

            /// <summary>
            /// Makes copy the current one and moves the copy it replaces to the front of the
            /// versions. A first save has nothing to move. With keep at 0 or less the replaced copy
            /// is lost, and older versions stay as they are.
            /// </summary>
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
                // Replaces the whole State, not just the tree, so users, sessions, saves and the
                // token key do not carry over.
                Current = State.Empty;
                Changed = true;
            }
        }
    }
}
