/*
 * Places keyed item views in rows and sets the grid's height to fit them. DidModelSet makes the
 * mapper; Render resets the flow fields and passes the items to it with PlaceItem as callback.
 * PlaceItem relies on being called in item order, because m_index alone ties a call to its place
 * in m_items. Sizes come from the templates' CalcSize, not from the placed views. The public
 * CalcSize runs a similar flow in locals, so it leaves the render fields alone.
 */
using System;
using System.Numerics;
using Stage;

namespace Ostrel.Arch.View
{
    public enum HorizontalAlignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>A flow grid: every item laid out in rows as wide as the grid allows, each row as tall as its tallest item.</summary>
    public class GridView : UIView<ICollectionViewModel>
    {
        [Serialize] private RectOffset m_offset = new();
        [Serialize] private Vector2 m_space = Vector2.Zero;
        [Serialize] private HorizontalAlignment m_horizontalAlignment = HorizontalAlignment.Left;
        private PooledKeyedViewMapper? m_viewMapper;

        // The render in progress, read by the placing callback (made once, so a render allocates nothing).
        private readonly Action<IView<IHasKey>, IHasKey> m_placeItem;
        private IHasKey[] m_items = Array.Empty<IHasKey>();
        private IViewResolver? m_resolver;
        private int m_maxWidth;
        private float m_x;
        /// <summary>
        /// Top of the current row, counted downwards from the grid's top edge; it is negated when
        /// an item is placed.
        /// </summary>
        private float m_y;
        private int m_index;
        /// <summary>
        /// False until the first item is placed, so that item opens a row whatever its width, with
        /// no spacing above it.
        /// </summary>
        private bool m_hasRow;
        private float m_rowHeight;

        public GridView()
        {
            m_placeItem = PlaceItem;
        }

        private RectOffset Offset => m_offset ??= new RectOffset();

        internal PooledKeyedViewMapper? viewMapper => m_viewMapper;

        protected override void DidModelSet()
        {
            base.DidModelSet();
            // Made once and kept across models; SelectTemplate reads the model at each call, so a
            // new model's resolver takes effect.
            m_viewMapper ??= new PooledKeyedViewMapper(SelectTemplate, layoutRect, false);
        }

        private IView<IHasKey>? SelectTemplate(IHasKey item) => ViewLoader.Load(item, model!.resolver);

        protected override void Render()
        {
            base.Render();
            var offset = Offset;
            var m = model!;
            m_items = m.items;
            m_resolver = m.resolver;
            // The cast drops the fraction before the margins come off: a width of 300.7 with
            // margins of 10 and 10 gives 280.
            m_maxWidth = (int)layoutRect.Rect.Width - offset.left - offset.right;
            m_x = 0;
            m_index = 0;
            m_y = offset.top;
            m_hasRow = false;
            m_rowHeight = 0;
            try
            {
                m_viewMapper!.Render(m_items, m_placeItem);
            }
            finally
            {
                // Cleared even when the mapper throws, so the grid does not hold on to the items;
                // the resize below is then skipped.
                m_items = Array.Empty<IHasKey>();
                m_resolver = null;
            }
            var rect = layoutRect;
            // m_y is still the top of the last row, so that row's height is added here. With no
            // items the height is the top and bottom margins.
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, m_y + (m_hasRow ? m_rowHeight : 0) + offset.bottom);
        }

        private Vector2 SizeOf(IHasKey item) => ItemTemplates.Get(item, m_resolver).CalcSize(item);

        private void PlaceItem(IView<IHasKey> view, IHasKey item)
        {
            var offset = Offset;
            var size = SizeOf(item);
            if (!m_hasRow || size.X + m_x > m_maxWidth)
            {
                // The whole row is measured before its first item is placed, because alignment
                // needs the row's width. With a limit of 300, spacing 10 and items 100 wide, the
                // sums run 100, 210, 320: two items fit, and centring shifts them by 0.5 * (300 -
                // 210) = 45.
                float rowWidth = size.X;
                float tallest = size.Y;
                for (int j = m_index + 1; j < m_items.Length; j++)
                {
                    var next = SizeOf(m_items[j]);
                    float w = rowWidth + (next.X + m_space.X);
                    if (w > m_maxWidth) break;
                    rowWidth = w;
                    tallest = Math.Max(tallest, next.Y);
                }
                // Steps past the finished row, so it must run before m_rowHeight takes the new
                // row's height.
                if (m_hasRow) m_y += m_rowHeight + m_space.Y;
                m_hasRow = true;
                m_rowHeight = tallest;
                // The right margin is taken off here too, although it already narrows the width: grid templates are
                // laid out against this.
                m_x = AlignmentFactor() * (m_maxWidth - rowWidth) + offset.left - offset.right;
            }
            var rect = view.layoutRect;
            // Anchoring to the parent's top-left corner makes m_x and -m_y offsets from that
            // corner.
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.AnchoredPosition = Ostrel.RectTools.CornerPositionToAnchored(new Vector2(m_x, -m_y), rect.Pivot, size,
                Ostrel.RectTools.Corner.TopLeft);
            m_index++;
            m_x += size.X + m_space.X;
        }

        /// <summary>
        /// The share of a row's free width that goes to its left.
        /// </summary>
        private float AlignmentFactor() => m_horizontalAlignment switch
        {
            HorizontalAlignment.Left => 0f,
            HorizontalAlignment.Right => 1f,
            _ => 0.5f,
        };

        /// <summary>The grid's size for <paramref name="model"/> at its own width, without alignment, so a grid can be measured as an item.</summary>
        public override Vector2 CalcSize(ICollectionViewModel model)
        {
            var offset = Offset;
            float width = layoutRect.Rect.Width;
            float available = width - offset.horizontal;
            var items = model.items;
            var resolver = model.resolver;
            // Leaves before items[0] is read below.
            if (items.Length == 0) return new Vector2(width, offset.vertical);
            float height = 0;
            var firstSize = ItemTemplates.Get(items[0], resolver).CalcSize(items[0]);
            float rowWidth = firstSize.X, rowHeight = firstSize.Y;
            for (int i = 1; i < items.Length; i++)
            {
                var size = ItemTemplates.Get(items[i], resolver).CalcSize(items[i]);
                if (available >= m_space.X + rowWidth + size.X)
                {
                    rowWidth += size.X + m_space.X;
                    rowHeight = Math.Max(rowHeight, size.Y);
                }
                else
                {
                    // Closes the row and adds the spacing after it; the last row is added after
                    // the loop, without spacing. Two rows 50 high with spacing 10 and vertical
                    // margins of 10 in total give 120.
                    height += rowHeight + m_space.Y;
                    rowWidth = size.X;
                    rowHeight = size.Y;
                }
            }
            height += rowHeight + offset.vertical;
            return new Vector2(width, height);
        }
    }
}
