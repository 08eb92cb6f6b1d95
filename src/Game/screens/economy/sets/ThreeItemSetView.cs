using System;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// A set panel's cells: the members in order in the three member slots, the award (always the last cell) in the
    /// reward slot, each cell placed by the top-left corner of its slot. Every render places every cell again, so a
    /// replaced award cell, or a pooled panel shown for another set, puts each cell in its own slot.
    /// </summary>
    public class ThreeItemSetView : UIView<ISetsPanelViewModel>
    {
        [Serialize] private Transform? firstItemParent = null;
        [Serialize] private Transform? secondItemParent = null;
        [Serialize] private Transform? thirdItemParent = null;
        [Serialize] private Transform? rewardParent = null;
        [Serialize] private CollectionKnifeView? itemTemplate = null;
        [Serialize] private CollectionBonusView? bonusTemplate = null;
        [Serialize] private CollectionCurrencyView? currencyTemplate = null;
        private PooledKeyedViewMapper? itemViews;
        private readonly Action<IView<IHasKey>, IHasKey> m_place;
        private int m_cells;

        public ThreeItemSetView()
        {
            m_place = Place;
        }

        protected override void DidModelSet()
        {
            base.DidModelSet();
            itemViews ??= new PooledKeyedViewMapper(SelectTemplate, firstItemParent, false);
        }

        /// <summary>The cell's template by its kind; any other cell is refused.</summary>
        private IView<IHasKey>? SelectTemplate(IHasKey cell) => cell switch
        {
            ICollectionKnifeViewModel => itemTemplate,
            ICollectionBonusViewModel => bonusTemplate,
            ICollectionCurrencyViewModel => currencyTemplate,
            _ => throw new ArgumentNullException(nameof(cell), "No cell template for " + cell?.GetType().Name),
        };

        protected override void Render()
        {
            base.Render();
            var items = model!.items.value;
            var shown = items;
            int members = items.Length - 1;
            if (members > 3)
            {
                shown = new IHasKey[4];
                Array.Copy(items, shown, 3);
                shown[3] = items[^1];
            }
            m_cells = shown.Length;
            itemViews!.Render(shown, m_place);
        }

        private void Place(IView<IHasKey> view, IHasKey cell)
        {
            int index = ViewContext.ChildIndex;
            var slot = index == m_cells - 1 ? rewardParent : index switch
            {
                0 => firstItemParent,
                1 => secondItemParent,
                _ => thirdItemParent,
            };
            var rect = view.layoutRect;
            if (!ReferenceEquals(rect.Parent, slot)) rect.SetParent(slot, false);
            rect.SetAnchors(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1));
            var size = rect.Rect;
            rect.AnchoredPosition = RectTools.CornerPositionToAnchored(System.Numerics.Vector2.Zero, rect.Pivot,
                new System.Numerics.Vector2(size.Width, size.Height), RectTools.Corner.TopLeft);
        }
    }
}
