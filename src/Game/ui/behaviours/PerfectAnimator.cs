/*
 * Plays a fade, move and scale animation on a group by way of one reusable tween sequence.
 * OnCreated records the group's rest position and scale, then turns the serialized settings into
 * steps: started event, in part, hold, out part, completed event. Play restarts that sequence, and
 * the in and out parts feed alpha back through SetAlpha. The settings are read only while the
 * steps are built, so changing them afterwards does not alter the sequence.
 */
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// A designer-set in, hold and out animation of a fading group (alpha, position offset and scale factor), built
    /// once when created and replayed from its start by every <see cref="Play"/>.
    /// </summary>
    public sealed class PerfectAnimator : Script
    {
        [Serialize] private FadeGroup? m_group = null;
        [Serialize] private EasingType m_inEasing = EasingType.Linear;
        [Serialize] private EasingType m_outEasing = EasingType.Linear;
        [Serialize] private float m_inDuration = 1f;
        [Serialize] private float m_duration = 1f;
        [Serialize] private float m_outDuration = 1f;
        [Serialize] private float m_startAlpha = 0f;
        [Serialize] private float m_middleAlpha = 1f;
        [Serialize] private float m_endAlpha = 0f;
        [Serialize] private Vector3 m_startScale = Vector3.One;
        [Serialize] private Vector3 m_middleScale = Vector3.One;
        [Serialize] private Vector3 m_endScale = Vector3.One;
        [Serialize] private Vector2 m_startPosition = Vector2.Zero;
        [Serialize] private Vector2 m_middlePosition = Vector2.Zero;
        [Serialize] private Vector2 m_endPosition = Vector2.Zero;
        [Serialize] private WiredEvent m_onStarted = new();
        [Serialize] private WiredEvent m_onCompleted = new();
        private TweenSequence? m_tween;
        /// <summary>
        /// Rest pose read once in OnCreated, before any step runs; both parts are computed from it,
        /// so replays do not drift.
        /// </summary>
        private Vector2 m_initialPosition;
        private Vector3 m_initialScale;
        private readonly List<TweenBase> m_steps = new();

        public WiredEvent onStarted => m_onStarted ??= new WiredEvent();

        public WiredEvent onCompleted => m_onCompleted ??= new WiredEvent();

        /// <summary>The steps built, in order; none without a group.</summary>
        internal IReadOnlyList<TweenBase> steps => m_steps;

        protected override void OnCreated()
        {
            // Without a group m_tween stays null, which Play takes as nothing to do.
            if (!m_group) return;
            var rect = (LayoutRect)m_group!.Transform;
            m_initialPosition = rect.AnchoredPosition;
            m_initialScale = rect.LocalScale;
            if (m_onStarted is not null) m_steps.Add(Tween.invoke(m_onStarted.Invoke));
            // A zero duration leaves the whole part out, so its start values are not applied
            // either: with no in part, the group keeps its current look until the out part begins
            // from the middle values.
            if (m_inDuration != 0)
                m_steps.Add(Part(rect, m_inDuration, m_inEasing, m_startAlpha, m_middleAlpha, m_startPosition, m_middlePosition, m_startScale, m_middleScale));
            if (m_duration != 0) m_steps.Add(Tween.delay(m_duration));
            if (m_outDuration != 0)
                m_steps.Add(Part(rect, m_outDuration, m_outEasing, m_middleAlpha, m_endAlpha, m_middlePosition, m_endPosition, m_middleScale, m_endScale));
            if (m_onCompleted is not null) m_steps.Add(Tween.invoke(m_onCompleted.Invoke));
            m_tween = Tween.sequence(m_steps.ToArray());
        }

        /// <summary>Starts the animation over at once; without a group there is nothing to play.</summary>
        public void Play()
        {
            if (m_tween is null) return;
            // The same sequence object is used for every play, so a run still in progress is ended
            // before it is started again.
            m_tween.Cancel();
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, m_tween, TweenStartMode.Immediate);
        }

        public void SetAlpha(float alpha)
        {
            if (m_group) m_group!.Alpha = alpha;
        }

        /// <summary>
        /// Positions are offsets added to the rest position and scales are factors multiplied per
        /// axis: a rest position of (10, 20) with offset (0, -50) gives (10, -30), and a rest scale
        /// of 2 with factor 0.5 gives 1. Alpha is absolute.
        /// </summary>
        private TweenParallel Part(LayoutRect rect, float duration, EasingType easing, float fromAlpha, float toAlpha,
            Vector2 fromOffset, Vector2 toOffset, Vector3 fromFactor, Vector3 toFactor)
        {
            var ease = easing.GetEase();
            return Tween.parallel(
                Tween.fromTo(fromAlpha, toAlpha, duration, ease, SetAlpha),
                Tween.moveRectFromTo(rect, m_initialPosition + fromOffset, m_initialPosition + toOffset, duration, ease),
                Tween.scaleFromTo(rect, m_initialScale * fromFactor, m_initialScale * toFactor, duration, ease));
        }
    }
}
