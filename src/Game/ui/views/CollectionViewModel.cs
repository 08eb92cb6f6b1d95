using System;
using Ostrel.Async;

namespace Ostrel.Arch.View
{
    /// <summary>A list model: the keyed item models a list or grid renders, and the resolver of their templates.</summary>
    public interface ICollectionViewModel
    {
        IHasKey[] items { get; }

        IViewResolver? resolver { get; }
    }

    /// <summary>A list model that caps how many of its items count for scrolling.</summary>
    public interface IWithScrollableItemsCount
    {
        int scrollableItemsCount { get; }
    }

    /// <summary>An item model that may be left out of its list.</summary>
    public interface IHasVisibility
    {
        bool visible { get; }
    }

    /// <summary>
    /// The standard list model: its items are the pull function's (recomputed when what it read changes), less those
    /// that say they are not visible.
    /// </summary>
    public class CollectionViewModel : ICollectionViewModel
    {
        private readonly IAtom<IHasKey[]> m_itemsMem;
        private readonly IAtom<IHasKey[]> m_visibleItemsMem;
        private readonly IViewResolver? m_resolver;

        public CollectionViewModel(AtomPull<IHasKey[]> items, IViewResolver? resolver = null)
        {
            m_itemsMem = Atom.Func(items ?? throw new ArgumentNullException(nameof(items)));
            m_visibleItemsMem = Atom.Func(VisibleItems);
            m_resolver = resolver;
        }

        /// <summary>The visible items; a read, so a render of them depends on them.</summary>
        public IHasKey[] items => m_visibleItemsMem.value;

        public IViewResolver? resolver => m_resolver;

        /// <summary>The very source array when no item has a visibility, else a new array of the visible ones in order.</summary>
        private IHasKey[] VisibleItems()
        {
            var source = m_itemsMem.value;
            int visible = 0;
            bool any = false;
            foreach (var item in source)
            {
                if (item is IHasVisibility v)
                {
                    any = true;
                    if (!v.visible) continue;
                }
                visible++;
            }
            if (!any) return source;
            var result = new IHasKey[visible];
            int n = 0;
            foreach (var item in source)
            {
                if (item is IHasVisibility { visible: false }) continue;
                result[n++] = item;
            }
            return result;
        }
    }

    /// <summary>A list model with a cap on the items that count for scrolling.</summary>
    public class CollectionViewModelWithScrollCount : CollectionViewModel, IWithScrollableItemsCount
    {
        private readonly IAtom<int> m_scrollableItemCount;

        public CollectionViewModelWithScrollCount(AtomPull<IHasKey[]> items, IAtom<int> scrollableItemsCount, IViewResolver? resolver = null)
            : base(items, resolver)
        {
            m_scrollableItemCount = scrollableItemsCount ?? throw new ArgumentNullException(nameof(scrollableItemsCount));
        }

        public int scrollableItemsCount => m_scrollableItemCount.value;
    }
}
