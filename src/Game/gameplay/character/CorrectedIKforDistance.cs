using System;
using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Sets the arm's reach and the look weights from the hammer's reach: a short reach (0.8) brings the goal to
    /// <see cref="nearGoal"/> with the left hand half and the right three quarters weighted, the head leading the look;
    /// a long one (2.1) to <see cref="farGoal"/>, both hands fully weighted, the neck leading.
    /// </summary>
    public sealed class CorrectedIKforDistance : Script
    {
        public Transform? target;
        public BipedSolver? fbbik;
        public LookAtSolver? lookAtHead;
        public LookAtSolver? lookAtNeck;
        public HammerController? hammerController;

        /// <summary>The goal's local position at a reach of 0.8 and of 2.1; they fit the shipped rig.</summary>
        public Vector3 nearGoal = new(0f, 2.7f, 6f);
        public Vector3 farGoal = new(0f, 0f, 1.35f);

        [NotSerialized] public float curDistance;

        protected override void OnUpdate()
        {
            if (!hammerController) return;
            curDistance = hammerController!.curDistance;
            float t = (2.1f - curDistance) / -1.3f + 1f;
            float clamped = Math.Clamp(t, 0f, 1f);
            // Written out (Vector3.Lerp may fuse the products on some processors): element-wise, the same bits on every
            // machine, and exactly the far goal at 1.
            if (target) target!.LocalPosition = nearGoal * (1f - clamped) + farGoal * clamped;
            if (fbbik)
            {
                fbbik!.LeftHand.PositionWeight = 0.5f + 0.5f * clamped;
                fbbik.RightHand.PositionWeight = 0.75f + 0.25f * clamped;
            }
            // Short reaches extrapolate the look weights, as the rig wants; past 2.1 they hold, so the head's is 0 there.
            float look = MathF.Min(t, 1f);
            if (lookAtHead) lookAtHead!.BodyWeight = 1f - look;
            if (lookAtNeck) lookAtNeck!.BodyWeight = look;
        }
    }
}
