using System.Numerics;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// The press feedback of a button: it shrinks to 0.9 of its rest scale while pressed and springs back on release.
    /// </summary>
    public sealed class ButtonAnimator : Script, IPointerPressHandler, IPointerReleaseHandler
    {
        private const float PressDuration = 0.08f;
        private const float ReleaseDuration = 0.15f;
        private static readonly Vector3 s_pressedScale = new(0.9f);
        private static readonly TweenEase s_pressEasing = EasingType.Linear.GetEase();
        private static readonly TweenEase s_releaseEasing = EasingType.BackEaseOut.GetEase();

        private TweenBase m_tween = Tween.idle();
        private Vector3 m_initialScale = Vector3.One;
        private int m_pressesHeld;
        private TweenBase? m_waitingRelease;
        private TweenStart? m_releaseStarted;

        public void OnPointerPressed(PointerEventData e)
        {
            m_tween.Complete();
            // Only a button at rest shows its rest scale: under another finger, or while its release waits its turn,
            // the scale is somewhere in between, and taking it would shrink the button for good.
            if (m_pressesHeld == 0 && !m_tween.isRunning && m_waitingRelease is null) m_initialScale = Transform.LocalScale;
            m_pressesHeld++;
            m_tween = Tween.scaleTo(Transform, m_initialScale * s_pressedScale, PressDuration, s_pressEasing);
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, m_tween, TweenStartMode.Immediate);
        }

        public void OnPointerReleased(PointerEventData e)
        {
            if (m_pressesHeld > 0) m_pressesHeld--;
            m_tween.Cancel();
            var release = Tween.scaleTo(Transform, m_initialScale, ReleaseDuration, s_releaseEasing, m_releaseStarted ??= ReleaseStarted);
            m_tween = release;
            m_waitingRelease = release;
            Ostrel.Tweens.SceneObjectExtensions.StartTween(SceneObject, release, TweenStartMode.Enqueued);
        }

        // A queued release is no longer waiting once the tweener starts it; the newest one is the one that counts.
        private void ReleaseStarted()
        {
            if (m_waitingRelease is { isRunning: true }) m_waitingRelease = null;
        }

        protected override void OnDisabled() => m_pressesHeld = 0;
    }
}
