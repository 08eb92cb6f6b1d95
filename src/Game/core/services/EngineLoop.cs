using System.Collections.Generic;

namespace TamrelFramework
{
    /// <summary>
    /// One frame loop: its behaviours in ascending order number, with the switch-ons and switch-offs since the last
    /// update of the list. Order numbers only grow, so appending keeps the list sorted for the binary search.
    /// </summary>
    public sealed class EngineLoop
    {
        public sealed class InnerComparer : IComparer<LoopBehaviour>
        {
            public readonly int loopType;

            public InnerComparer(int loopType) => this.loopType = loopType;

            public int Compare(LoopBehaviour? x, LoopBehaviour? y)
            {
                int a = x!.GetOrder(loopType);
                int b = y!.GetOrder(loopType);
                return a > b ? 1 : a < b ? -1 : 0;
            }
        }

        public readonly InnerComparer comparer;
        public readonly List<LoopBehaviour> items = new();
        public readonly List<LoopBehaviour> toAdd = new();
        public readonly List<LoopBehaviour> toRemove = new();
        public int behaviourOrder;
        public readonly int loopType;

        public EngineLoop(int loopType)
        {
            this.loopType = loopType;
            comparer = new InnerComparer(loopType);
        }

        public void AddToLast(LoopBehaviour behaviour) => toAdd.Add(behaviour);

        public void Remove(LoopBehaviour behaviour)
        {
            if (!toAdd.Remove(behaviour)) toRemove.Add(behaviour);
        }

        public int GetIndex(LoopBehaviour behaviour) => items.BinarySearch(behaviour, comparer);

        /// <summary>Applies the pending changes; gives a copy of the behaviours just added, or null when none were.</summary>
        internal List<LoopBehaviour>? UpdateItems()
        {
            if (toRemove.Count > 0)
            {
                for (int i = 0; i < toRemove.Count; i++)
                {
                    int index = GetIndex(toRemove[i]);
                    if (index >= 0) items.RemoveAt(index);
                }
                toRemove.Clear();
            }
            if (toAdd.Count == 0) return null;
            for (int i = 0; i < toAdd.Count; i++)
            {
                var behaviour = toAdd[i];
                items.Add(behaviour);
                behaviour.SetOrder(loopType, behaviourOrder);
                behaviourOrder++;
            }
            var added = new List<LoopBehaviour>(toAdd);
            toAdd.Clear();
            return added;
        }
    }
}
