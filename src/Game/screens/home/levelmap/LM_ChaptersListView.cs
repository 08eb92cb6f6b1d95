using System;
using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Tweens;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The map's chapter list. It notes where the last chapter the player owns starts as it renders, and scrolls there,
    /// or to the end, with one eased tween at a time.
    /// </summary>
    public class LM_ChaptersListView : ScrollListView
    {
        /// <summary>How far before the target a scroll that does not start from the current place begins.</summary>
        public const float LeadIn = 250f;

        [Serialize] private float m_scrollToBottomDuration = 1f;
        private TweenBase? m_scrollToButtonTween;
        private float m_lastUnlockedLevelPos;
        private TweenUpdate? m_setPosition;
        private TweenUpdate? m_setNormalized;

        /// <summary>The start of the last owned revealed chapter along the list, as the last render placed it (0: none).</summary>
        public float lastUnlockedLevelPos => m_lastUnlockedLevelPos;

        /// <summary>
        /// Scrolls so that the last owned chapter starts at the list's top inset. The target and the start a quarter
        /// screen before it lie inside the scrollable range, so the tween never pulls the content past its end, where
        /// the scroll view's elasticity would pull it back. Cancels a running scroll; the future answers when this
        /// one ends or is cancelled.
        /// </summary>
        public Future ScrollToLastLevel(bool fromCurrent)
        {
            var content = scroll.Content!;
            float max = MathF.Max(0, content.Rect.Height - scroll.ViewBounds().Height);
            float target = Math.Clamp(m_lastUnlockedLevelPos - offset.top, 0, max);
            float start = fromCurrent ? content.AnchoredPosition.Y : Math.Clamp(target - LeadIn, 0, max);
            scroll.StopMovement();
            var tween = Tween.fromTo(start, target, m_scrollToBottomDuration, Easings.QuadEaseOut, m_setPosition ??= SetPosition);
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, tween, ref m_scrollToButtonTween);
        }

        /// <summary>Scrolls to the bottom end; cancels a running scroll; the future answers when this one ends or is cancelled.</summary>
        public Future ScrollToEnd(bool fromCurrent)
        {
            float start = fromCurrent ? scroll.VerticalNormalizedPosition : 0.2f;
            scroll.StopMovement();
            var tween = Tween.fromTo(start, 0f, m_scrollToBottomDuration, Easings.QuadEaseOut, m_setNormalized ??= SetNormalized);
            return Ostrel.SceneObjectExtensions.StartTweenAsFuture(SceneObject, tween, ref m_scrollToButtonTween);
        }

        protected override void Render()
        {
            // Each render finds the last owned chapter anew; a list without one scrolls to the top.
            m_lastUnlockedLevelPos = 0;
            base.Render();
        }

        protected override void OnRenderItem(IHasKey itemModel, float position, float size)
        {
            base.OnRenderItem(itemModel, position, size);
            if (itemModel is LMRevealedChapter { unlocked: true }) m_lastUnlockedLevelPos = position;
        }

        protected override void WillModelReset()
        {
            base.WillModelReset();
            m_scrollToButtonTween?.Cancel();
        }

        private void SetPosition(float value) => scroll.Content!.AnchoredPosition = new Vector2(0, value);

        private void SetNormalized(float value) => scroll.VerticalNormalizedPosition = value;
    }
}
