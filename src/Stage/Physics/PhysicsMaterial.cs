using System;

namespace Stage
{
    /// <summary>Surface values of a collider: friction and bounciness, and how each combines with the other surface's.</summary>
    public sealed class PhysicsMaterial : Asset
    {
        public PhysicsMaterial()
        {
        }

        public PhysicsMaterial(string name) : base(name)
        {
        }

        /// <summary>The surface of colliders without a material.</summary>
        internal static readonly PhysicsMaterial Default = new("Default");

        [Serialize] private float m_friction = 0.6f;
        [Serialize] private float m_bounciness;
        [Serialize] private CombineMode m_frictionCombine;
        [Serialize] private CombineMode m_bounceCombine;

        /// <summary>Coulomb friction coefficient, 0 or more.</summary>
        public float Friction
        {
            get => m_friction;
            set => m_friction = float.IsNaN(value) ? 0 : MathF.Max(0, value);
        }

        /// <summary>0: no bounce; 1: a full bounce.</summary>
        public float Bounciness
        {
            get => m_bounciness;
            set => m_bounciness = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        }

        public CombineMode FrictionCombine
        {
            get => m_frictionCombine;
            set => m_frictionCombine = value;
        }

        public CombineMode BounceCombine
        {
            get => m_bounceCombine;
            set => m_bounceCombine = value;
        }

        // Data sets the fields directly: the setters' ranges hold for loaded and copied materials too.
        protected override void OnAfterLoad()
        {
            Friction = m_friction;
            Bounciness = m_bounciness;
        }

        internal static float Combine(float a, CombineMode ma, float b, CombineMode mb)
        {
            var mode = (CombineMode)Math.Max((int)ma, (int)mb);
            return mode switch
            {
                CombineMode.Minimum => MathF.Min(a, b),
                CombineMode.Multiply => a * b,
                CombineMode.Maximum => MathF.Max(a, b),
                _ => (a + b) * 0.5f,
            };
        }
    }
}
