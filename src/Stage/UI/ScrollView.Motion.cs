/*
 * Moves the scroll content under the pointer and, once released, lets it glide or spring back.
 * BeginDrag records the pointer and content positions, Drag places the content from those two, and
 * EndDrag only clears the dragging flag. OnLateUpdate does the rest each frame: it estimates
 * velocity while dragging, spends it afterwards, and raises ValueChanged when something moved.
 * Edge tests work in the viewport's space but positions and velocity in the content parent's, so
 * values are converted between the two.
 */
using System;
using System.Numerics;

namespace Stage
{
    public sealed partial class ScrollView
    {
        /// <summary>Starts a drag at a screen point; the content then follows the pointer.</summary>
        public void BeginDrag(Vector2 screenPoint, IScreenCamera? camera)
        {
            if (m_content is null || !IsActiveAndEnabled) return;
            if (!Viewport.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return;
            m_pointerStart = local;
            m_contentStart = m_content.AnchoredPosition;
            m_velocity = Vector2.Zero;
            m_dragging = true;
        }

        public void Drag(Vector2 screenPoint, IScreenCamera? camera)
        {
            // A drag refused by BeginDrag, or cut off by OnDisabled, leaves the flag false, so
            // later drag events do nothing.
            if (!m_dragging || m_content is null) return;
            if (!Viewport.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return;
            var current = m_content.AnchoredPosition;
            // Measured from the start of the drag, not added up per event, so rounding and edge
            // corrections do not accumulate.
            var position = m_contentStart + ViewToContentParent(local - m_pointerStart);
            if (!m_horizontal) position.X = current.X;
            if (!m_vertical) position.Y = current.Y;
            // The bounds still reflect the current position, so the planned move is passed as a
            // delta. Adding the offset puts the content exactly at its edge.
            var offsetView = EdgeOffset(ContentParentToView(position - current));
            position += ViewToContentParent(offsetView);
            if (m_movementType == ScrollMovement.Elastic)
            {
                var view = ViewBounds();
                // Gives back part of the overshoot, always less than the viewport's size: 50 units
                // past the edge of a 100-unit view leaves the content about 21.6 past it.
                var rubber = new Vector2(
                    offsetView.X != 0 ? RubberDelta(offsetView.X, view.Width) : 0,
                    offsetView.Y != 0 ? RubberDelta(offsetView.Y, view.Height) : 0);
                position -= ViewToContentParent(rubber);
            }
            m_content.AnchoredPosition = position;
        }

        /// <summary>
        /// The velocity is kept, so the next late update starts the glide from it.
        /// </summary>
        public void EndDrag(Vector2 screenPoint, IScreenCamera? camera) => m_dragging = false;

        void IBeginDragHandler.OnBeginDrag(PointerEventData e) => BeginDrag(e.Position, e.Camera);

        void IDragHandler.OnDrag(PointerEventData e) => Drag(e.Position, e.Camera);

        void IEndDragHandler.OnEndDrag(PointerEventData e) => EndDrag(e.Position, e.Camera);

        LayoutRect? IHitClipper.ClipRect => Viewport;

        protected override void OnEnabled() => SceneObject.World!.Interface.AddClipper(this);

        /// <summary>
        /// Dropping the drag and velocity here keeps an old glide from resuming when the view is
        /// enabled again.
        /// </summary>
        protected override void OnDisabled()
        {
            SceneObject.World!.Interface.RemoveClipper(this);
            m_dragging = false;
            m_velocity = Vector2.Zero;
        }

        protected override void OnLateUpdate()
        {
            if (m_content is null || m_content.IsDestroyed) return;
            float dt = Clock.UnscaledDeltaTime;
            var offset = EdgeOffset(Vector2.Zero);
            if (!m_dragging && dt > 0 && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
            {
                var start = m_content.AnchoredPosition;
                var pos = start;
                // The offset in view units decides whether an axis springs; this converted one
                // says how far, in the units of AnchoredPosition.
                var offsetParent = ViewToContentParent(offset);
                for (int axis = 0; axis < 2; axis++)
                {
                    if (axis == 0 ? !m_horizontal : !m_vertical)
                    {
                        SetAxis(ref m_velocity, axis, 0);
                        continue;
                    }
                    float p = GetAxis(pos, axis), v = GetAxis(m_velocity, axis), o = GetAxis(offsetParent, axis);
                    if (m_movementType == ScrollMovement.Elastic && GetAxis(offset, axis) != 0)
                    {
                        // The spring starts with the glide's velocity, so content flung past an
                        // edge slows and returns without a jump.
                        p = SmoothDamp(p, p + o, ref v, m_elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (m_inertia)
                    {
                        // The power makes the decay independent of frame rate: at rate 0.135, 1000
                        // units per second fall to 135 after one second, however many frames that
                        // took. Below 1 the speed is cut to 0, as the decay alone would take very
                        // long to end.
                        v *= MathF.Pow(m_decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0;
                    }
                    SetAxis(ref pos, axis, p);
                    SetAxis(ref m_velocity, axis, v);
                }
                // The content has not been moved yet, so the bounds belong to start and the whole
                // step goes in as the delta.
                if (m_movementType == ScrollMovement.Clamped)
                    pos += ViewToContentParent(EdgeOffset(ContentParentToView(pos - start)));
                if (pos != start) m_content.AnchoredPosition = pos;
            }
            var now = m_content.AnchoredPosition;
            if (m_dragging && m_inertia && dt > 0)
            {
                // Needs the previous frame's position, so it must run before m_prevPosition is
                // updated below. The blend evens out jerky pointer moves: a 0.02 s frame takes 20%
                // of the fresh speed, one of 0.1 s or more all of it.
                var fresh = (now - m_prevPosition) / dt;
                m_velocity = Vector2.Lerp(m_velocity, fresh, Math.Min(1f, dt * 10));
            }
            var contentBounds = ContentBounds();
            var viewBounds = ViewBounds();
            // Bounds are compared too, so resizing the content or viewport also raises the event.
            // The first pass only records the state.
            if (!m_hasPrev || now != m_prevPosition || contentBounds != m_prevContentBounds || viewBounds != m_prevViewBounds)
            {
                bool first = !m_hasPrev;
                m_hasPrev = true;
                m_prevPosition = now;
                m_prevContentBounds = contentBounds;
                m_prevViewBounds = viewBounds;
                if (!first) ValueChanged.Invoke(NormalizedPosition);
            }
        }

        private static float GetAxis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

        private static void SetAxis(ref Vector2 v, int axis, float value)
        {
            if (axis == 0) v.X = value;
            else v.Y = value;
        }

        /// <summary>A critically damped spring toward <paramref name="target"/>, reaching it in about <paramref name="smoothTime"/>.</summary>
        internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
        {
            // Keeps the division below finite when the elasticity is 0; the spring then arrives
            // practically within one frame.
            smoothTime = Math.Max(1e-4f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * dt;
            float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float temp = (velocity + omega * change) * dt;
            velocity = (velocity - omega * temp) * exp;
            float output = target + (change + temp) * exp;
            // True when the step passed the target from either side; it then stops there instead
            // of swinging back.
            if (target - current > 0 == output > target)
            {
                output = target;
                velocity = 0;
            }
            return output;
        }
    }
}
