using System;

namespace Stage
{
    /// <summary>One key of a curve: a value at a time, with the slopes arriving at and leaving it.</summary>
    public struct Keyframe
    {
        public float Time;
        public float Value;

        /// <summary>Slope arriving at the key; an infinite slope holds the previous value until the key (a step).</summary>
        public float InTangent;

        /// <summary>Slope leaving the key; an infinite slope holds this value until the next key.</summary>
        public float OutTangent;

        public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
        {
            Time = time;
            Value = value;
            InTangent = inTangent;
            OutTangent = outTangent;
        }
    }

    /// <summary>How a curve or clip goes on outside its keys.</summary>
    public enum WrapMode
    {
        /// <summary>The owner's own choice: a clip's wrap mode, or clamping for a curve.</summary>
        Default = 0,

        /// <summary>Plays once; a curve holds its end values.</summary>
        Once = 1,

        Loop = 2,
        PingPong = 4,

        /// <summary>Holds the last value for ever; a legacy animation stays playing.</summary>
        ClampForever = 8,
    }

    /// <summary>A value over time through keyframes with tangents (cubic Hermite between keys).</summary>
    public sealed class AnimationCurve : Asset
    {
        [Serialize] private Keyframe[] m_keys = Array.Empty<Keyframe>();
        [Serialize] private WrapMode m_preWrapMode = WrapMode.ClampForever;
        [Serialize] private WrapMode m_postWrapMode = WrapMode.ClampForever;

        // Data may set the keys in any order; they are sorted once, on the first evaluation after a change.
        private Keyframe[]? m_sortedFor;

        public AnimationCurve()
        {
        }

        public AnimationCurve(params Keyframe[] keys)
        {
            Keys = keys;
        }

        /// <summary>A straight line between two points.</summary>
        public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        {
            if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
            float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
            return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
        }

        public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
            => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

        /// <summary>A smooth ease from one point to another (flat tangents at both ends).</summary>
        public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
            => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

        /// <summary>A copy of the keys, in time order; setting replaces them (sorted).</summary>
        public Keyframe[] Keys
        {
            get
            {
                EnsureSorted();
                return (Keyframe[])m_keys.Clone();
            }
            set
            {
                m_keys = value is null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
                m_sortedFor = null;
            }
        }

        public int Length => m_keys.Length;

        protected override void OnAfterLoad()
        {
            m_keys ??= Array.Empty<Keyframe>();
            m_sortedFor = null;
        }

        public Keyframe this[int index]
        {
            get
            {
                EnsureSorted();
                return m_keys[index];
            }
        }

        public WrapMode PreWrapMode
        {
            get => m_preWrapMode;
            set => m_preWrapMode = value;
        }

        public WrapMode PostWrapMode
        {
            get => m_postWrapMode;
            set => m_postWrapMode = value;
        }

        /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time.</summary>
        public int AddKey(Keyframe key)
        {
            EnsureSorted();
            int i = 0;
            while (i < m_keys.Length && m_keys[i].Time < key.Time) i++;
            if (i < m_keys.Length && m_keys[i].Time == key.Time) return -1;
            var next = new Keyframe[m_keys.Length + 1];
            Array.Copy(m_keys, 0, next, 0, i);
            next[i] = key;
            Array.Copy(m_keys, i, next, i + 1, m_keys.Length - i);
            m_keys = next;
            m_sortedFor = m_keys;
            return i;
        }

        public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

        public void RemoveKey(int index)
        {
            EnsureSorted();
            if ((uint)index >= (uint)m_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
            var next = new Keyframe[m_keys.Length - 1];
            Array.Copy(m_keys, 0, next, 0, index);
            Array.Copy(m_keys, index + 1, next, index, m_keys.Length - index - 1);
            m_keys = next;
            m_sortedFor = m_keys;
        }

        /// <summary>The time of the last key minus that of the first.</summary>
        public float Duration
        {
            get
            {
                EnsureSorted();
                return m_keys.Length < 2 ? 0 : m_keys[^1].Time - m_keys[0].Time;
            }
        }

        /// <summary>The curve's value at <paramref name="time"/>; 0 without keys.</summary>
        public float Evaluate(float time)
        {
            EnsureSorted();
            var keys = m_keys;
            int n = keys.Length;
            if (n == 0) return 0;
            if (n == 1 || float.IsNaN(time)) return keys[0].Value;
            float start = keys[0].Time, end = keys[n - 1].Time;
            float span = end - start;
            if (time < start || time > end)
            {
                var mode = time < start ? m_preWrapMode : m_postWrapMode;
                if (span <= 0 || mode is not (WrapMode.Loop or WrapMode.PingPong))
                    return time < start ? keys[0].Value : keys[n - 1].Value;
                time = Wrap(time - start, span, mode == WrapMode.PingPong) + start;
            }
            int hi = 1;
            if (n > 2)
            {
                // The first key whose time is past t; binary search over the sorted keys.
                int lo = 0, top = n - 1;
                while (lo < top)
                {
                    int mid = (lo + top) >> 1;
                    if (keys[mid].Time <= time) lo = mid + 1;
                    else top = mid;
                }
                hi = Math.Clamp(lo, 1, n - 1);
            }
            return Segment(keys[hi - 1], keys[hi], time);
        }

        private static float Wrap(float t, float span, bool pingPong)
        {
            if (!pingPong)
            {
                float m = t % span;
                return m < 0 ? m + span : m;
            }
            float p = t % (2 * span);
            if (p < 0) p += 2 * span;
            return p <= span ? p : 2 * span - p;
        }

        private static float Segment(in Keyframe a, in Keyframe b, float time)
        {
            float dt = b.Time - a.Time;
            if (dt <= 0) return b.Value;
            if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
            float s = (time - a.Time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2 * s3 - 3 * s2 + 1;
            float h10 = s3 - 2 * s2 + s;
            float h01 = -2 * s3 + 3 * s2;
            float h11 = s3 - s2;
            return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
        }

        private void EnsureSorted()
        {
            if (ReferenceEquals(m_sortedFor, m_keys)) return;
            m_keys ??= Array.Empty<Keyframe>();
            bool sorted = true;
            for (int i = 1; i < m_keys.Length && sorted; i++) sorted = m_keys[i - 1].Time <= m_keys[i].Time;
            if (!sorted)
            {
                var copy = (Keyframe[])m_keys.Clone();
                var times = new float[copy.Length];
                for (int i = 0; i < times.Length; i++) times[i] = copy[i].Time;
                Array.Sort(times, copy);
                m_keys = copy;
            }
            m_sortedFor = m_keys;
        }
    }
}
