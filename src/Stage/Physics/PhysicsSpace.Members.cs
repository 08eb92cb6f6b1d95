using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Membership: the colliders, bodies and constraints of the space, each list in creation order.</summary>
    internal sealed partial class PhysicsSpace
    {
        public void AddCollider(Collider c)
        {
            if (c.Space is not null) return;
            c.Space = this;
            InsertById(m_colliders, c);
            InsertById(m_activeColliders, c);
            m_collidersDirty = true;
        }

        public void AddBody(Body b)
        {
            if (b.Space is not null) return;
            b.Space = this;
            InsertById(m_bodies, b);
            InsertById(m_awakeBodies, b);
            m_collidersDirty = true;
            // Colliders that were static until now, or another body's, on its object and below belong to this body from
            // the next step; the rest of the space (what sleeps there) is untouched.
            var below = m_ownedScratch;
            b.SceneObject.GetComponentsInChildren(below, includeInactive: true);
            for (int i = 0; i < below.Count; i++)
            {
                below[i].ShapeVersion = int.MinValue;
                if (below[i].CachedBody is { Asleep: true } sleeper) Wake(sleeper);
            }
            below.Clear();
        }

        private readonly List<Collider> m_ownedScratch = new();

        private static void InsertById<T>(List<T> list, T item) where T : StageObject
        {
            int lo = 0, hi = list.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (list[mid].InstanceId < item.InstanceId) lo = mid + 1;
                else hi = mid;
            }
            list.Insert(lo, item);
        }

        internal void MarkCollidersDirty() => m_collidersDirty = true;

        /// <summary>A collider or body was destroyed: the lists drop it at the next sync.</summary>
        internal void MarkMemberGone()
        {
            m_membersGone = true;
            m_collidersDirty = true;
        }

        public void AddConstraint(IPhysicsConstraint constraint)
        {
            if (!m_constraints.Contains(constraint)) m_constraints.Add(constraint);
        }

        public void RemoveConstraint(IPhysicsConstraint constraint) => m_constraints.Remove(constraint);
    }
}
