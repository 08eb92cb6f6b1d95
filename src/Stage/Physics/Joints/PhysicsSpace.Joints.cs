using System.Collections.Generic;

namespace Stage
{
    internal sealed partial class PhysicsSpace
    {
        /// <summary>Joints in the order they joined; they run as constraints in that order.</summary>
        private readonly List<Joint> m_joints = new();

        internal IReadOnlyList<Joint> Joints => m_joints;

        internal void AddJoint(Joint joint)
        {
            if (m_joints.Contains(joint)) return;
            m_joints.Add(joint);
            AddConstraint(joint);
            WakeLinked(joint);
        }

        internal void RemoveJoint(Joint joint)
        {
            m_joints.Remove(joint);
            RemoveConstraint(joint);
            WakeLinked(joint);
        }

        /// <summary>A hold made or let go: the bodies it joins wake to feel it.</summary>
        private static void WakeLinked(IPhysicsConstraint constraint)
        {
            if (!constraint.Links(out var a, out var b)) return;
            a?.WakeUp();
            b?.WakeUp();
        }

        /// <summary>A pair of bodies stays apart in the pair test while any joint between them keeps collision off.</summary>
        internal void RefreshJointFilter(Body a, Body b)
        {
            bool ignore = false;
            for (int i = 0; i < m_joints.Count && !ignore; i++)
            {
                if (!m_joints[i].FilterPair(out var ja, out var jb)) continue;
                ignore = (ReferenceEquals(ja, a) && ReferenceEquals(jb, b)) || (ReferenceEquals(ja, b) && ReferenceEquals(jb, a));
            }
            SetBodiesIgnored(a, b, ignore);
        }
    }
}
