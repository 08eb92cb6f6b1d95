using System;
using System.Collections;
using System.Collections.Generic;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// Keeps the item views of a variable list of models across renders: each render reuses the view of every model it
    /// recognises as the same item, makes views for new models and removes the views of models that disappeared. The
    /// items of the last render and those of the render in progress are two lists swapped at its end.
    /// </summary>
    public abstract partial class ViewMapperBase<TView, TViewModel> : IEnumerable<TView>, IViewTreeElement
        where TView : IView<TViewModel>
    {
        private List<Item> m_items = new();
        private List<Item> m_next = new();
        private readonly ViewRenderScope m_renderScope = new();
        private ViewRenderScope.Scope? m_activeRender;

        /// <summary>An item view and the model it was bound to.</summary>
        public struct Item
        {
            public TView view;
            public TViewModel model;

            public Item(TView view, TViewModel model)
            {
                this.view = view;
                this.model = model;
            }
        }

        /// <summary>The number of items of the last completed render.</summary>
        public int Count => m_items.Count;

        /// <summary>The view of item <paramref name="index"/> of the last completed render.</summary>
        public TView GetViewAt(int index)
        {
            if ((uint)index >= (uint)m_items.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return m_items[index].view;
        }

        public Enumerator GetEnumerator() => new(m_items);

        IEnumerator<TView> IEnumerable<TView>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Item views are owned through the item lists, not through the render tree.</summary>
        void IViewTreeElement.AddChild(IViewTreeElement element)
        {
        }

        /// <summary>The owning view was reset: every item goes.</summary>
        void IViewTreeElement.ResetModel() => RemoveAllAndClear(m_items);

        /// <summary>Whether <paramref name="b"/> is the same item as <paramref name="a"/>, whose view it then takes.</summary>
        protected abstract bool AreModelsEquals(ref TViewModel a, ref TViewModel b);

        /// <summary>A new view for a model no item of the last render matched.</summary>
        protected abstract TView OnAdded(TViewModel model);

        /// <summary>A view whose model is gone; it has been unbound.</summary>
        protected abstract void OnRemoved(TView view);

        /// <summary>The views of the last completed render, in render order; no reset.</summary>
        public struct Enumerator : IEnumerator<TView>
        {
            private readonly List<Item> m_list;
            private int m_index;

            internal Enumerator(List<Item> list)
            {
                m_list = list;
                m_index = -1;
            }

            public TView Current => m_list[m_index].view;

            object IEnumerator.Current => Current!;

            public bool MoveNext() => ++m_index < m_list.Count;

            public void Reset() => throw new NotSupportedException();

            public void Dispose()
            {
            }
        }
    }
}
