using System;
using System.Numerics;

namespace Stage
{
    public sealed partial class BipedSolver
    {
        // The pelvis, then hand, forearm, upper arm of each arm and foot, shin, thigh of each leg.
        private const int LimbCount = 4;
        private readonly BonePoses m_poses = CreatePoses();

        /// <summary>
        /// Where each limb bends when it is straight, in its upper bone's own space: left arm, right arm, left leg, right
        /// leg. A bent limb keeps the plane of its bend.
        /// </summary>
        public Vector3[] BendHints = { new(0, 0, -1), new(0, 0, -1), new(0, 0, 1), new(0, 0, 1) };

        private static BonePoses CreatePoses()
        {
            var poses = new BonePoses();
            poses.Resize(1 + LimbCount * 3);
            return poses;
        }

        private static readonly IKEffectorKind[] s_limbEnds =
            { IKEffectorKind.LeftHand, IKEffectorKind.RightHand, IKEffectorKind.LeftFoot, IKEffectorKind.RightFoot };

        protected override void Solve()
        {
            Layout();
            m_poses.Begin();
            float weight = IKPositionWeight;
            var body = Body;
            if (body.Bone is { IsDestroyed: false } pelvis && body.PositionWeight > 0f)
                pelvis.Position = Blend(pelvis.Position, body.Position, body.PositionWeight * weight);
            for (int limb = 0; limb < LimbCount; limb++)
            {
                var effector = GetEffector(s_limbEnds[limb]);
                var end = m_poses[1 + limb * 3];
                var mid = m_poses[2 + limb * 3];
                var root = m_poses[3 + limb * 3];
                if (end is null || mid is null || root is null) continue;
                float w = effector.PositionWeight * weight;
                if (w > 0f) Reach(root, mid, end, Blend(end.Position, effector.Position, w), Hint(limb, root));
                float r = effector.RotationWeight * weight;
                if (r > 0f) end.Rotation = StageMath.Slerp(end.Rotation, effector.Rotation, r);
            }
            m_poses.End();
        }

        protected override void RestorePose() => m_poses.Restore();

        // Written out rather than Vector3.Lerp, which may fuse its products on some processors: the same bits on every
        // machine, and exactly the goal at weight 1.
        private static Vector3 Blend(Vector3 from, Vector3 to, float t) => from * (1f - t) + to * t;

        private Vector3 Hint(int limb, Transform root)
        {
            var hints = BendHints;
            var local = hints is not null && limb < hints.Length ? hints[limb] : Vector3.Zero;
            return StageMath.Rotate(root.Rotation, local);
        }

        /// <summary>Each limb from its end effector's bone up: the bone, its parent, its grandparent.</summary>
        private void Layout()
        {
            m_poses.Set(0, Body.Bone);
            for (int limb = 0; limb < LimbCount; limb++)
            {
                var end = GetEffector(s_limbEnds[limb]).Bone;
                var mid = end is { IsDestroyed: false } ? end.Parent : null;
                var root = mid?.Parent;
                bool whole = root is not null;
                m_poses.Set(1 + limb * 3, whole ? end : null);
                m_poses.Set(2 + limb * 3, whole ? mid : null);
                m_poses.Set(3 + limb * 3, whole ? root : null);
            }
        }

        /// <summary>
        /// Turns a two-bone chain so that its end meets <paramref name="goal"/>, bone lengths kept, bending in the plane
        /// of its current bend (a straight chain toward <paramref name="hint"/>); a goal out of reach straightens the
        /// chain toward it.
        /// </summary>
        private static void Reach(Transform root, Transform mid, Transform end, Vector3 goal, Vector3 hint)
        {
            var r = root.Position;
            var m = mid.Position;
            var e = end.Position;
            float a = StageMath.Magnitude(m - r);
            float b = StageMath.Magnitude(e - m);
            var toGoal = goal - r;
            float d = StageMath.Magnitude(toGoal);
            if (!(a > 1e-6f) || !(b > 1e-6f) || !(d > 1e-6f)) return;
            var direction = toGoal / d;

            var bend = (m - r) - direction * StageMath.Dot(m - r, direction);
            if (StageMath.SqrMagnitude(bend) < 1e-8f * a * a) bend = hint - direction * StageMath.Dot(hint, direction);
            if (StageMath.SqrMagnitude(bend) < 1e-12f) bend = StageMath.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? StageMath.Up : StageMath.Right);
            bend = StageMath.Normalize(bend);

            float reach = Math.Clamp(d, MathF.Abs(a - b) + 1e-5f, a + b);
            float cos = Math.Clamp((a * a + reach * reach - b * b) / (2f * a * reach), -1f, 1f);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var newMid = r + (direction * cos + bend * sin) * a;
            var newEnd = r + direction * reach;

            root.Rotation = StageMath.Multiply(StageMath.FromToRotation(m - r, newMid - r), root.Rotation);
            var midNow = mid.Position;
            mid.Rotation = StageMath.Multiply(StageMath.FromToRotation(end.Position - midNow, newEnd - midNow), mid.Rotation);
        }
    }
}
