using System.Numerics;

namespace Stage
{
    /// <summary>
    /// One press of a pointer (a finger or the mouse) as the interface sees it. Each press has an instance of its own,
    /// handed to every handler of that press and updated while the pointer is down; after the release it keeps the
    /// press's last state and is never handed out again.
    /// </summary>
    public sealed class PointerEventData
    {
        /// <summary>The finger id, or -1 for the mouse.</summary>
        public int PointerId { get; internal set; }

        /// <summary>Where the pointer is now, screen pixels from the bottom left.</summary>
        public Vector2 Position { get; internal set; }

        /// <summary>How far it moved since the last frame.</summary>
        public Vector2 Delta { get; internal set; }

        public Vector2 PressPosition { get; internal set; }

        /// <summary>The camera of the canvas the press landed on: null for screen-space canvases.</summary>
        public IScreenCamera? Camera { get; internal set; }

        /// <summary>The object the press hit (the top-most raycast target), or null.</summary>
        public SceneObject? PressHit { get; internal set; }

        /// <summary>The object under the pointer now, or null.</summary>
        public SceneObject? CurrentHit { get; internal set; }

        /// <summary>The object that received the press, or null.</summary>
        public SceneObject? PressTarget { get; internal set; }

        /// <summary>The object that receives the drag, or null.</summary>
        public SceneObject? DragTarget { get; internal set; }

        public bool IsDragging { get; internal set; }

        /// <summary>Still a click candidate: released on the same target without having dragged.</summary>
        public bool EligibleForClick { get; internal set; }

        /// <summary>Set by a handler to tell later handlers of the same event that it was dealt with.</summary>
        public bool Used { get; set; }

        internal Canvas? PressCanvas;
        internal SceneObject? ClickTarget;
        internal bool Released;

        public override string ToString() => $"pointer {PointerId} at {Position} (press {PressPosition}, drag {IsDragging})";
    }

    public interface IPointerPressHandler
    {
        void OnPointerPressed(PointerEventData e);
    }

    public interface IPointerReleaseHandler
    {
        void OnPointerReleased(PointerEventData e);
    }

    public interface IPointerClickHandler
    {
        void OnPointerClick(PointerEventData e);
    }

    public interface IBeginDragHandler
    {
        void OnBeginDrag(PointerEventData e);
    }

    public interface IDragHandler
    {
        void OnDrag(PointerEventData e);
    }

    public interface IEndDragHandler
    {
        void OnEndDrag(PointerEventData e);
    }

    /// <summary>
    /// A drag handler that moves along some axes only. When a drag begins in a direction it does not take, the drag
    /// goes on up to the next drag handler (a vertical list inside a horizontal pager lets sideways swipes page).
    /// </summary>
    public interface IDragDirectionFilter
    {
        bool TakesDrag(Vector2 direction);
    }

    /// <summary>A component that can refuse a hit on its object (or below it) at a screen point.</summary>
    public interface IHitTestFilter
    {
        bool IsHitValid(Vector2 screenPoint, IScreenCamera? camera);
    }
}
