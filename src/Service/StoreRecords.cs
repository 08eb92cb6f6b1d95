using System;
using System.Collections.Generic;
using System.Text;

namespace Service
{
    /// <summary>
    /// How the stores measure what they hold, and how a replace keeps the records' sizes and stamps: every store
    /// measures alike, so a quota means the same over each of them.
    /// </summary>
    public static class StoreRecords
    {
        /// <summary>A number or a flag is stored in eight bytes.</summary>
        private const long ScalarBytes = 8;

        /// <summary>A leaf's size: its full path's UTF-8 bytes, and its text's UTF-8 bytes or eight for a number or flag.</summary>
        public static long LeafBytes(string path, TreeValue leaf)
            => Encoding.UTF8.GetByteCount(path) + (leaf.Kind == TreeValueKind.String ? Encoding.UTF8.GetByteCount(leaf.StringValue) : ScalarBytes);

        /// <summary>A kept version's size: the UTF-8 bytes of its JSON text.</summary>
        public static long VersionBytes(TreeValue value) => Encoding.UTF8.GetByteCount(value.ToJson());

        /// <summary>Every leaf of <paramref name="value"/> standing at <paramref name="path"/>, with its full path.</summary>
        public static void Leaves(string path, TreeValue? value, Action<string, TreeValue> leaf)
        {
            if (value is null) return;
            if (!value.IsBranch)
            {
                leaf(path, value);
                return;
            }
            for (int i = 0; i < value.ChildCount; i++)
                Leaves(path.Length == 0 ? value.KeyAt(i) : path + "/" + value.KeyAt(i), value.ValueAt(i), leaf);
        }

        /// <summary>The sizes of the leaves of <paramref name="value"/> at <paramref name="path"/>, added up.</summary>
        public static long Bytes(TreePath path, TreeValue? value)
        {
            long total = 0;
            Leaves(path.ToString(), value, (p, leaf) => total += LeafBytes(p, leaf));
            return total;
        }

        /// <summary>The records that the leaves make, each with its owner and size (stamps start at 1).</summary>
        public static Dictionary<string, RecordInfo> Count(AccessRules rules, IEnumerable<KeyValuePair<string, long>> leaves)
        {
            ArgumentNullException.ThrowIfNull(rules);
            var found = new Dictionary<string, RecordInfo>(StringComparer.Ordinal);
            foreach (var (path, bytes) in leaves)
            {
                if (rules.RecordOf(TreePath.Parse(path)) is not { } match) continue;
                var key = match.Path.ToString();
                found[key] = found.TryGetValue(key, out var r) ? r with { Bytes = r.Bytes + bytes } : new RecordInfo(match.Owner, bytes, 1);
            }
            return found;
        }

        /// <summary>
        /// Replaces the value at <paramref name="path"/> and keeps the records it touches: each one's size moves by what
        /// it lost and gained, each one's stamp (and the stamp of every record above the path) moves on, and an emptied
        /// record goes. The record that holds the path is among them even where none of its own leaves changed. Gives
        /// how each one's size moved; null, where the record of <paramref name="expected"/> no longer has that stamp
        /// (0: no record), and then the work is to be undone.
        /// </summary>
        public static List<RecordChange>? Replace(IStoreWriter tx, AccessRules rules, TreePath path, TreeValue? value,
            (TreePath Record, long Stamp)? expected = null)
        {
            ArgumentNullException.ThrowIfNull(tx);
            ArgumentNullException.ThrowIfNull(rules);
            var changes = new Dictionary<string, (TreePath Path, string? Owner, long Delta)>(StringComparer.Ordinal);
            var own = rules.RecordOf(path);
            // Below a path that holds no other record every leaf is the path's record's: no rule is asked per leaf.
            RuleMatch? single = rules.HoldsRecordsBelow(path) ? null : own;
            bool resolve = single is null;

            void Move(string leafPath, long delta)
            {
                RuleMatch? match = !resolve && leafPath.Length >= path.ToString().Length ? single : rules.RecordOf(TreePath.Parse(leafPath));
                if (match is not { } m) return;
                var key = m.Path.ToString();
                changes[key] = changes.TryGetValue(key, out var c) ? c with { Delta = c.Delta + delta } : (m.Path, m.Owner, delta);
            }

            tx.Replace(path, value, (leafPath, bytes) => Move(leafPath, -bytes));
            Leaves(path.ToString(), value, (leafPath, leaf) => Move(leafPath, LeafBytes(leafPath, leaf)));
            if (own is { } held && !changes.ContainsKey(held.Path.ToString()))
                changes[held.Path.ToString()] = (held.Path, held.Owner, 0);
            var watched = expected?.Record.ToString();
            if (watched is not null && !changes.ContainsKey(watched))
                changes[watched] = (expected!.Value.Record, rules.RecordOf(expected.Value.Record)?.Owner, 0);

            var done = new List<RecordChange>(changes.Count);
            foreach (var (key, (recordPath, recordOwner, delta)) in changes)
            {
                if (!tx.ChangeRecord(recordPath, recordOwner, delta, key == watched ? expected!.Value.Stamp : null)) return null;
                done.Add(new RecordChange(recordPath, recordOwner, delta));
            }
            // A record above the path holds what changed too: its stamp moves on, so a write judged on it is judged again.
            for (int i = path.Count - 1; i >= 1; i--)
            {
                var above = path.Prefix(i);
                if (rules.IsRecordPath(above) && !changes.ContainsKey(above.ToString())) tx.TouchRecord(above);
            }
            return done;
        }
    }

    /// <summary>What one replace did to a record: how its size moved.</summary>
    public readonly record struct RecordChange(TreePath Path, string? Owner, long Delta);
}
