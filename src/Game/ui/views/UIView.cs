using System;
using System.Collections.Generic;
using System.Numerics;
using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// The base of every view: a component bound to a model, or to a reactive source of one, that draws itself from it.
    /// Its render runs inside a reaction, so every atom read while the model is taken and while <see cref="Render"/>
    /// runs is a dependency; the view renders again at the next synchronisation pass after any of them changes.
    /// Binding renders at once.
    /// </summary>
    public abstract partial class UIView<TModel> : Script, IView<TModel>, IViewTreeElement, IWiringNode
    {
        [Serialize] private ViewAnimationDriver? m_animationDriver;
        [Serialize] private Vector2 m_editorPosition;
        private bool m_hasModel;
        private TModel? m_model;
        private bool m_hasSource;
        private Mem<TModel> m_source;
        private ReactionAtom? m_renderAtom;
        private readonly ViewRenderScope m_renderScope = new();
        private readonly List<IViewTreeElement> m_childrens = new();
        private Action? m_activate;
        private Action? m_deactivate;

        public bool hasModel => m_hasModel;

        /// <summary>The driver of Show and Hide; templates set it, and code that builds a view may.</summary>
        public ViewAnimationDriver? animationDriver
        {
            get => m_animationDriver;
            set => m_animationDriver = value;
        }

        /// <summary>The model taken; a write binds a non-null model as a plain source, and null resets the view.</summary>
        public virtual TModel? model
        {
            get => m_model;
            set
            {
                if (value is null) ResetModel();
                else Bind(new Mem<TModel>(value));
            }
        }

        /// <summary>Binds a plain value or an atom.</summary>
        public virtual Mem<TModel> source
        {
            set => Bind(value);
        }

        Vector2 IView<TModel>.CalcSize(TModel model) => CalcSize(model);

        /// <summary>The view's own rectangle; a component on an object without one is an invalid cast.</summary>
        public virtual LayoutRect layoutRect => (LayoutRect)Transform;

        SceneObject IView.sceneObject => SceneObject;

        void IView.ResetModel() => ResetModel();

        Future IView.Show() => Show();

        Future IView.Hide() => Hide();

        /// <summary>Binds <paramref name="model"/> as a plain source; null binds an empty one, which keeps the current model.</summary>
        public virtual void SetModel(IHasKey? model) => Bind(new Mem<TModel>((TModel)(object?)model!));

        void IViewTreeElement.AddChild(IViewTreeElement element) => m_childrens.Add(element);

        void IViewTreeElement.ResetModel() => ResetModel();

        /// <summary>The view object's name, which the wiring graph shows.</summary>
        public string name
        {
            get => SceneObject.Name;
            set => SceneObject.Name = value;
        }

        string IWiringNode.Name => name;

        SceneObject IWiringNode.SceneObject => SceneObject;

        int IWiringNode.InstanceId => InstanceId;

        public Vector2 EditorPosition
        {
            get => m_editorPosition;
            set => m_editorPosition = value;
        }

        /// <summary>Whether <paramref name="nextModel"/> replaces the model taken; by default when it is not equal to it.</summary>
        protected virtual bool ShouldModelUpdate(ref TModel prevModel, ref TModel nextModel) => !nextModel!.Equals(prevModel);

        /// <summary>The size of an item for <paramref name="model"/>: by default this view's own rectangle's size.</summary>
        public virtual Vector2 CalcSize(TModel model)
        {
            var rect = layoutRect.Rect;
            return new Vector2(rect.Width, rect.Height);
        }

        /// <summary>A model was taken (the first, or one that replaced the previous).</summary>
        protected virtual void DidModelSet()
        {
        }

        /// <summary>The model taken is about to be let go.</summary>
        protected virtual void WillModelReset()
        {
        }

        /// <summary>Draws the view from the model; every atom read here is a dependency of the next render.</summary>
        protected virtual void Render()
        {
        }

        /// <summary>Brings the view into sight: through the animation driver when there is one, else at once.</summary>
        public virtual Future Show()
        {
            if (m_animationDriver) return m_animationDriver!.Show(this);
            return Future.Sync(m_activate ??= Activate);
        }

        /// <summary>Takes the view out of sight: through the animation driver when there is one, else at once.</summary>
        public virtual Future Hide()
        {
            if (m_animationDriver) return m_animationDriver!.Hide(this);
            return Future.Sync(m_deactivate ??= Deactivate);
        }

        private void Activate() => SceneObject.SetActive(true);

        private void Deactivate() => SceneObject.SetActive(false);
    }
}
