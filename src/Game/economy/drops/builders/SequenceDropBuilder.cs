using System;

namespace Ostrel.DropSystem.Builders
{
    /// <summary>Chooses the first entry that can still drop: each entry count times a cycle (0: without limit), in order.</summary>
    public class SequenceDropBuilder : LimitedDropBuilder<SequenceDropBuilder.LimitedDrop>
    {
        public SequenceDropBuilder()
        {
        }

        internal SequenceDropBuilder(bool autoReset, params LimitedDrop?[] drops)
            : base(autoReset, drops)
        {
        }

        /// <summary>Unlimited (count 0) or its counter below its count, and its child has a drop.</summary>
        public override bool IsDropable(IDropBuilderContext context, LimitedDrop entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            return (entry.count == 0 || GetDropCount(context, entry.guid) < entry.count) && entry.drop!.HasDrop(context);
        }

        public override object Build(IDropBuilderContext context)
        {
            if (!HasDrop(context)) throw new NoDropException(name);
            foreach (var entry in drops)
                if (entry is not null && IsDropable(context, entry)) return BuildChosen(context, entry);
            throw new NoDropException(name);
        }

        public class LimitedDrop : LimitedDropEntry
        {
        }
    }
}
