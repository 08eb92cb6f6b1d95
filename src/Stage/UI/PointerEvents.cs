using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Pointer events of the interface. Each frame, after the start callbacks, every pointer is hit-tested and the
    /// nearest handlers on the hit object or its parents get press, release, click and drag events. A click is a press
    /// and a release on the same click handler; a drag begins once the pointer is more than the drag threshold from
    /// where it went down, and from then on the press gives no click and the pressed control is released.
    /// </summary>
    public static class PointerEvents
    {
        public const float DefaultDragThreshold = 10f;

        private static InterfaceState State => World.Current.Interface;

        /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
        public static float DragThreshold
        {
            get => State.DragThreshold;
            set => State.DragThreshold = Math.Max(0, value);
        }

        /// <summary>The top-most raycast target under a screen point, or null.</summary>
        public static InterfaceHit? Hit(Vector2 screenPoint) => State.HitTop(screenPoint);

        /// <summary>Every raycast target under a screen point, the top-most first.</summary>
        public static void HitAll(Vector2 screenPoint, List<InterfaceHit> results) => State.HitAll(screenPoint, results);

        /// <summary>True when the touch with this finger id (or -1: the primary pointer) is over an interface target.</summary>
        public static bool IsPointerOverInterface(int pointerId)
        {
            if (pointerId < 0) return State.HitTop(Input.PointerPosition) is not null;
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].FingerId == pointerId) return State.HitTop(touches[i].Position) is not null;
            return false;
        }

        public static bool IsPointerOverInterface() => IsPointerOverInterface(-1);

        /// <summary>The pointers the interface is tracking now (down, or released this frame).</summary>
        public static IReadOnlyList<PointerEventData> Pointers => State.ActivePointers;
    }

    internal sealed partial class InterfaceState
    {
        internal float DragThreshold = PointerEvents.DefaultDragThreshold;

        private readonly List<PointerEventData> m_pointers = new();

        internal IReadOnlyList<PointerEventData> ActivePointers => m_pointers;

        internal void BeginFrame()
        {
            Input.BeginFrame();
            DebugDraw.BeginFrame(World);
        }

        /// <summary>Turns this frame's touches and pointer into interface events.</summary>
        internal void DispatchPointers()
        {
            // The field focused when the frame begins takes the frame's typing, before a press moves the focus.
            var focused = Keyboard.Focused;
            if (focused is not null && !focused.IsDestroyed) focused.TakeTyped(Input);
            // Pointers released last frame are done; their objects are never handed out again.
            for (int i = m_pointers.Count - 1; i >= 0; i--)
                if (m_pointers[i].Released) m_pointers.RemoveAt(i);
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                Process(t.FingerId, t.Position, t.Phase);
            }
            if (Input.HasMouse)
            {
                var phase = Input.MousePressed ? TouchPhase.Began
                    : Input.MouseReleased ? TouchPhase.Ended
                    : Input.MouseHeld ? TouchPhase.Moved : (TouchPhase?)null;
                if (phase is { } p) Process(-1, Input.MousePosition, p);
            }
        }

        private void Process(int id, Vector2 position, TouchPhase phase)
        {
            var e = Find(id);
            if (phase == TouchPhase.Began || e is null)
            {
                if (e is not null) Release(e, cancel: true);
                if (phase is TouchPhase.Ended or TouchPhase.Canceled) return;
                e = Begin(id);
                Press(e, position);
                return;
            }
            Move(e, position);
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) Release(e, phase == TouchPhase.Canceled);
        }

        private PointerEventData? Find(int id)
        {
            for (int i = 0; i < m_pointers.Count; i++)
                if (m_pointers[i].PointerId == id && !m_pointers[i].Released) return m_pointers[i];
            return null;
        }

        /// <summary>A press's own object: a handler that keeps it sees that press only, to its release and after.</summary>
        private PointerEventData Begin(int id)
        {
            var e = new PointerEventData { PointerId = id };
            m_pointers.Add(e);
            return e;
        }

        private void Press(PointerEventData e, Vector2 position)
        {
            var hit = HitTop(position);
            e.Position = position;
            e.PressPosition = position;
            e.Delta = Vector2.Zero;
            e.PressCanvas = hit?.Canvas;
            e.Camera = hit?.Camera;
            e.PressHit = hit?.Target;
            e.CurrentHit = hit?.Target;
            e.IsDragging = false;
            e.EligibleForClick = true;
            e.Used = false;

            var focused = Keyboard.Focused;
            if (focused is not null && (hit is null || !hit.Value.Target.Transform.IsChildOf(focused.Transform))) focused.Deactivate();

            var target = hit?.Target;
            var press = HandlerObject<IPointerPressHandler>(target);
            e.ClickTarget = HandlerObject<IPointerClickHandler>(target);
            e.PressTarget = press ?? e.ClickTarget;
            e.DragTarget = HandlerObject<IDragHandler>(target);
            if (press is not null) Send<IPointerPressHandler>(press, e, static (h, ev) => h.OnPointerPressed(ev));
        }

        private void Move(PointerEventData e, Vector2 position)
        {
            e.Delta = position - e.Position;
            e.Position = position;
            if (!e.IsDragging)
            {
                if (!e.EligibleForClick || Vector2.Distance(position, e.PressPosition) <= DragThreshold) return;
                // Past the threshold the press is a drag, whether or not anything takes it: it gives no click.
                e.EligibleForClick = false;
                if (e.DragTarget is not null && !e.DragTarget.IsDestroyed)
                    e.DragTarget = DragTargetFor(e.DragTarget, position - e.PressPosition);
                else
                    e.DragTarget = null;
                // The control under the finger lets go once the finger is dragging something else.
                if (e.PressTarget is not null && !ReferenceEquals(e.PressTarget, e.DragTarget))
                {
                    Send<IPointerReleaseHandler>(e.PressTarget, e, static (h, ev) => h.OnPointerReleased(ev));
                    e.PressTarget = null;
                }
                if (e.DragTarget is null) return;
                e.IsDragging = true;
                Send<IBeginDragHandler>(e.DragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
                Send<IDragHandler>(e.DragTarget, e, static (h, ev) => h.OnDrag(ev));
                return;
            }
            if (e.DragTarget is null || e.DragTarget.IsDestroyed) return;
            if (e.Delta != Vector2.Zero) Send<IDragHandler>(e.DragTarget, e, static (h, ev) => h.OnDrag(ev));
        }

        private void Release(PointerEventData e, bool cancel)
        {
            var hit = HitTop(e.Position);
            e.CurrentHit = hit?.Target;
            if (e.PressTarget is not null) Send<IPointerReleaseHandler>(e.PressTarget, e, static (h, ev) => h.OnPointerReleased(ev));
            if (!cancel && e.EligibleForClick && e.ClickTarget is not null
                && ReferenceEquals(HandlerObject<IPointerClickHandler>(hit?.Target), e.ClickTarget))
                Send<IPointerClickHandler>(e.ClickTarget, e, static (h, ev) => h.OnPointerClick(ev));
            if (e.IsDragging && e.DragTarget is not null) Send<IEndDragHandler>(e.DragTarget, e, static (h, ev) => h.OnEndDrag(ev));
            e.IsDragging = false;
            e.Released = true;
        }

        /// <summary>
        /// The nearest drag handler from <paramref name="start"/> up that takes a drag in this direction; when none
        /// does, the nearest one, which moves along its own axes only (a sideways start still scrolls a vertical list
        /// once the finger turns).
        /// </summary>
        private static SceneObject? DragTargetFor(SceneObject start, Vector2 direction)
        {
            for (var obj = start; obj is not null;)
            {
                bool refused = false;
                var comps = obj.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is IDragDirectionFilter f && IsLive(comps[i]) && !f.TakesDrag(direction))
                    {
                        refused = true;
                        break;
                    }
                }
                if (!refused) return obj;
                obj = HandlerObject<IDragHandler>(obj.Transform.Parent?.SceneObject);
            }
            return start;
        }

        /// <summary>The nearest object, from <paramref name="start"/> up, with a live component handling <typeparamref name="T"/>.</summary>
        private static SceneObject? HandlerObject<T>(SceneObject? start) where T : class
        {
            for (var t = start?.Transform; t is not null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is T && IsLive(comps[i])) return t.SceneObject;
            }
            return null;
        }

        private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Script s || s.IsActiveAndEnabled);

        private void Send<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
        {
            if (target.IsDestroyed) return;
            var comps = target.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not T handler || !IsLive(comps[i])) continue;
                try
                {
                    call(handler, e);
                }
                catch (Exception ex)
                {
                    World.ReportException(ex, comps[i]);
                }
            }
        }
    }
}
