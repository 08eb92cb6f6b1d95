using System.Numerics;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Places the arm's IK goal by the hammer's direction: between eight hand-set poses, one per 45 degrees, counted from
    /// the left (0) through down (90), right (180) and up (270).
    /// </summary>
    public sealed class CharIK : Script
    {
        public Transform? origin;
        public Transform? target;

        public Vector3 leftRot, leftDownRot, downRot, downRightRot, rightRot, rightUpRot, upRot, upLeftRot;
        public Vector3 leftPos, leftDownPos, downPos, downRightPos, rightPos, rightUpPos, upPos, upLeftPos;

        /// <summary>Rebuilds the poses every frame, so edits show at once, and exposes the sector.</summary>
        public bool debug;

        [NotSerialized] public int directionNum;
        [NotSerialized] public int lerpAngle;

        private readonly Vector3[] m_positions = new Vector3[8];
        private readonly Quaternion[] m_rotations = new Quaternion[8];

        protected override void OnStart() => Build();

        private void Build()
        {
            m_rotations[0] = StageMath.Euler(leftRot);
            m_rotations[1] = StageMath.Euler(leftDownRot);
            m_rotations[2] = StageMath.Euler(downRot);
            m_rotations[3] = StageMath.Euler(downRightRot);
            m_rotations[4] = StageMath.Euler(rightRot);
            m_rotations[5] = StageMath.Euler(rightUpRot);
            m_rotations[6] = StageMath.Euler(upRot);
            m_rotations[7] = StageMath.Euler(upLeftRot);
            m_positions[0] = leftPos;
            m_positions[1] = leftDownPos;
            m_positions[2] = downPos;
            m_positions[3] = downRightPos;
            m_positions[4] = rightPos;
            m_positions[5] = rightUpPos;
            m_positions[6] = upPos;
            m_positions[7] = upLeftPos;
        }

        /// <summary>The direction of the target from the origin in the play plane: 0 left, 90 down, 180 right, 270 up.</summary>
        internal static float Angle(Vector3 from, Vector3 to)
        {
            var v = to - from;
            // atan2 of (0, 0) is 0: a target on the origin reads as 180, never NaN.
            return StageMath.Atan2(v.Y, v.X) * StageMath.Rad2Deg + 180f;
        }

        protected override void OnUpdate()
        {
            if (!origin || !target) return;
            float a = Angle(origin!.Position, target!.Position);
            if (debug) Build();
            int count = m_positions.Length;
            int s = 360 / count;
            for (int d = 0; d < count - 1; d++)
            {
                if (a >= s * (d + 1)) continue;
                Pose(d, d + 1, (a - s * d) / s);
                if (debug)
                {
                    directionNum = d + 1;
                    lerpAngle = (int)(a - s * d);
                }
                return;
            }
            Pose(count - 1, 0, (a - 360 + s) / s);
            if (debug)
            {
                directionNum = count;
                lerpAngle = (int)(a - 360 + s);
            }
        }

        private void Pose(int from, int to, float t)
        {
            // Written out (Vector3.Lerp may fuse the products on some processors): the same bits on every machine.
            Transform.LocalPosition = m_positions[from] * (1f - t) + m_positions[to] * t;
            Transform.Rotation = StageMath.Slerp(m_rotations[from], m_rotations[to], t);
        }
    }
}
