using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Carries <see cref="m_target"/> round an ellipse of radii <see cref="m_radius"/> about this object, on unscaled
    /// time: <see cref="m_speedCurve"/> maps the phase of each 2π-second cycle to the fraction of the turn.
    /// </summary>
    public sealed class CircleRotate : Script
    {
        public const float TWO_PI = 6.2831855f;

        public Transform? m_target;
        public Vector2 m_radius = new(1f, 1f);

        /// <summary>A setting without effect.</summary>
        public float m_speed = 1f;

        public AnimationCurve m_speedCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
        public float m_time;

        protected override void OnUpdate()
        {
            m_time += Clock.UnscaledDeltaTime;
            if (!m_target) return;
            float phase = m_time % TWO_PI / TWO_PI;
            float angle = TWO_PI * (m_speedCurve is null ? 1f : m_speedCurve.Evaluate(phase));
            m_target!.Position = Transform.Position + new Vector3(m_radius.X * StageMath.Cos(angle), m_radius.Y * StageMath.Sin(angle), 0f);
        }
    }
}
