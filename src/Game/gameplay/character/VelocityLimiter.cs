using System;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>Caps the speed of one body every fixed step, keeping its direction.</summary>
    public sealed class VelocityLimiter : Script
    {
        [Serialize] private bool _isActive = true;
        [Serialize] private Body? _rigidbody = null;

        /// <summary>The largest speed, in units per second.</summary>
        public float MaxVelocity = 20f;

        protected override void OnFixedStep()
        {
            if (!_isActive || !_rigidbody) return;
            var v = _rigidbody!.Velocity;
            var capped = StageMath.ClampMagnitude(v, MathF.Max(MaxVelocity, 0f));
            if (capped != v) _rigidbody.Velocity = capped;
        }
    }
}
