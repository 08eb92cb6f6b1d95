using Ostrel.Async;

namespace Ostrel.Arch.View
{
    public abstract partial class UIView<TModel>
    {
        /// <summary>The elements registered during the last render (the next render clears the list).</summary>
        internal int ChildCount => m_childrens.Count;

        private void Bind(Mem<TModel> source)
        {
            m_renderScope.Register(this);
            m_renderAtom ??= new ReactionAtom(RenderAction);
            m_hasSource = true;
            m_source = source;
            m_renderAtom.Update(true);
        }

        private void RenderAction()
        {
            var next = m_source.val;
            if (next is null) return;
            if (!m_hasModel)
            {
                m_hasModel = true;
                m_model = next;
                DidModelSet();
                (next as IViewModel)?.DidViewAttached();
            }
            else if (ShouldModelUpdate(ref m_model!, ref next))
            {
                (m_model as IViewModel)?.DidViewDetached();
                WillModelReset();
                m_model = next;
                DidModelSet();
                (next as IViewModel)?.DidViewAttached();
            }
            var scope = m_renderScope.Enter(this);
            bool rendered = false;
            try
            {
                if (IsActiveAndEnabled && SceneObject.ActiveSelf)
                {
                    rendered = true;
                    m_childrens.Clear();
                    Render();
                }
            }
            finally
            {
                scope.Exit(rendered);
            }
        }

        /// <summary>Unbinds: the source and the reaction's dependencies go; a taken model is let go, children first.</summary>
        public virtual void ResetModel()
        {
            if (!m_hasSource) return;
            m_source = default;
            m_hasSource = false;
            m_renderAtom!.Unlink();
            if (!m_hasModel) return;
            WillModelReset();
            for (int i = 0; i < m_childrens.Count; i++) m_childrens[i].ResetModel();
            (m_model as IViewModel)?.DidViewDetached();
            m_model = default;
            m_hasModel = false;
        }

        protected override void OnEnabled()
        {
            base.OnEnabled();
            if (m_hasSource) m_renderAtom!.Update(true);
        }

        // A destroyed view lets go of its model and its source: a source atom that outlives the screen would otherwise
        // keep the view, and run its hooks at every change.
        protected override void OnDestroyed()
        {
            base.OnDestroyed();
            ResetModel();
        }
    }
}
