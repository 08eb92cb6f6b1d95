using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Arch.View
{
    public abstract partial class ViewMapperBase<TView, TViewModel>
    {
        public void Render(TViewModel[] models, Action<TView, TViewModel>? postRender = null)
            => Render(models, 0, models?.Length ?? 0, postRender);

        /// <summary>Renders the models at <paramref name="startIndex"/> onwards; the render ends also when an item throws.</summary>
        public void Render(TViewModel[] models, int startIndex, int count, Action<TView, TViewModel>? postRender = null)
        {
            BeginRender();
            try
            {
                RenderItems(models, startIndex, count, postRender);
            }
            finally
            {
                EndRender();
            }
        }

        /// <summary>
        /// Opens a render: the mapper joins the rendering element's children and becomes the current element, with the
        /// context captured now.
        /// </summary>
        public void BeginRender()
        {
            if (m_activeRender is not null) throw new InvalidOperationException("Must not call Render() inside other Render()");
            m_renderScope.Register(this);
            m_activeRender = m_renderScope.Enter(this);
            RemoveAllAndClear(m_next);
        }

        /// <summary>Renders each model with <see cref="ViewContext.ChildIndex"/> at its absolute index in <paramref name="models"/>.</summary>
        public void RenderItems(TViewModel[] models, int startIndex, int count, Action<TView, TViewModel>? postRender = null)
        {
            if (models is null) throw new ArgumentNullException(nameof(models));
            if (m_activeRender is null) throw new InvalidOperationException("Must call BeginRender() before RenderArray()");
            int end = startIndex + count;
            for (int i = startIndex; i < end; i++)
            {
                int saved = ViewContext.ChildIndex;
                try
                {
                    ViewContext.ChildIndex = i;
                    var model = models[i];
                    var view = RenderOne(model);
                    postRender?.Invoke(view, model);
                }
                finally
                {
                    ViewContext.ChildIndex = saved;
                }
            }
        }

        /// <summary>Renders one model inside a render the caller opened; the child index is left as it is.</summary>
        public TView RenderItem(TViewModel model)
        {
            if (m_activeRender is null) throw new InvalidOperationException("Must call BeginRender() before RenderItem()");
            return RenderOne(model);
        }

        /// <summary>Closes the render: unmatched items go, and this render's items become the current ones.</summary>
        public void EndRender()
        {
            if (m_activeRender is null) throw new InvalidOperationException("Must not call EndRender() without BeginRender()");
            try
            {
                RemoveAllAndClear(m_items);
                (m_items, m_next) = (m_next, m_items);
            }
            finally
            {
                m_activeRender.Dispose();
                m_activeRender = null;
            }
        }

        private TView RenderOne(TViewModel model)
        {
            var items = m_items;
            for (int i = 0; i < items.Count; i++)
            {
                var old = items[i];
                if (!AreModelsEquals(ref old.model, ref model)) continue;
                items.RemoveAt(i);
                old.model = model;
                // Tracked before it is bound: a view whose render throws is still this mapper's to reuse or remove.
                m_next.Add(old);
                old.view.model = model;
                return old.view;
            }
            var view = OnAdded(model);
            m_next.Add(new Item(view, model));
            view.model = model;
            return view;
        }

        /// <summary>
        /// Unbinds and removes every item of <paramref name="list"/>, in order, then empties it. A removal that throws is
        /// logged and the others still run: an item left in the list after its removal would be handed out again.
        /// </summary>
        private void RemoveAllAndClear(List<Item> list)
        {
            if (list.Count == 0) return;
            for (int i = 0; i < list.Count; i++)
            {
                var view = list[i].view;
                try
                {
                    view.ResetModel();
                    OnRemoved(view);
                }
                catch (Exception e)
                {
                    StageLog.Exception(e, view.sceneObject);
                }
            }
            list.Clear();
        }
    }
}
