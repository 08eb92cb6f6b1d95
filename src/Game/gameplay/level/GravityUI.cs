using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The low-gravity boost: a press starts a window of (0, -6, 0) gravity that runs on its own.</summary>
    public sealed class GravityUI : TimedBoostUI
    {
        public static readonly Vector3 LowGravity = new(0f, -6f, 0f);
        public static readonly Vector3 NormalGravity = new(0f, -21f, 0f);

        /// <summary>Shown while the gravity is low.</summary>
        public SceneObject? label;

        /// <summary>The button: starts a window when neither a window nor a cool-down runs.</summary>
        public void OffGravity()
        {
            if (Busy) return;
            gate_timer = true;
            if (label) label!.SetActive(true);
            Physics.Gravity = LowGravity;
        }

        protected override void WindowEnded()
        {
            if (label) label!.SetActive(false);
            Physics.Gravity = NormalGravity;
        }

        // Leaving the level during a window would keep the low gravity for whatever comes next.
        protected override void OnDestroyed()
        {
            if (gate_timer) Physics.Gravity = NormalGravity;
        }
    }
}
