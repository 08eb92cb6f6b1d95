using System;
using System.Numerics;

namespace Stage
{
    public sealed partial class PageScroller
    {
        public bool IsDragging => m_dragging;

        LayoutRect? IHitClipper.ClipRect => Viewport;

        void IBeginDragHandler.OnBeginDrag(PointerEventData e) => BeginDrag(e.Position, e.Camera);

        void IDragHandler.OnDrag(PointerEventData e) => Drag(e.Position, e.Camera);

        void IEndDragHandler.OnEndDrag(PointerEventData e) => EndDrag(e.Position, e.Camera);

        public void BeginDrag(Vector2 screenPoint, IScreenCamera? camera)
        {
            if (m_container is null || !IsActiveAndEnabled) return;
            if (!m_initialised) Init();
            if (!Viewport.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return;
            m_animating = false;
            m_dragging = true;
            m_dragPointerStart = local.X;
            m_dragLastPointer = local.X;
            m_dragContentStart = ContentX();
            m_dragVelocity = 0;
            m_dragSampled = true;
        }

        /// <summary>
        /// A frame in which the held pointer did not move is a sample of speed 0, so a finger that stops before it
        /// lifts has no swipe speed left.
        /// </summary>
        private void SampleHeldPointer()
        {
            if (!m_dragging) return;
            if (!m_dragSampled && Clock.UnscaledDeltaTime > 0) m_dragVelocity = StageMath.Lerp(m_dragVelocity, 0, 0.5f);
            m_dragSampled = false;
        }

        public void Drag(Vector2 screenPoint, IScreenCamera? camera)
        {
            if (!m_dragging || !Viewport.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return;
            float dt = Clock.UnscaledDeltaTime;
            if (dt > 0) m_dragVelocity = StageMath.Lerp(m_dragVelocity, (local.X - m_dragLastPointer) / dt, 0.5f);
            m_dragLastPointer = local.X;
            m_dragSampled = true;
            float x = m_dragContentStart + (local.X - m_dragPointerStart);
            // Past the first and the last page the container gives way at half the pointer's pace.
            float min = TargetX(Math.Max(0, m_pages.Count - 1)), max = 0;
            if (x > max) x = max + (x - max) * 0.5f;
            else if (x < min) x = min + (x - min) * 0.5f;
            SetContentX(x);
        }

        public void EndDrag(Vector2 screenPoint, IScreenCamera? camera)
        {
            if (!m_dragging) return;
            m_dragging = false;
            int target = NearestPage();
            float moved = ContentX() - m_dragContentStart;
            float w = PageWidth;
            bool fast = MathF.Abs(m_dragVelocity) >= m_swipeSpeed;
            bool far = w > 0 && MathF.Abs(moved) >= w * m_swipeFraction;
            if (target == m_currentPage && (fast || far))
            {
                float direction = fast ? m_dragVelocity : moved;
                target = ClampPage(m_currentPage + (direction < 0 ? 1 : -1));
            }
            AnimateTo(target);
        }
    }
}
