using System;

namespace Service
{
    public sealed partial class ServiceCore
    {
        /// <summary>How often a write judged outside the store's lock is judged again when its record moved meanwhile.</summary>
        public const int MaxJudgements = 3;

        /// <summary>
        /// What the kept copies of one record may cost its owner's writes a second at most; the records that want copies
        /// share the instance's <see cref="ServiceLimits.ServiceCopyBytesPerSecond"/> by the addresses they are written
        /// from (<see cref="CopyBudget"/>). A write when its budget is spent keeps no copy.
        /// </summary>
        public const long CopyBytesPerSecond = 1024 * 1024;

        /// <summary>Called between judging a write and taking the store's lock; tests pause a writer there.</summary>
        internal Action<TreePath>? AfterJudging { get; set; }

        /// <summary>
        /// Replaces the value at <paramref name="path"/>; null deletes it. A write that keeps a copy (its rule keeps
        /// them, and the budget has room for it) or writes an owner entry is judged in a read of
        /// its own before the store's lock, reading what it needs: the entry's "Id" leaf, the record's size and stamp,
        /// and the record once its copy is claimed. In the lock it is judged on the stamp alone: unchanged, the write keeps the copy and replaces the
        /// rows; changed, it is undone and judged again (<see cref="MaxJudgements"/> times, then in the lock on the
        /// entry's "Id" alone, keeping no copy). A write that would take its owner past the quota is
        /// <c>quota-exceeded</c>; a delete never is. <paramref name="client"/> is the caller's address (null in the
        /// process): the records' copies share the instance's budget by the addresses they are written from.
        /// </summary>
        public void Write(ServiceCaller caller, string path, TreeValue? value, string? client = null)
        {
            var p = Judged(caller, path);
            if (value is not null)
            {
                if (value.Depth > TreeValue.MaxDepth)
                    throw new ServiceException(ServiceErrors.InvalidValue, $"The value is more than {TreeValue.MaxDepth} levels deep.");
                value.CheckSize();
            }
            var match = m_rules.ForWrite(p);
            if (!caller.IsAdmin)
            {
                if (match is not { } m || m.Rule.Write == WriteAccess.None) throw Denied(caller, "write", p);
                if (m.Owner != caller.UserId) throw Denied(caller, "write", p);
            }
            Ready();
            var write = new PendingWrite(caller, client, match, p, value, StoreRecords.Bytes(p, value));
            bool entry = match is { } e && !caller.IsAdmin && e.Rule.Write == WriteAccess.OwnerEntry;
            for (int attempt = 0; attempt < MaxJudgements; attempt++)
            {
                bool copy = match is { } k && k.Rule.Keep > 0 && (caller.IsAdmin || m_copies.Due(k.Path.ToString(), client));
                if (!entry && !copy)
                {
                    JudgeKind(write);
                    m_store.Write(tx =>
                    {
                        tx.LockRecord(write.Match?.Path ?? write.Path);
                        Commit(tx, write, null);
                        return 0;
                    });
                    return;
                }
                var judged = m_store.Read(r => Judge(r, write, copy));
                AfterJudging?.Invoke(p);
                try
                {
                    m_store.Write(tx =>
                    {
                        tx.LockRecord(match!.Value.Path);
                        Commit(tx, write, judged);
                        return 0;
                    });
                    return;
                }
                catch (RecordMovedException)
                {
                }
            }
            m_store.Write(tx =>
            {
                tx.LockRecord(match!.Value.Path);
                if (entry) JudgeEntry(tx, write);
                JudgeKind(write);
                Commit(tx, write, null);
                return 0;
            });
        }

        /// <summary>A judged write whose record moved before its turn; it is undone, and judged again.</summary>
        private sealed class RecordMovedException : Exception
        {
            public RecordMovedException()
                : base("The record moved since the write was judged.")
            {
            }
        }

        /// <summary>One write as it is judged and done.</summary>
        private sealed record PendingWrite(ServiceCaller Caller, string? Client, RuleMatch? Match, TreePath Path, TreeValue? Value, long Bytes);

        /// <summary>What a judgement read: the record's stamp then, and the replaced value to keep, if any, with its size.</summary>
        private readonly record struct Judgement(long Stamp, TreeVersion? Kept, long KeptBytes);

        private Judgement Judge(IStoreReader r, PendingWrite write, bool copy)
        {
            var match = write.Match!.Value;
            var rule = match.Rule;
            var record = r.Record(match.Path);
            long stamp = record?.Stamp ?? 0;
            if (!write.Caller.IsAdmin)
            {
                if (rule.Write == WriteAccess.OwnerEntry) JudgeEntry(r, write);
                JudgeKind(write);
            }
            if (!copy || record is null) return new Judgement(stamp, null, 0);
            var key = match.Path.ToString();
            // The copy is claimed at the record's stored size before the record is read, so writes at once share the
            // budget as writes in a row do, and settled at its measured size: paid, kept or not, once read whole.
            if (!write.Caller.IsAdmin && !m_copies.Claim(key, write.Client, record.Bytes)) return new Judgement(stamp, null, 0);
            var old = r.Read(match.Path);
            long bytes = old is null ? 0 : StoreRecords.VersionBytes(old);
            if (!write.Caller.IsAdmin) m_copies.Settle(key, write.Client, bytes - record.Bytes);
            if (old is null) return new Judgement(stamp, null, 0);
            var after = match.Path.Count == write.Path.Count ? write.Value : TreeValue.Replace(old, write.Path, match.Path.Count, write.Value);
            return old.ContentEquals(after) ? new Judgement(stamp, null, 0) : new Judgement(stamp, new TreeVersion(Now, old), bytes);
        }

        /// <summary>
        /// An owner entry holds the caller's "Id" before and after the write (or is no entry, before or after). Read: the
        /// entry's "Id" leaf, whether the entry holds anything, and for a delete of the "Id" whether anything else stays.
        /// </summary>
        private void JudgeEntry(IStoreReader r, PendingWrite write)
        {
            var entry = write.Match!.Value.Path;
            var idPath = entry.Child("Id");
            var uid = write.Caller.UserId!;
            var record = r.Record(entry);
            bool before = record is null || r.Read(idPath) is { Kind: TreeValueKind.String } id && id.StringValue == uid;
            bool after;
            if (write.Path.Count == entry.Count)
            {
                after = write.Value is null || write.Value.Child("Id") is { Kind: TreeValueKind.String } next && next.StringValue == uid;
            }
            else if (write.Path.Count == idPath.Count && write.Path[entry.Count] == "Id")
            {
                after = write.Value is null
                    ? record is null || r.SubtreeBytes(idPath) == record.Bytes
                    : write.Value.Kind == TreeValueKind.String && write.Value.StringValue == uid;
            }
            else if (write.Path[entry.Count] == "Id")
            {
                // Below the "Id": its leaf goes, whether the write deletes or makes a branch there.
                after = write.Value is null && (record is null || r.SubtreeBytes(idPath) == record.Bytes);
            }
            else
            {
                // Elsewhere in the entry: its "Id" stays as it is, and a new entry has none.
                after = write.Value is null || (record is not null && before);
            }
            if (!(before && after)) throw Denied(write.Caller, "write", write.Path);
        }

        /// <summary>The kind a rule asks of the value at exactly its path: a write below it makes a branch there.</summary>
        private static void JudgeKind(PendingWrite write)
        {
            if (write.Caller.IsAdmin || write.Match is not { } match || write.Value is null) return;
            var kind = match.Rule.Value;
            bool exact = match.Path.Count == write.Path.Count;
            if (kind == RuleValueKind.Integer && !(exact && write.Value.IsInteger))
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value at \"{match.Path}\" must be an integer.");
            if (kind == RuleValueKind.Object && exact && !write.Value.IsBranch)
                throw new ServiceException(ServiceErrors.InvalidValue, $"The value at \"{match.Path}\" must be an object.");
        }

        /// <summary>
        /// In the lock: the quota, the rows and the records, the stamp of a judged write, the kept copy. The owner's
        /// total is kept by the store, and the size of what the write replaces is asked only where the write would
        /// otherwise go past the quota. A copy that the quota has no room for is not kept, and the owner's other copies
        /// are held to what the quota leaves, oldest dropped first.
        /// </summary>
        private void Commit(IStoreWriter tx, PendingWrite write, Judgement? judged)
        {
            var owner = write.Match?.Owner;
            bool limited = !write.Caller.IsAdmin && owner is not null;
            long quota = Content.Limits.UserQuotaBytes;
            long held = 0;
            if (limited)
            {
                tx.LockOwner(owner!);
                held = tx.OwnerBytes(owner!);
                if (write.Value is not null && held + write.Bytes > quota)
                {
                    long next = held - tx.SubtreeBytes(write.Path) + write.Bytes;
                    if (next > quota && next > held)
                        throw new ServiceException(ServiceErrors.QuotaExceeded,
                            $"The write would make {next} bytes of the user's records; a user keeps at most {quota}.");
                }
            }
            var changes = StoreRecords.Replace(tx, m_rules, write.Path, write.Value, judged is { } j ? (write.Match!.Value.Path, j.Stamp) : null)
                ?? throw new RecordMovedException();
            long after = held;
            foreach (var change in changes)
                if (limited && change.Owner == owner) after += change.Delta;
            var kept = judged?.Kept;
            long keptBytes = judged?.KeptBytes ?? 0;
            if (limited && keptBytes > quota - after) kept = null;
            if (kept is not null) tx.KeepVersion(write.Match!.Value.Path, kept, keptBytes, write.Match.Value.Rule.Keep, owner);
            // Copies already fit beside what the owner held; only a new copy or more held can push them out.
            if (limited && (kept is not null || after > held)) tx.TrimVersions(owner!, Math.Max(0, quota - after));
        }
    }
}
