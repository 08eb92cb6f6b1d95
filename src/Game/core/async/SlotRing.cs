using System;

namespace Ostrel.Async
{
    /// <summary>An entry of a <see cref="SlotRing"/>: its neighbours' slots, or the next free slot while it is free.</summary>
    internal interface IRingSlot
    {
        int Prev { get; set; }

        int Next { get; set; }
    }

    /// <summary>
    /// The bookkeeping of entries kept in order in slots of an array that never move: a ring linked through the slots,
    /// with the freed slots on a list of their own. Appending, removing and moving an entry to the end are constant time
    /// and keep the others' order, where a plain list would shift them. The owner keeps the array and the entries'
    /// payload; when every entry moves to the end in turn from the first, each move is one step of the head.
    /// </summary>
    internal struct SlotRing
    {
        /// <summary>The first entry's slot; -1 while the ring is empty.</summary>
        public int head;

        /// <summary>Entries linked.</summary>
        public int count;

        /// <summary>Slots handed out since the last clear, linked or free.</summary>
        public int used;

        private int m_free;

        public static SlotRing Empty => new() { head = -1, m_free = -1 };

        public readonly int Tail<T>(T[] items)
            where T : struct, IRingSlot => items[head].Prev;

        /// <summary>Links a new entry after the last one and gives its slot; the caller fills its payload.</summary>
        public int Link<T>(ref T[] items)
            where T : struct, IRingSlot
        {
            int slot = m_free;
            if (slot >= 0)
            {
                m_free = items[slot].Next;
            }
            else
            {
                if (used == items.Length) Array.Resize(ref items, items.Length * 2);
                slot = used++;
            }
            ref var e = ref items[slot];
            if (head < 0)
            {
                e.Prev = slot;
                e.Next = slot;
                head = slot;
            }
            else
            {
                int last = items[head].Prev;
                e.Prev = last;
                e.Next = head;
                items[last].Next = slot;
                items[head].Prev = slot;
            }
            count++;
            return slot;
        }

        /// <summary>Unlinks the entry in <paramref name="slot"/> and frees the slot; the caller clears its payload.</summary>
        public void Unlink<T>(T[] items, int slot)
            where T : struct, IRingSlot
        {
            ref var e = ref items[slot];
            if (--count == 0)
            {
                head = -1;
            }
            else
            {
                items[e.Prev].Next = e.Next;
                items[e.Next].Prev = e.Prev;
                if (head == slot) head = e.Next;
            }
            e.Next = m_free;
            m_free = slot;
        }

        /// <summary>Makes a linked entry the last one, as if it had been unlinked and linked again.</summary>
        public void MoveToEnd<T>(T[] items, int slot)
            where T : struct, IRingSlot
        {
            if (slot == head)
            {
                head = items[slot].Next;
                return;
            }
            ref var e = ref items[slot];
            if (e.Next == head) return;
            items[e.Prev].Next = e.Next;
            items[e.Next].Prev = e.Prev;
            int last = items[head].Prev;
            e.Prev = last;
            e.Next = head;
            items[last].Next = slot;
            items[head].Prev = slot;
        }
    }
}
