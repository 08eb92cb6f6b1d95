using System;
using System.Numerics;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>The on-screen stick as the level scene sees it.</summary>
    public interface IGameJoystickView
    {
        void SetVisible(bool visible);
    }

    /// <summary>
    /// The on-screen stick. A press inside the area moves the background under the finger (kept inside the area); a
    /// drag moves the knob within the background and reports the direction, inside the unit circle; a release, or
    /// the view going inactive, puts the background back where the template placed it. Positions are local to the
    /// rectangles. The press rule expects an area anchored at its lower right corner (its local x runs negative).
    /// </summary>
    public class GameJoystickView : UIView<IGameJoystickViewModel>, IGameJoystickView, IPointerPressHandler, IPointerReleaseHandler, IDragHandler
    {
        public LayoutRect? joystickArea;
        public Image? joystickBG;
        public Image? joystick;
        [Serialize] private bool m_movable = true;
        [Serialize] private float m_joystickOverflow = 0.2f;
        [Serialize] private Vector2 m_areaOffset = new(10f, 10f);
        private LayoutRect? m_joystickRect;
        private LayoutRect? m_stickRect;
        private Vector2 m_joystickInitialPoint;
        private Vector2 m_areaSize;
        private Vector2 m_backSize;
        private Vector2 m_stickAreaSize;
        private Vector2 m_inverseStickAreaSize;

        public void SetVisible(bool visible)
        {
            if (SceneObject.ActiveSelf != visible) SceneObject.SetActive(visible);
        }

        protected override void OnCreated()
        {
            base.OnCreated();
            m_joystickRect = joystickBG!.Rect;
            m_stickRect = joystick!.Rect;
            m_joystickInitialPoint = m_joystickRect.AnchoredPosition;
            m_areaSize = Size(joystickArea!);
            m_backSize = Size(m_joystickRect);
            m_stickAreaSize = m_backSize - Size(m_stickRect) * (1f - m_joystickOverflow);
            // An axis without travel (a knob too large for its background) moves nothing, rather than dividing by zero.
            m_inverseStickAreaSize = new Vector2(Inverse(m_stickAreaSize.X), Inverse(m_stickAreaSize.Y));
            if (m_stickAreaSize.X <= 0f || m_stickAreaSize.Y <= 0f)
                StageLog.Error($"Joystick '{PathOf(Transform)}': the knob leaves no travel in its background ({m_stickAreaSize})", this);
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            if (m_joystickRect) m_joystickRect!.AnchoredPosition = m_joystickInitialPoint;
        }

        /// <summary>Places the background so that the knob, at its current offset, lies under the press.</summary>
        public void OnPointerPressed(PointerEventData e)
        {
            if (!Handles() || !m_movable) return;
            if (!joystickArea!.ScreenPointToLocalPoint(e.Position, e.Camera, out var p)) return;
            var d = p - m_stickRect!.AnchoredPosition;
            var lower = m_backSize * 0.5f + m_areaOffset;
            var upper = m_areaSize - lower;
            m_joystickRect!.AnchoredPosition = new Vector2(-Clamp(-d.X, lower.X, upper.X), Clamp(d.Y, lower.Y, upper.Y));
        }

        /// <summary>Moves the knob toward the pointer, at most to the edge of its travel, and reports the direction.</summary>
        public void OnDrag(PointerEventData e)
        {
            if (!Handles()) return;
            if (!m_joystickRect!.ScreenPointToLocalPoint(e.Position, e.Camera, out var q)) return;
            var v = 2f * new Vector2(q.X * m_inverseStickAreaSize.X, q.Y * m_inverseStickAreaSize.Y);
            float length = v.Length();
            // A pointer at the very centre gives no direction (normalising the zero vector would give NaN).
            var dir = length > 0f ? v * (MathF.Min(length, 1f) / length) : Vector2.Zero;
            m_stickRect!.AnchoredPosition = new Vector2(dir.X * m_stickAreaSize.X, dir.Y * m_stickAreaSize.Y) * 0.5f;
            model!.onMove?.Invoke(dir);
        }

        /// <summary>The background goes back; the knob and the last direction reported stay.</summary>
        public void OnPointerReleased(PointerEventData e)
        {
            if (!Handles()) return;
            m_joystickRect!.AnchoredPosition = m_joystickInitialPoint;
        }

        private bool Handles() => IsActiveAndEnabled && hasModel;

        private static Vector2 Size(LayoutRect rect)
        {
            var r = rect.Rect;
            return new Vector2(r.Width, r.Height);
        }

        private static string PathOf(Transform transform)
            => transform.Parent is null ? transform.SceneObject.Name : PathOf(transform.Parent) + "/" + transform.SceneObject.Name;

        private static float Inverse(float size) => size > 0f ? 1f / size : 0f;

        /// <summary>Clamps without throwing when the area is too small for the background (the upper bound wins then).</summary>
        private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);
    }
}
