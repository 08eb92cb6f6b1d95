using System;

namespace Stage
{
    /// <summary>
    /// A routing group of the mixer: sources that output to it are scaled by its volume and silenced by its mute, and
    /// those of its parent in turn.
    /// </summary>
    public sealed class MixerGroup : Asset
    {
        [Serialize] private float m_volume = 1f;
        [Serialize] private bool m_muted;
        [Serialize] private MixerGroup? m_parent;

        public MixerGroup()
        {
        }

        public MixerGroup(string name, MixerGroup? parent = null) : base(name)
        {
            Parent = parent;
        }

        protected override void OnAfterLoad() => Volume = m_volume;

        /// <summary>Linear gain, 0..1.</summary>
        public float Volume
        {
            get => m_volume;
            set => m_volume = StageMath.Clamp01(float.IsNaN(value) ? 0 : value);
        }

        public bool Muted
        {
            get => m_muted;
            set => m_muted = value;
        }

        public MixerGroup? Parent
        {
            get => m_parent;
            set
            {
                for (var p = value; p is not null; p = p.m_parent)
                {
                    if (ReferenceEquals(p, this)) throw new ArgumentException("A mixer group cannot be its own ancestor.", nameof(value));
                }
                m_parent = value;
            }
        }

        /// <summary>The gain through this group and its ancestors; 0 when any of them is muted.</summary>
        public float EffectiveVolume
        {
            get
            {
                float v = 1f;
                // Bounded walk: data could still build a cycle by setting fields directly.
                int depth = 0;
                for (var g = this; g is not null && depth < 64; g = g.m_parent, depth++)
                {
                    if (g.m_muted) return 0f;
                    v *= g.Volume;
                }
                return v;
            }
        }
    }
}
