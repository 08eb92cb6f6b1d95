using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;

namespace Ostrel.Arch.Scene
{
    /// <summary>
    /// A scene that owns one model-bound view: made from a template by <see cref="CreateView(string, Func{BuildContext, TViewModel}, Transform)"/>
    /// (called from the scene's constructor), hidden on every pause, shown on every resume, and handed back to
    /// <see cref="UIViews"/> when the scene is dropped.
    /// </summary>
    public abstract class SingleViewScene<TView, TViewModel> : AppSceneBase, ISceneWithView
        where TView : class, IView<TViewModel>
    {
        private TView? m_view;
        private Future? m_release;

        protected SingleViewScene()
        {
        }

        /// <summary>The screen name reported to analytics when the screen opens; each screen gives its own.</summary>
        public virtual string analyticsName => "";

        public TView view => m_view ?? throw new InvalidOperationException("Cannot assecc view until CreateView() call");

        IView ISceneWithView.view => view;

        /// <summary>
        /// Resolves the view under <paramref name="parent"/> (none: <see cref="UIViews.root"/>), binds it to a computed
        /// atom over <paramref name="builder"/>, so the model is built again whenever a value the builder read changes,
        /// and shows it. The binding is a first render, so the view's lists cascade their items in. The future is the
        /// show's: it answers once the view's show animation has ended.
        /// </summary>
        protected Future CreateView(string path, Func<BuildContext, TViewModel> builder, Transform? parent = null)
        {
            ArgumentNullException.ThrowIfNull(builder);
            if (m_view is not null) throw new InvalidOperationException("View already created");
            m_view = UIViews.Resolve<TView>(path, parent);
            using (ViewContext.FirstRenderScope())
            {
                m_view.source = MemImport.Mem(() => builder(BuildContext.Instance));
            }
            return m_view.Show();
        }

        /// <summary>The same over a model that never changes.</summary>
        protected Future CreateView(string path, TViewModel viewModel, Transform? parent = null)
            => CreateView(path, _ => viewModel, parent);

        protected override void OnPause()
        {
            base.OnPause();
            view.Hide();
        }

        protected override void OnResume()
        {
            base.OnResume();
            view.Show();
        }

        /// <summary>
        /// Hides the view and gives it back to <see cref="UIViews"/>, once: a later call (the drop's among them) answers
        /// the same future, so a view handed out again meanwhile is never hidden or taken back by this scene.
        /// </summary>
        protected Future ReleaseView() => m_release ??= UIViewsExtensions.HideAndDrop(m_view);

        protected override void OnDrop()
        {
            base.OnDrop();
            ReleaseView();
        }
    }
}
