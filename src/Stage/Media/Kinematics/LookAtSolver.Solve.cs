using System;
using System.Numerics;

namespace Stage
{
    public sealed partial class LookAtSolver
    {
        // Spine bones root first, then the head, then the eyes.
        private readonly BonePoses m_poses = new();

        protected override void Solve()
        {
            Layout();
            m_poses.Begin();
            float weight = IKPositionWeight;
            // The body weight is shared along the spine: each bone turns its share of the turn the top bone needs, about
            // one axis, so the top bone ends turned by the whole body weight. Weights beyond 0..1 extrapolate.
            var top = TopSpineBone();
            if (top is not null && BodyWeight != 0f && Turn(top, out var axis, out float angle))
            {
                int bones = 0;
                foreach (var b in Spine)
                    if (b is { IsDestroyed: false }) bones++;
                var share = StageMath.AngleAxis(angle * BodyWeight * weight / bones, axis);
                foreach (var b in Spine)
                    if (b is { IsDestroyed: false }) b.Rotation = StageMath.Multiply(share, b.Rotation);
            }
            if (Head is { IsDestroyed: false } head) TurnBy(head, HeadWeight * weight);
            foreach (var eye in Eyes)
                if (eye is { IsDestroyed: false }) TurnBy(eye, EyesWeight * weight);
            m_poses.End();
        }

        protected override void RestorePose() => m_poses.Restore();

        private Transform? TopSpineBone()
        {
            for (int i = Spine.Length - 1; i >= 0; i--)
                if (Spine[i] is { IsDestroyed: false } b) return b;
            return null;
        }

        private void Layout()
        {
            var spine = Spine ?? Array.Empty<Transform?>();
            var eyes = Eyes ?? Array.Empty<Transform?>();
            m_poses.Resize(spine.Length + 1 + eyes.Length);
            for (int i = 0; i < spine.Length; i++) m_poses.Set(i, spine[i]);
            m_poses.Set(spine.Length, Head);
            for (int i = 0; i < eyes.Length; i++) m_poses.Set(spine.Length + 1 + i, eyes[i]);
        }

        private void TurnBy(Transform bone, float weight)
        {
            if (weight == 0f || !Turn(bone, out var axis, out float angle)) return;
            bone.Rotation = StageMath.Multiply(StageMath.AngleAxis(angle * weight, axis), bone.Rotation);
        }

        /// <summary>
        /// The turn that points <paramref name="bone"/>'s forward at the goal, within the clamp: at most (1 - clamp) x
        /// 180 degrees away from where it points now. False when there is nothing to turn.
        /// </summary>
        private bool Turn(Transform bone, out Vector3 axis, out float angle)
        {
            axis = default;
            angle = 0f;
            var forward = bone.Forward;
            var toGoal = IKPosition - bone.Position;
            float distance = StageMath.Magnitude(toGoal);
            if (!(distance > 1e-6f)) return false;
            var direction = toGoal / distance;
            float cos = Math.Clamp(StageMath.Dot(forward, direction), -1f, 1f);
            angle = StageMath.Acos(cos) * StageMath.Rad2Deg;
            axis = StageMath.Cross(forward, direction);
            if (StageMath.SqrMagnitude(axis) < 1e-12f)
            {
                if (cos > 0f) return false;
                axis = bone.Up; // straight behind: turn over the bone's up axis
            }
            axis = StageMath.Normalize(axis);
            angle = MathF.Min(angle, (1f - ClampWeight) * 180f);
            return angle > 0f;
        }
    }
}
