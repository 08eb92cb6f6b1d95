using System;
using System.Collections.Generic;

namespace Ostrel.DropSystem.Builders
{
    /// <summary>
    /// Chooses among its entries by weighted remaining counts: an entry of count n is chosen n times per cycle, each time
    /// with the chance of its remaining count over the total. With auto reset, a spent cycle starts again.
    /// </summary>
    public class CountedRandomDropBuilder : LimitedDropBuilder<CountedRandomDropBuilder.LimitedDrop>
    {
        public CountedRandomDropBuilder()
        {
        }

        internal CountedRandomDropBuilder(bool autoReset, params LimitedDrop?[] drops)
            : base(autoReset, drops)
        {
        }

        /// <summary>Its counter is below its count (0 or less never drops) and its child has a drop.</summary>
        public override bool IsDropable(IDropBuilderContext context, LimitedDrop entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            return GetDropCount(context, entry.guid) < entry.count && entry.drop!.HasDrop(context);
        }

        /// <summary>r drawn in [0, total] falls to the first candidate whose running sum reaches it (a boundary goes to the earlier one).</summary>
        public override object Build(IDropBuilderContext context)
        {
            if (!HasDrop(context)) throw new NoDropException(name);
            var candidates = new List<(LimitedDrop entry, int remaining)>();
            // 64 bits: counts near the largest int would overflow a 32-bit total into a negative one.
            long total = 0;
            foreach (var entry in drops)
            {
                if (entry is null || !IsDropable(context, entry)) continue;
                var remaining = Math.Max(0, entry.count - GetDropCount(context, entry.guid));
                candidates.Add((entry, remaining));
                total += remaining;
            }
            var r = context.NextRandom(0f, total);
            // Float rounding can leave r above the last running sum: it then falls to the last candidate.
            var chosen = candidates[^1].entry;
            float sum = 0;
            foreach (var (entry, remaining) in candidates)
            {
                sum += remaining;
                if (sum < r) continue;
                chosen = entry;
                break;
            }
            return BuildChosen(context, chosen);
        }

        public class LimitedDrop : LimitedDropEntry
        {
        }
    }
}
