using System;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Pools;

namespace Ostrel.Shell
{
    /// <summary>
    /// A screen of one view for one keyed model: the model type's registered template, taken from the template pool
    /// under <see cref="UIViews.root"/>, bound and shown; hidden while paused, recycled when dropped.
    /// </summary>
    public class AppRoute : AppSceneBase
    {
        private readonly IView m_view;

        /// <param name="backButtonVisible">The header's back button; absent counts as hidden, as do the two amounts.</param>
        public AppRoute(bool? backButtonVisible, bool? goldVisible, bool? ticketVisible, IHasKey model)
        {
            ArgumentNullException.ThrowIfNull(model);
            SetHeader(HeaderState.Hidden with { back = backButtonVisible ?? false, gold = goldVisible ?? false, ticket = ticketVisible ?? false });
            var template = ViewLoader.Load(model) ?? throw ItemTemplates.Missing(model);
            var instance = SceneObjectPool.Instantiate(template.sceneObject, UIViews.root, false);
            m_view = instance.GetComponent<IView>()!;
            m_view.SetModel(model);
            m_view.Show();
        }

        /// <summary>The view shown.</summary>
        internal IView view => m_view;

        /// <summary>
        /// The type a screen goes by in what the host says ("ready:", the tour's lines): a route's view type
        /// ("LeagueView"), for every route is an AppRoute; any other screen's own type.
        /// </summary>
        public static string ScreenName(IAppScene scene)
        {
            ArgumentNullException.ThrowIfNull(scene);
            return scene is AppRoute route ? route.m_view.GetType().Name : scene.GetType().Name;
        }

        protected override void OnDrop()
        {
            base.OnDrop();
            // An animated view plays its hide first; its object goes back to the pool only once it is out of sight.
            if (m_view is IAnimatedView) m_view.Hide().Then(Release);
            else Release();
        }

        protected override void OnPause()
        {
            base.OnPause();
            m_view.Hide();
        }

        protected override void OnResume()
        {
            base.OnResume();
            m_view.Show();
        }

        private void Release()
        {
            m_view.ResetModel();
            SceneObjectPool.Recycle(m_view.sceneObject, deactivate: true, worldPositionStays: false, resetParent: false);
        }
    }
}
