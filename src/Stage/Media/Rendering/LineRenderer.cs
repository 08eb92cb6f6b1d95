using System;
using System.Numerics;

namespace Stage
{
    /// <summary>A line drawn through a list of points, in world space or in its object's space.</summary>
    public sealed class LineRenderer : Renderer
    {
        [Serialize] private Vector3[] m_positions = Array.Empty<Vector3>();
        [Serialize] private int m_positionCount = -1;

        protected override void MakeWhole()
        {
            base.MakeWhole();
            m_positions ??= Array.Empty<Vector3>();
        }

        public bool UseWorldSpace = true;
        public bool Loop;
        public float StartWidth = 1f;
        public float EndWidth = 1f;
        public Color StartColor = Color.White;
        public Color EndColor = Color.White;

        /// <summary>Points in use; growing keeps the points there are and adds points at the origin.</summary>
        public int PositionCount
        {
            get => m_positionCount < 0 ? m_positions.Length : Math.Min(m_positionCount, m_positions.Length);
            set
            {
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line has no fewer than 0 points.");
                if (value > m_positions.Length) Array.Resize(ref m_positions, value);
                m_positionCount = value;
            }
        }

        public void SetPosition(int index, Vector3 position)
        {
            if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {PositionCount} points.");
            m_positions[index] = position;
        }

        public Vector3 GetPosition(int index)
        {
            if ((uint)index >= (uint)PositionCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {PositionCount} points.");
            return m_positions[index];
        }

        /// <summary>Sets the first points from <paramref name="positions"/>; the count stays (as far as there are points).</summary>
        public void SetPositions(ReadOnlySpan<Vector3> positions)
        {
            int n = Math.Min(positions.Length, PositionCount);
            positions[..n].CopyTo(m_positions);
        }

        public void SetPositions(Vector3[] positions)
        {
            ArgumentNullException.ThrowIfNull(positions);
            SetPositions(positions.AsSpan());
        }

        /// <summary>Copies the points into <paramref name="into"/>; returns how many.</summary>
        public int GetPositions(Span<Vector3> into)
        {
            int n = Math.Min(into.Length, PositionCount);
            m_positions.AsSpan(0, n).CopyTo(into);
            return n;
        }
    }
}
