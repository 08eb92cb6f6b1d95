/*
 * Keeps a world's registered canvases in the order they were added and derives a top-first copy
 * from them on demand. Adding, removing or an explicit mark only sets a dirty flag; the next
 * ordered read re-sorts. A screen change goes to the canvases before outside listeners.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>Per-world interface state: the screen and the live (enabled) canvases, roots and nested ones.</summary>
    internal sealed partial class InterfaceState
    {
        private readonly List<Canvas> m_canvases = new();
        private readonly List<Canvas> m_sorted = new();
        private bool m_sortDirty;
        private int m_canvasStamp;

        internal InterfaceState(World world)
        {
            World = world;
        }

        internal World World { get; }

        internal int ScreenWidth = Screen.DefaultWidth;
        internal int ScreenHeight = Screen.DefaultHeight;
        internal Rect? SafeArea;
        internal float Dpi = 326f;

        internal event Action? ScreenChanged;

        internal void RaiseScreenChanged()
        {
            // Canvases update first, so handlers of the event see them already adjusted to the new
            // screen.
            for (int i = 0; i < m_canvases.Count; i++) m_canvases[i].ApplyScreen();
            try
            {
                ScreenChanged?.Invoke();
            }
            catch (Exception e)
            {
                // A throwing handler is reported here, but the handlers subscribed after it are
                // skipped for that change.
                World.ReportException(e, null);
            }
        }

        internal void AddCanvas(Canvas canvas)
        {
            if (m_canvases.Contains(canvas)) return;
            // A canvas removed and added again gets a higher stamp, so it rises above its equals.
            canvas.Stamp = ++m_canvasStamp;
            m_canvases.Add(canvas);
            m_sortDirty = true;
        }

        internal void RemoveCanvas(Canvas canvas)
        {
            if (m_canvases.Remove(canvas)) m_sortDirty = true;
        }

        /// <summary>
        /// Needed after a listed canvas changes its sort order, or the cached order stays stale.
        /// </summary>
        internal void MarkSortDirty() => m_sortDirty = true;

        /// <summary>The live canvases (nested ones too), top-most first: higher sort order, then the later enabled.</summary>
        internal List<Canvas> CanvasesTopFirst()
        {
            if (m_sortDirty)
            {
                m_sorted.Clear();
                m_sorted.AddRange(m_canvases);
                // Unique stamps settle ties, which the unstable sort would not: orders 0, 5, 0
                // with stamps 1, 2, 3 give stamps 2, 3, 1.
                m_sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? b.SortOrder.CompareTo(a.SortOrder) : b.Stamp.CompareTo(a.Stamp));
                m_sortDirty = false;
            }
            // This is the cached list itself, refilled in place by a later sort, so callers must
            // not change it.
            return m_sorted;
        }

        internal IReadOnlyList<Canvas> Canvases => m_canvases;
    }
}
