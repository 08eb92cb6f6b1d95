using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// The animated pose of a solver's bones: before each solve a bone that still holds what the solver wrote goes back
    /// to its animated pose, and one that something else posed since keeps that pose as its new animated one; after the
    /// solve the written pose is noted. Arrays are made once per layout: a solve allocates nothing.
    /// </summary>
    internal sealed class BonePoses
    {
        private Transform?[] m_bones = Array.Empty<Transform?>();
        private Vector3[] m_restPosition = Array.Empty<Vector3>();
        private Quaternion[] m_restRotation = Array.Empty<Quaternion>();
        private Vector3[] m_writtenPosition = Array.Empty<Vector3>();
        private Quaternion[] m_writtenRotation = Array.Empty<Quaternion>();
        private bool[] m_written = Array.Empty<bool>();

        public int Count => m_bones.Length;

        public Transform? this[int index] => m_bones[index];

        /// <summary>Makes room for <paramref name="count"/> bones; a change of size forgets every pose.</summary>
        public void Resize(int count)
        {
            if (m_bones.Length == count) return;
            m_bones = new Transform?[count];
            m_restPosition = new Vector3[count];
            m_restRotation = new Quaternion[count];
            m_writtenPosition = new Vector3[count];
            m_writtenRotation = new Quaternion[count];
            m_written = new bool[count];
        }

        /// <summary>Puts <paramref name="bone"/> in slot <paramref name="index"/>; another bone there forgets the old one's pose.</summary>
        public void Set(int index, Transform? bone)
        {
            if (ReferenceEquals(m_bones[index], bone)) return;
            m_bones[index] = bone;
            m_written[index] = false;
        }

        /// <summary>Before a solve: every bone at its animated pose.</summary>
        public void Begin()
        {
            for (int i = 0; i < m_bones.Length; i++)
            {
                var bone = m_bones[i];
                if (bone is null || bone.IsDestroyed) continue;
                if (m_written[i] && bone.LocalPosition == m_writtenPosition[i] && bone.LocalRotation == m_writtenRotation[i])
                {
                    bone.LocalPosition = m_restPosition[i];
                    bone.LocalRotation = m_restRotation[i];
                }
                else
                {
                    m_restPosition[i] = bone.LocalPosition;
                    m_restRotation[i] = bone.LocalRotation;
                }
            }
        }

        /// <summary>After a solve: notes what was written.</summary>
        public void End()
        {
            for (int i = 0; i < m_bones.Length; i++)
            {
                var bone = m_bones[i];
                if (bone is null || bone.IsDestroyed) continue;
                m_writtenPosition[i] = bone.LocalPosition;
                m_writtenRotation[i] = bone.LocalRotation;
                m_written[i] = true;
            }
        }

        /// <summary>The animated pose back on every bone that still holds the solver's.</summary>
        public void Restore()
        {
            Begin();
            Array.Clear(m_written);
        }
    }
}
