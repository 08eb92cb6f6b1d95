/*
 * Puts a counter in front of one child drop. The counter is kept in the build context under this
 * builder's guid, not in the builder, so HasDrop and Build must get the same context to agree.
 */
using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.DropSystem.Builders
{
    /// <summary>Builds its child a fixed number of times, then never again (it has no reset).</summary>
    public class RepeatDropBuilder : DropBuilder, IDropGuidOwner, IDropTreeNode
    {
        [Serialize] private int m_dropCount = 1;
        [Serialize] private DropBuilder? m_drop = null;
        [Serialize] private string m_guid = Guid.NewGuid().ToString();

        public RepeatDropBuilder()
        {
        }

        internal RepeatDropBuilder(int dropCount, DropBuilder? drop, string? guid = null)
        {
            m_dropCount = dropCount;
            m_drop = drop;
            // A null guid keeps the one the field initializer made.
            m_guid = guid ?? m_guid;
        }

        public int dropCount => m_dropCount;

        public DropBuilder? drop => m_drop;

        public string guid => m_guid;

        /// <summary>
        /// The child is asked last, since its own HasDrop may restart counters. With m_dropCount 2,
        /// counters 0 and 1 pass and 2 fails.
        /// </summary>
        public override bool HasDrop(IDropBuilderContext context)
            => DropBlockerUtil.HasDrop(blockers, context) && GetDropCount(context) < m_dropCount && m_drop!.HasDrop(context);

        public override object Build(IDropBuilderContext context)
        {
            if (!HasDrop(context)) throw new NoDropException(name);
            // Counted before the child builds: if the child throws, that turn is still spent.
            SetDropCount(context, GetDropCount(context) + 1);
            return m_drop!.Build(context);
        }

        public int GetDropCount(IDropBuilderContext context) => context.GetInt(m_guid, 0);

        public void SetDropCount(IDropBuilderContext context, int value) => context.SetInt(m_guid, value);

        public void CollectGuids(List<string> guids) => guids.Add(m_guid ?? "");

        int IDropTreeNode.entryCount => 1;

        (string? guid, DropBuilder? drop) IDropTreeNode.GetEntry(int index) => (m_guid, m_drop);
    }
}
