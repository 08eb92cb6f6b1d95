using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.DropSystem.Builders
{
    /// <summary>An entry of a list builder: its counter's identifier, how many times a cycle it is chosen, and its child.</summary>
    public abstract class LimitedDropEntry
    {
        /// <summary>Made once with the entry, then kept with the asset.</summary>
        public string guid = Guid.NewGuid().ToString();

        public int count = 1;

        public DropBuilder? drop;
    }

    /// <summary>
    /// The common part of the builders that choose among a list of entries, each under its own counter: the blocker test,
    /// the auto reset when no entry can drop, and the counters.
    /// </summary>
    public abstract class LimitedDropBuilder<TEntry> : DropBuilder, IDropGuidOwner, IDropTreeNode where TEntry : LimitedDropEntry
    {
        [Serialize] private bool m_autoReset = true;
        [Serialize] private TEntry?[] m_drops = Array.Empty<TEntry?>();

        protected LimitedDropBuilder()
        {
        }

        private protected LimitedDropBuilder(bool autoReset, TEntry?[] drops)
        {
            m_autoReset = autoReset;
            m_drops = drops ?? throw new ArgumentNullException(nameof(drops));
        }

        public bool autoReset => m_autoReset;

        public TEntry?[] drops => m_drops ?? Array.Empty<TEntry?>();

        /// <summary>Whether an entry can drop now; with none and auto reset, every counter starts again first.</summary>
        public override bool HasDrop(IDropBuilderContext context)
        {
            if (!DropBlockerUtil.HasDrop(blockers, context)) return false;
            if (AnyDropable(context)) return true;
            if (!m_autoReset) return false;
            Restart(context);
            return AnyDropable(context);
        }

        /// <summary>Every entry's counter back to 0, in order.</summary>
        public void Restart(IDropBuilderContext context)
        {
            foreach (var entry in drops)
                if (entry is not null) SetDropCount(context, entry.guid, 0);
        }

        public abstract bool IsDropable(IDropBuilderContext context, TEntry entry);

        public int GetDropCount(IDropBuilderContext context, string guid) => context.GetInt(guid, 0);

        public void SetDropCount(IDropBuilderContext context, string guid, int value) => context.SetInt(guid, value);

        public void CollectGuids(List<string> guids)
        {
            ArgumentNullException.ThrowIfNull(guids);
            foreach (var entry in drops) guids.Add(entry?.guid ?? "");
        }

        int IDropTreeNode.entryCount => drops.Length;

        (string? guid, DropBuilder? drop) IDropTreeNode.GetEntry(int index) => (drops[index]?.guid, drops[index]?.drop);

        /// <summary>Counts the chosen entry, then builds its child: the counter is written first.</summary>
        private protected object BuildChosen(IDropBuilderContext context, TEntry chosen)
        {
            SetDropCount(context, chosen.guid, GetDropCount(context, chosen.guid) + 1);
            return chosen.drop!.Build(context);
        }

        private bool AnyDropable(IDropBuilderContext context)
        {
            foreach (var entry in drops)
                if (entry is not null && IsDropable(context, entry)) return true;
            return false;
        }
    }
}
