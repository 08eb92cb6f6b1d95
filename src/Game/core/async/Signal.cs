using System;

namespace Ostrel.Signals
{
    /// <summary>
    /// A multi-listener notification with a fixed number of untyped arguments. Entries keep their connection order; free
    /// entries are compacted away at the end of the outermost emit that follows.
    /// </summary>
    public partial class Signal : ISignal
    {
        /// <summary>One entry of the slot list: calls left (negative: unlimited, 0: free).</summary>
        public struct SlotInfo
        {
            public Slot? slot;
            public int calls;

            public SlotInfo(Slot? slot, int calls)
            {
                this.slot = slot;
                this.calls = calls;
            }
        }

        private readonly int m_capacity;
        private SlotInfo[]? m_slots;
        private int m_slotCount;
        private int m_slotsLength;
        private object?[]? m_args;
        private int m_argsCount;
        private bool m_dirty;

        // Re-entrancy bookkeeping: how deep emits of this signal are nested, how many DisconnectAll calls were made (an
        // emit stops once the figure moves under it), and spare argument buffers for nested emits.
        private int m_emitDepth;
        private int m_disconnectAllEpoch;
        private object?[][]? m_spareArgs;
        private int m_spareCount;

        public Signal() : this(4)
        {
        }

        public Signal(int capacity)
        {
            m_argsCount = -1;
            if (capacity <= 0)
                throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Capacity must be greater than zero");
            m_capacity = capacity;
            m_slotCount = 0;
            m_slotsLength = 0;
        }

        public bool hasSlots => m_slotCount > 0;

        /// <summary>Length of the entry array (0 before the first connection).</summary>
        internal int SlotArrayLength => m_slots?.Length ?? 0;

        internal int ArgsCount => m_argsCount;

        public bool HasSlot(Slot slot)
        {
            ArgumentNullException.ThrowIfNull(slot);
            return IndexOf(slot) >= 0;
        }

        public bool Connect(Slot slot, int calls = -1)
        {
            ArgumentNullException.ThrowIfNull(slot);
            if (calls == 0 || IndexOf(slot) >= 0) return false;
            if (m_slots is null)
            {
                m_slots = new SlotInfo[m_capacity];
            }
            else if (m_slotsLength == m_slots.Length)
            {
                Array.Resize(ref m_slots, m_slots.Length * 2);
            }
            m_slots[m_slotsLength] = new SlotInfo(slot, calls);
            m_slotsLength++;
            m_slotCount++;
            return true;
        }

        public bool ConnectOnce(Slot slot) => Connect(slot, 1);

        public bool Disconnect(Slot slot)
        {
            if (slot is null || m_slots is null) return false;
            for (int i = 0; i < m_slotsLength; i++)
            {
                ref var info = ref m_slots[i];
                if (info.calls != 0 && slot.Equals(info.slot))
                {
                    ResetSlot(ref info);
                    m_dirty = true;
                    m_slotCount--;
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Frees every entry. Inside an emit, that emit (and every emit of this signal it is nested in) calls no further
        /// slot; connections made afterwards are first called by the next emit.
        /// </summary>
        public void DisconnectAll()
        {
            m_slotCount = 0;
            m_slotsLength = 0;
            m_dirty = true;
            m_disconnectAllEpoch++;
        }

        private int IndexOf(Slot slot)
        {
            if (m_slots is null) return -1;
            for (int i = 0; i < m_slotsLength; i++)
            {
                var info = m_slots[i];
                if (info.calls != 0 && slot.Equals(info.slot)) return i;
            }
            return -1;
        }

        private void RemoveDisconnectedSlots()
        {
            var slots = m_slots;
            int kept = 0;
            if (slots is not null)
            {
                int hole = -1;
                for (int i = 0; i < m_slotsLength; i++)
                {
                    if (slots[i].calls != 0)
                    {
                        if (hole >= 0)
                        {
                            MoveSlot(ref slots[i], ref slots[hole]);
                            hole++;
                        }
                        kept++;
                    }
                    else
                    {
                        ResetSlot(ref slots[i]);
                        if (hole < 0) hole = i;
                    }
                }
            }
            m_slotCount = kept;
            m_slotsLength = kept;
            m_dirty = false;
        }

        private static void MoveSlot(ref SlotInfo from, ref SlotInfo to)
        {
            to = from;
            ResetSlot(ref from);
        }

        private static void ResetSlot(ref SlotInfo info)
        {
            info.slot = null;
            info.calls = 0;
        }
    }
}
