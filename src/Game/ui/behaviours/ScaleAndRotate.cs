using System;
using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>Turns its object about the forward axis and pulses its scale, on the unscaled clock (so also in a pause).</summary>
    public sealed class ScaleAndRotate : Script
    {
        /// <summary>Degrees per second.</summary>
        public float speed;

        /// <summary>The pulse's amplitude.</summary>
        public float scale;

        /// <summary>The pulse's rate, radians per second.</summary>
        public float scaleSpeed;

        protected override void OnUpdate()
        {
            Transform.LocalRotation *= StageMath.AngleAxis(speed * Clock.UnscaledDeltaTime, StageMath.Forward);
            Transform.LocalScale = new Vector3(1 + scale * MathF.Sin(Clock.UnscaledTime * scaleSpeed));
        }
    }
}
