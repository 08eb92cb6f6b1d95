using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>How a moving platform goes on after a leg.</summary>
    public enum MotionType
    {
        PingPong = 0,
        OneWay = 1,
    }

    /// <summary>The end a moving platform is going to.</summary>
    public enum TargetType
    {
        target_A = 0,
        target_B = 1,
    }

    /// <summary>
    /// A platform moving between two ends with a sine ease, one leg every 2 / <see cref="speed"/> seconds while
    /// <see cref="active"/>: back and forth, or (one-way) one leg per activation. Its leg is kept across a
    /// deactivation; the ends are read every step, so they may move too.
    /// </summary>
    public sealed class PhysMovingPlatform : Script
    {
        /// <summary>The leg's length in <see cref="timer"/> units.</summary>
        public const float Leg = 2f;

        public bool active;
        public MotionType motion;
        public TargetType target;
        public float speed = 1f;
        public Transform? targ_A;
        public Transform? targ_B;
        public float timer;

        private bool m_reported;

        protected override void OnFixedStep()
        {
            if (!active) return;
            if (!targ_A || !targ_B)
            {
                LevelErrors.ReportOnce(this, ref m_reported, "the moving platform lacks an end (targ_A, targ_B); it stands still.");
                return;
            }
            if (timer <= Leg) timer += Clock.DeltaTime * speed;
            Transform.Position = target == TargetType.target_B
                ? StageMath.Lerp(targ_A!.Position, targ_B!.Position, Ease(timer))
                : StageMath.Lerp(targ_B!.Position, targ_A!.Position, Ease(timer));
            if (timer < Leg) return;
            timer = 0f;
            target = target == TargetType.target_B ? TargetType.target_A : TargetType.target_B;
            if (motion == MotionType.OneWay) active = false;
        }

        /// <summary>The sine ease-in-out from 0 to 1 over <paramref name="timer"/> 0 to 2.</summary>
        public static float Ease(float timer)
            => (StageMath.Sin(StageMath.Lerp(-1f, 1f, timer * 0.5f) * 90f * StageMath.Deg2Rad) + 1f) * 0.5f;
    }
}
