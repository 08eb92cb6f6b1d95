using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>A rotating body: every physics step its kinematic body turns by the Euler angles (degrees per step).</summary>
    public sealed class TrapRotate : Script
    {
        public float speedX = 1f;
        public float speedY = 1f;
        public float speedZ = 1f;

        [NotSerialized] public Body? _rigidbody;

        private bool m_reported;

        protected override void OnStart()
        {
            _rigidbody = GetComponent<Body>();
            if (!_rigidbody) LevelErrors.ReportOnce(this, ref m_reported, "the rotator has no body of its own; it never turns.");
        }

        protected override void OnFixedStep()
        {
            if (!_rigidbody) return;
            _rigidbody!.MoveRotation(StageMath.Multiply(_rigidbody.Rotation, StageMath.Euler(speedX, speedY, speedZ)));
        }
    }
}
