/*
 * Animates numbers, colours, positions, scales and rotations over time. The generic base tracks
 * elapsed time and turns it into a factor through the easing curve; each concrete kind applies
 * that factor between from and to in DoUpdate. A start resolves the getters, resets the clock and
 * applies factor 0, each step applies the current factor, and the last step or a forced completion
 * applies exactly 1. Settings go through setters that throw while the tween runs, so from and to
 * stay fixed between start and end.
 */
using System;
using System.Numerics;
using Stage;

namespace Ostrel.Tweens
{
    /// <summary>
    /// progress is the interpolated value, such as 15 between 10 and 20, not a fraction from 0 to
    /// 1.
    /// </summary>
    public delegate void TweenUpdate(float progress);

    public delegate void ColorTweenUpdate(Color c);

    /// <summary>Interpolates a value from a start to an end over a duration through an easing curve.</summary>
    public abstract class TweenEasingBase<T> : TweenBase
    {
        private TweenEase m_easing = Easings.Linear;
        private float m_duration = 1f;
        private float m_elapsed;
        private T m_from = default!;
        private T m_to = default!;
        /// <summary>
        /// When set, its result overwrites m_from at each start, so a from value set beside it has
        /// no effect.
        /// </summary>
        private Func<T>? m_fromGetter;
        private Func<T>? m_toGetter;

        public TweenEase easing
        {
            get => m_easing;
            set
            {
                CheckModifyRunningTween();
                m_easing = value ?? Easings.Linear;
            }
        }

        public float duration
        {
            get => m_duration;
            set
            {
                CheckModifyRunningTween();
                // Zero is allowed: the first step then goes straight to factor 1 and finishes.
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(duration), "Duration must be greater or equals zero");
                m_duration = value;
            }
        }

        public T from
        {
            get => m_from;
            set
            {
                CheckModifyRunningTween();
                m_from = value;
            }
        }

        public T to
        {
            get => m_to;
            set
            {
                CheckModifyRunningTween();
                m_to = value;
            }
        }

        public Func<T>? fromGetter
        {
            get => m_fromGetter;
            set
            {
                CheckModifyRunningTween();
                m_fromGetter = value;
            }
        }

        public Func<T>? toGetter
        {
            get => m_toGetter;
            set
            {
                CheckModifyRunningTween();
                m_toGetter = value;
            }
        }

        /// <summary>Applies the interpolation factor: 0 at the start, 1 at the end, beyond either when a curve overshoots.</summary>
        protected abstract void DoUpdate(float t);

        protected override void DoStart()
        {
            // The fields are written directly because the tween already counts as running, and the
            // from and to setters would throw.
            if (m_fromGetter is not null) m_from = m_fromGetter();
            if (m_toGetter is not null) m_to = m_toGetter();
            m_elapsed = 0;
            // Shows the start value at once instead of leaving the old one until the first step.
            DoUpdate(0);
        }

        protected override bool DoStep(float deltaTime)
        {
            m_elapsed += deltaTime;
            // Start 0 and change 1 make the curve return a bare factor: QuadEaseIn at 0.5 of 2
            // seconds gives 0.0625. Once the duration is reached the curve is skipped, so the end
            // is exact and the curve gets no time past its duration.
            float t = m_elapsed < m_duration ? m_easing(m_elapsed, 0, 1, m_duration) : 1f;
            DoUpdate(t);
            return m_duration <= m_elapsed;
        }

        protected override void DoForceComplete() => DoUpdate(1);

        /// <summary>
        /// A cancelled tween leaves its target at the last applied value.
        /// </summary>
        protected override void DoCancel() { }
    }

    public sealed class TweenEasing : TweenEasingBase<float>
    {
        private TweenUpdate? m_externUpdate;

        public TweenUpdate? externUpdate
        {
            get => m_externUpdate;
            set
            {
                CheckModifyRunningTween();
                m_externUpdate = value;
            }
        }

        /// <summary>
        /// Overshoot passes through: a factor of 1.1 from 10 to 20 reports 21.
        /// </summary>
        protected override void DoUpdate(float t) => m_externUpdate?.Invoke(from + (to - from) * t);
    }

    public sealed class TweenColorEasing : TweenEasingBase<Color>
    {
        private ColorTweenUpdate? m_externUpdate;

        public ColorTweenUpdate? externUpdate
        {
            get => m_externUpdate;
            set
            {
                CheckModifyRunningTween();
                m_externUpdate = value;
            }
        }

        protected override void DoUpdate(float t)
        {
            var a = from;
            var b = to;
            // The channels are not clamped here, so an overshooting curve can give values outside
            // the range between the two colours.
            m_externUpdate?.Invoke(new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));
        }
    }

    public sealed class TweenMove : TweenEasingBase<Vector3>
    {
        private readonly Transform m_transform;
        private Space m_space = Space.Self;

        public TweenMove(Transform transform) => m_transform = transform ?? throw new ArgumentNullException(nameof(transform));

        public Transform transform => m_transform;

        public Space space
        {
            get => m_space;
            set
            {
                CheckModifyRunningTween();
                m_space = value;
            }
        }

        protected override void DoUpdate(float t)
        {
            var p = from + (to - from) * t;
            // from and to must be given in this same space, as nothing converts them. A space
            // other than these two moves nothing.
            if (m_space == Space.Self) m_transform.LocalPosition = p;
            else if (m_space == Space.World) m_transform.Position = p;
        }
    }

    /// <summary>Moves a layout rectangle's anchored position.</summary>
    public sealed class TweenRectMove : TweenEasingBase<Vector2>
    {
        private readonly LayoutRect m_layoutRect;

        public TweenRectMove(LayoutRect layoutRect) => m_layoutRect = layoutRect ?? throw new ArgumentNullException(nameof(layoutRect));

        public LayoutRect layoutRect => m_layoutRect;

        protected override void DoUpdate(float t) => m_layoutRect.AnchoredPosition = from + (to - from) * t;
    }

    public sealed class TweenScale : TweenEasingBase<Vector3>
    {
        private readonly Transform m_transform;

        public TweenScale(Transform transform) => m_transform = transform ?? throw new ArgumentNullException(nameof(transform));

        public Transform transform => m_transform;

        protected override void DoUpdate(float t) => m_transform.LocalScale = from + (to - from) * t;
    }

    /// <summary>Turns from one rotation to another the shorter way, at an angle proportional to the eased factor.</summary>
    public sealed class TweenRotate : TweenEasingBase<Quaternion>
    {
        private readonly Transform m_transform;
        private Space m_space = Space.Self;
        /// <summary>
        /// Size of the whole turn in degrees, worked out once per start together with m_axis.
        /// </summary>
        private float m_angle;
        private Vector3 m_axis = StageMath.Forward;

        public TweenRotate(Transform transform) => m_transform = transform ?? throw new ArgumentNullException(nameof(transform));

        public Transform transform => m_transform;

        public Space space
        {
            get => m_space;
            set
            {
                CheckModifyRunningTween();
                m_space = value;
            }
        }

        protected override void DoStart()
        {
            // Runs first because the getters fill from and to. Its DoUpdate(0) still sees the
            // angle and axis of an earlier run, which do not matter: the angle times 0 leaves just
            // from.
            base.DoStart();
            // The turn as seen from the start rotation, so that from * relative gives to; DoUpdate
            // multiplies in the same order.
            var relative = Quaternion.Normalize(Quaternion.Inverse(from) * to);
            var shortest = StageMath.RotateTowards(Quaternion.Identity, relative, 360f);
            // A quaternion and its negation are the same rotation, and a W of 0 or more picks the
            // form of at most 180 degrees: 270 degrees about an axis has W = -0.707, and negated
            // it becomes 90 degrees about the opposite axis.
            if (shortest.W < 0) shortest = new Quaternion(-shortest.X, -shortest.Y, -shortest.Z, -shortest.W);
            // Rounding can push W just over 1, where Acos gives NaN.
            float w = Math.Clamp(shortest.W, -1f, 1f);
            // W is the cosine of half the angle: 0.7071 gives 45 degrees, doubled to 90.
            m_angle = 2f * MathF.Acos(w) * StageMath.Rad2Deg;
            float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
            // s is the sine of half the angle and the length of the vector part, so dividing gives
            // a unit axis. Near 0 there is no direction to recover, and Forward serves as well as
            // another axis for an angle of about 0.
            m_axis = s < 1e-6f ? StageMath.Forward : new Vector3(shortest.X, shortest.Y, shortest.Z) / s;
        }

        protected override void DoUpdate(float t)
        {
            // A factor above 1 turns past the end rotation about the same axis.
            var r = from * StageMath.AngleAxis(m_angle * t, m_axis);
            if (m_space == Space.Self) m_transform.LocalRotation = r;
            else if (m_space == Space.World) m_transform.Rotation = r;
        }
    }
}
