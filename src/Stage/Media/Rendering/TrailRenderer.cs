using System;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// A trail behind a moving object: while emitting, its world position is recorded once it has moved
    /// <see cref="MinVertexDistance"/>, and each point fades out after <see cref="Time"/> seconds of scaled time.
    /// </summary>
    public sealed class TrailRenderer : Renderer
    {
        private const int MaxPoints = 512;

        /// <summary>Seconds a point lives.</summary>
        public float Time = 5f;

        public float MinVertexDistance = 0.1f;
        public bool Emitting = true;
        public float StartWidth = 1f;
        public float EndWidth;
        public Color StartColor = Color.White;
        public Color EndColor = Color.White;

        private Vector3[] m_points = Array.Empty<Vector3>();
        private float[] m_born = Array.Empty<float>();
        private int m_head;
        private int m_count;
        private float m_clock;

        /// <summary>Points the trail holds now.</summary>
        public int PositionCount => m_count;

        /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
        public Vector3 GetPosition(int index)
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_points[(m_head + index) % m_points.Length];
        }

        /// <summary>Drops every point.</summary>
        public void Clear()
        {
            m_head = 0;
            m_count = 0;
        }

        protected override void OnLateUpdate()
        {
            m_clock += Clock.DeltaTime;
            float life = MathF.Max(0, Time);
            while (m_count > 0 && m_clock - m_born[m_head] > life)
            {
                m_head = (m_head + 1) % m_points.Length;
                m_count--;
            }
            if (!Emitting) return;
            var here = Transform.Position;
            if (m_count > 0)
            {
                var last = m_points[(m_head + m_count - 1) % m_points.Length];
                if (Vector3.DistanceSquared(last, here) < MinVertexDistance * MinVertexDistance) return;
            }
            Add(here);
        }

        private void Add(Vector3 point)
        {
            if (m_points.Length == 0)
            {
                m_points = new Vector3[MaxPoints];
                m_born = new float[MaxPoints];
            }
            if (m_count == m_points.Length)
            {
                // A full trail drops its oldest point rather than growing.
                m_head = (m_head + 1) % m_points.Length;
                m_count--;
            }
            int at = (m_head + m_count) % m_points.Length;
            m_points[at] = point;
            m_born[at] = m_clock;
            m_count++;
        }
    }
}
