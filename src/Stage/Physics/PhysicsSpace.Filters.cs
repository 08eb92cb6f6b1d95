/*
 * Keeps a symmetric bit table of layers and two sorted lists of pair keys, one for colliders and
 * one for bodies. PairKey makes the key the same in either order, and SetKey keeps the lists
 * sorted for the binary searches. A setter wakes sleeping bodies only when its filter really
 * changes.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Filters: which layers collide, and the collider and body pairs kept from colliding.</summary>
    internal sealed partial class PhysicsSpace
    {
        public void SetLayerCollision(int a, int b, bool collide)
        {
            // The cast to uint turns -1 into 4294967295, so one comparison rejects both ends.
            if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "A layer is in 0..31.");
            if (LayersCollide(a, b) != collide && m_sleepingBodies > 0) WakeAll();
            if (collide)
            {
                // Both rows are written, so either order of layers gives the same answer: for 3
                // and 5, bit 5 of row 3 and bit 3 of row 5.
                m_layerCollides[a] |= 1u << b;
                m_layerCollides[b] |= 1u << a;
            }
            else
            {
                m_layerCollides[a] &= ~(1u << b);
                m_layerCollides[b] &= ~(1u << a);
            }
        }

        public bool LayersCollide(int a, int b) => (m_layerCollides[a] & (1u << b)) != 0;

        /// <summary>
        /// The smaller id goes in the high half: (7, 3) and (3, 7) both give 3 &lt;&lt; 32 | 7. The
        /// uint cast keeps a negative low id from spilling its sign into the high half.
        /// </summary>
        internal static long PairKey(int idA, int idB)
            => idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

        public void SetIgnored(Collider a, Collider b, bool ignore)
        {
            if (SetKey(m_ignoredPairs, PairKey(a.InstanceId, b.InstanceId), ignore)) WakePair(a, b);
        }

        public bool IsIgnored(Collider a, Collider b) => m_ignoredPairs.Count > 0 && m_ignoredPairs.BinarySearch(PairKey(a.InstanceId, b.InstanceId)) >= 0;

        /// <summary>Bodies held together (by a joint, say) that must not collide; their triggers still see each other.</summary>
        public void SetBodiesIgnored(Body a, Body b, bool ignore)
        {
            if (!SetKey(m_ignoredBodyPairs, PairKey(a.InstanceId, b.InstanceId), ignore)) return;
            a.WakeUp();
            b.WakeUp();
        }

        public bool AreBodiesIgnored(Body a, Body b)
            => m_ignoredBodyPairs.Count > 0 && m_ignoredBodyPairs.BinarySearch(PairKey(a.InstanceId, b.InstanceId)) >= 0;

        /// <summary>Whether the list changed.</summary>
        private static bool SetKey(List<long> list, long key, bool present)
        {
            // A missing key gives the complement of its insertion point, so ~i inserts it in
            // order.
            int i = list.BinarySearch(key);
            if (present && i < 0) list.Insert(~i, key);
            else if (!present && i >= 0) list.RemoveAt(i);
            else return false;
            return true;
        }
    }
}
