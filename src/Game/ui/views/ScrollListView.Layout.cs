/*
 * Works out which items reach into the viewport and lays the list out along its scroll axis.
 * UpdateCounters runs as a reaction and writes two counter atoms; Render reads them, so a change
 * in either leads to a new render. Items outside the window are only measured, while those inside
 * get views positioned by PlaceItem, the callback handed to the mapper. Both paths push the shared
 * m_y and m_contentLength forward through Move, so items must be handled in index order.
 */
using System.Numerics;
using Stage;

namespace Ostrel.Arch.View
{
    public partial class ScrollListView
    {
        /// <summary>How many items lie wholly before the viewport, and how many reach into it; item lengths only.</summary>
        private void UpdateCounters()
        {
            // Read only to make scrolling a dependency of this reaction; the content position used
            // below is a plain property, not an atom.
            _ = m_scrollValue.value;
            var viewport = m_listSize.value;
            var content = m_content!.AnchoredPosition;
            float position, start, length;
            if (m_vertical)
            {
                position = content.Y;
                start = m_offset.top;
                length = viewport.Y;
            }
            else
            {
                // Scrolling right moves the content towards negative X, so the sign is flipped to
                // get a distance that grows like the vertical one.
                position = -content.X;
                start = m_offset.left;
                length = viewport.X;
            }
            var m = model!;
            var items = m.items;
            var resolver = m.resolver;
            float c = start;
            int hidden = 0, reached = 0;
            float viewEnd = position + length;
            for (int i = 0; i < items.Length; i++)
            {
                float end = c + LengthOf(items[i], resolver);
                // With start 10, lengths of 50, position 70 and viewport 100, only the end at 60
                // is passed, and the starts 10, 60, 110 and 160 lie before 170: hidden 1, reached
                // 4, visible 3. An item ending exactly at the position still counts as visible.
                if (position > end) hidden++;
                if (c < viewEnd) reached++;
                c = end;
            }
            m_hiddenCount.value = hidden;
            m_visibleCount.value = reached - hidden;
        }

        protected override void Render()
        {
            base.Render();
            int first = m_hiddenCount.value;
            int count = m_visibleCount.value;
            var m = model!;
            var items = m.items;
            var resolver = m.resolver;
            // Counters of an older items array never index outside this one; the next computation corrects them.
            if (first > items.Length) first = items.Length;
            if (first < 0) first = 0;
            // Stale counters 4 and 5 over 6 items give first 4 and count 2.
            if (count > items.Length - first) count = items.Length - first;
            if (count < 0) count = 0;

            m_y = m_vertical ? m_offset.top : m_offset.left;
            m_contentLength = m_y;
            m_scrollable = m is IWithScrollableItemsCount capped ? capped.scrollableItemsCount : -1;
            for (int i = 0; i < first; i++) Advance(items[i], i, resolver);
            m_viewMapper!.Render(items, first, count, m_placeItem);
            for (int i = first + count; i < items.Length; i++) Advance(items[i], i, resolver);

            var size = m_content!.Rect;
            if (m_vertical) m_content.SetSize(new Vector2(size.Width, m_contentLength + m_offset.bottom));
            else m_content.SetSize(new Vector2(m_contentLength + m_offset.right, size.Height));
        }

        /// <summary>An item without a view: its place is reported and the running position moves past it.</summary>
        private void Advance(IHasKey item, int index, IViewResolver? resolver)
        {
            float length = LengthOf(item, resolver);
            OnRenderItem(item, m_y, length);
            Move(index, length);
        }

        /// <summary>
        /// The position moves for every item, but the content grows only for indexes below the cap;
        /// -1 means no cap. With a cap of 2, three items of 50 add 150 to m_y and 100 to the
        /// content length.
        /// </summary>
        private void Move(int index, float length)
        {
            m_y += length;
            if (m_scrollable < 0 || index < m_scrollable) m_contentLength += length;
        }

        /// <summary>Anchors a rendered item on the cross axis and pins its leading edge at the running position.</summary>
        private void PlaceItem(IView<IHasKey> view, IHasKey item)
        {
            var rect = view.layoutRect;
            SetChildAnchor(rect);
            var size = ItemTemplates.Get(item, model!.resolver).CalcSize(item);
            float length = m_vertical ? size.Y : size.X;
            OnRenderItem(item, m_y, length);
            // Y points up from the top anchor, so places further down the list are negative.
            var at = m_vertical ? new Vector2(0, -m_y) : new Vector2(m_y, 0);
            rect.AnchoredPosition = Ostrel.RectTools.CornerPositionToAnchored(at, rect.Pivot, size,
                m_vertical ? Ostrel.RectTools.Corner.TopCenter : Ostrel.RectTools.Corner.MiddleLeft);
            Move(ViewContext.ChildIndex, length);
        }

        private void SetChildAnchor(LayoutRect rect)
        {
            var min = rect.AnchorMin;
            var max = rect.AnchorMax;
            float lo = m_vertical ? min.X : min.Y;
            float hi = m_vertical ? max.X : max.Y;
            switch (m_childrenAnchor)
            {
                case ChildrenAnchor.Stretch:
                    lo = 0;
                    hi = 1;
                    break;
                // Inherit keeps only a full 0 to 1 stretch; other anchors fall through to centred.
                case ChildrenAnchor.Inherit when lo == 0 && hi == 1:
                    break;
                default:
                    lo = hi = 0.5f;
                    break;
            }
            if (m_vertical) rect.SetAnchors(new Vector2(lo, 1), new Vector2(hi, 1));
            else rect.SetAnchors(new Vector2(0, lo), new Vector2(0, hi));
        }
    }
}
