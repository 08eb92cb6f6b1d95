using System;
using System.Collections.Generic;
using System.IO;

namespace Ostrel.DropSystem
{
    /// <summary>
    /// The drop system's load check. A builder reached twice (a branch two tables share) is walked once: its counters are
    /// shared on purpose. A builder among its own descendants, an entry without a child, and a counter identifier that is
    /// empty or owned by two entries are refused, naming the table and the entry.
    /// </summary>
    internal sealed class DropTreeCheck
    {
        private readonly DropSystem m_system;
        private readonly Dictionary<string, string> m_guidOwners = new(StringComparer.Ordinal);
        private readonly HashSet<DropBuilder> m_done = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<DropBuilder> m_path = new(ReferenceEqualityComparer.Instance);
        private string m_table = "";

        private DropTreeCheck(DropSystem system)
        {
            m_system = system;
        }

        public static void Check(DropSystem system)
        {
            var check = new DropTreeCheck(system);
            var drops = system.drops;
            for (var i = 0; i < drops.Length; i++)
            {
                check.m_table = drops[i]?.name ?? "#" + i;
                if (drops[i] is null) throw check.Fault("the table is empty");
                check.Walk(drops[i]!);
            }
        }

        private void Walk(DropBuilder builder)
        {
            if (m_path.Contains(builder)) throw Fault(Name(builder) + " is among its own descendants");
            if (!m_done.Add(builder)) return;
            if (builder is not IDropTreeNode node) return;
            m_path.Add(builder);
            for (var i = 0; i < node.entryCount; i++)
            {
                var (guid, drop) = node.GetEntry(i);
                var entry = "entry " + i + " of " + Name(builder);
                if (drop is null) throw Fault(entry + " has no child");
                if (string.IsNullOrEmpty(guid)) throw Fault(entry + " has no guid");
                if (m_guidOwners.TryGetValue(guid, out var owner)) throw Fault(entry + " repeats the guid " + guid + " of " + owner);
                m_guidOwners.Add(guid, entry);
                Walk(drop);
            }
            m_path.Remove(builder);
        }

        private static string Name(DropBuilder builder) => "\"" + builder.name + "\"";

        private InvalidDataException Fault(string problem)
            => new("Drop system " + m_system.Name + ", table \"" + m_table + "\": " + problem);
    }
}
