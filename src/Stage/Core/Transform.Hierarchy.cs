/*
 * Links transforms into a tree, storing each link twice: as m_parent on the child and as an entry
 * in the parent's m_children, whose order is the sibling order. SetParent checks the new parent,
 * reads the world pose while the old link still holds, relinks, recomputes the local pose, marks
 * the pose changed and then tells SceneObject. A root has no sibling list here, so its index is
 * read and set through SceneObject. HandOverTo and the two destroy helpers edit the links
 * directly, without notifying SceneObject.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    public partial class Transform
    {
        private Transform? m_parent;
        private readonly List<Transform> m_children = new();

        public Transform? Parent
        {
            get => m_parent;
            set => SetParent(value, true);
        }

        public Transform Root
        {
            get
            {
                var t = this;
                while (t.m_parent is not null) t = t.m_parent;
                return t;
            }
        }

        public int ChildCount => m_children.Count;

        public Transform GetChild(int index)
        {
            // A negative index becomes a huge value as uint, so one comparison rejects both ends
            // of the range.
            if ((uint)index >= (uint)m_children.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {m_children.Count} children.");
            return m_children[index];
        }

        /// <summary>The children in order. Do not change the hierarchy while walking it.</summary>
        public IReadOnlyList<Transform> Children => m_children;

        public int SiblingIndex
        {
            get => m_parent is null ? SceneObject.RootIndex() : m_parent.m_children.IndexOf(this);
            set => SetSiblingIndex(value);
        }

        public void SetSiblingIndex(int index)
        {
            if (m_parent is null)
            {
                SceneObject.SetRootIndex(index);
                return;
            }
            var list = m_parent.m_children;
            // Removal comes first, so the index counts places among the remaining siblings. Moving
            // A to 2 in [A, B, C] leaves [B, C], where 2 is the end, giving [B, C, A];
            // int.MaxValue clamps to the same place.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }

        public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

        public void SetAsFirstSibling() => SetSiblingIndex(0);

        public bool IsChildOf(Transform? ancestor)
        {
            // The walk starts at this transform, so it counts as a child of itself; SetParent
            // relies on that to refuse self-parenting. A null ancestor gives false.
            for (var t = this; t is not null; t = t.m_parent)
                if (ReferenceEquals(t, ancestor)) return true;
            return false;
        }

        /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand").</summary>
        public Transform? Find(string path)
        {
            var t = this;
            foreach (var part in path.Split('/'))
            {
                if (part.Length == 0) continue;
                Transform? next = null;
                // The first child with the name is taken and later namesakes are not tried, even
                // if the rest of the path then fails.
                foreach (var c in t.m_children)
                {
                    if (c.Name == part)
                    {
                        next = c;
                        break;
                    }
                }
                if (next is null) return null;
                t = next;
            }
            return t;
        }

        /// <summary>
        /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
        /// <paramref name="keepWorldPose"/> the world pose stays and the local one is recomputed; without it the local
        /// pose stays and the object moves with its new parent.
        /// </summary>
        public void SetParent(Transform? parent, bool keepWorldPose = true)
        {
            if (ReferenceEquals(parent, m_parent)) return;
            if (parent is not null)
            {
                // The checks run before any field changes, so a refused parent leaves the
                // hierarchy as it was. A cycle would make the upward walks in Root and IsChildOf
                // endless.
                if (parent.IsChildOf(this))
                    throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
                if (parent.IsDestroyed)
                    throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed '{parent.Name}'.");
                SceneObject.CheckCanJoin(parent.SceneObject);
            }

            Vector3 worldPos = default, worldScale = default;
            Quaternion worldRot = default;
            // These getters derive the world pose through m_parent, so they must be read before
            // the link changes.
            if (keepWorldPose)
            {
                worldPos = Position;
                worldRot = Rotation;
                worldScale = LossyScale;
            }

            var oldParent = m_parent;
            oldParent?.m_children.Remove(this);
            m_parent = parent;
            parent?.m_children.Add(this);

            if (keepWorldPose)
            {
                if (parent is null)
                {
                    m_localPosition = worldPos;
                    m_localRotation = worldRot;
                    m_localScale = worldScale;
                }
                else
                {
                    m_localPosition = parent.InverseTransformPoint(worldPos);
                    // World rotation is parent times local, so the local one is the parent's
                    // inverse times the world rotation.
                    m_localRotation = StageMath.Normalize(StageMath.Multiply(StageMath.Inverse(parent.Rotation), worldRot));
                    var ps = parent.LossyScale;
                    // LossyScale multiplies axis by axis, so division undoes it: world 6 under a
                    // parent of 2 gives local 3.
                    m_localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                }
            }
            // Needed even when the local pose is unchanged, since the cached world poses here and
            // below came from the old parent.
            MarkPoseChanged();
            SceneObject.OnParentChanged(oldParent, parent);
        }

        public void DetachChildren()
        {
            // Each SetParent call removes the child from this list; going backwards keeps the
            // indices still to visit valid.
            for (int i = m_children.Count - 1; i >= 0; i--) m_children[i].SetParent(null, true);
        }

        /// <summary>
        /// A parent axis scaled to almost zero cannot be divided out, so the world value is kept
        /// instead of becoming infinite or NaN.
        /// </summary>
        private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

        /// <summary>Moves pose and place in the hierarchy onto a replacement transform of another kind.</summary>
        internal void HandOverTo(Transform next)
        {
            // Fields are written directly, so next must arrive without a parent: its old link
            // would be overwritten without leaving that parent's list.
            next.m_localPosition = m_localPosition;
            next.m_localRotation = m_localRotation;
            next.m_localScale = m_localScale;
            next.m_parent = m_parent;
            if (m_parent is not null)
            {
                // Replacing the entry in place keeps the sibling index, which SetParent would lose
                // by appending.
                int i = m_parent.m_children.IndexOf(this);
                m_parent.m_children[i] = next;
            }
            foreach (var c in m_children)
            {
                c.m_parent = next;
                next.m_children.Add(c);
            }
            m_children.Clear();
            m_parent = null;
            next.MarkPoseChanged();
        }

        internal void RemoveChildOnDestroy(Transform child) => m_children.Remove(child);

        internal void ClearParentOnDestroy() => m_parent = null;
    }
}
