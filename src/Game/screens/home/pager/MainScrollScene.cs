using System;
using Ostrel.Analytics;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The home screen: one horizontal pager of five pages (store, item sets, main menu, collection, roulette), all made
    /// at once and living as long as the pager. It focuses the page in view and reports it, tells the footer which tab
    /// to mark, turns the menu camera to the character on the collection page, and dresses the menu character in the
    /// player's active skins. Its load brings the menu scene behind the pages. Back asks whether to quit.
    /// </summary>
    public sealed partial class MainScrollScene : SingleViewScene<MainScrollView, IMainScrollModel>
    {
        private static readonly string[] s_sceneNames = { "store", "sets", "main", "collection", "roulette" };

        private readonly IAccount m_account;
        private readonly IAnalytics m_analytics;
        private readonly IMutableAtom<MenuControl?> m_menuController;
        private readonly int m_startSceneIndex;
        private readonly ISceneWithView[] m_scenes;
        private readonly ReactionAtom m_profileRender;
        private readonly Action<int> m_onPageChange;
        private readonly Action m_markPage;
        private ISceneWithView m_activeScene;
        private SceneLoadRoutine? m_load;

        public MainScrollScene(ScreenType screenType)
        {
            int start = (int)screenType;
            if (start < 0 || start >= s_sceneNames.Length)
                throw new ArgumentOutOfRangeException(nameof(screenType), screenType, "The home pager has no such page");
            m_account = Locator.Resolve<IAccount>();
            m_analytics = Locator.Resolve<IAnalytics>();
            m_menuController = Atom.Value<MenuControl?>(null);
            m_startSceneIndex = start;

            CreateView(Defines.UI.MainScrollView, new MainScrollModel());
            m_scenes = MakePages();
            var scroller = view.scrollSnap;
            var container = scroller.Container ?? throw new InvalidOperationException(Defines.UI.MainScrollView + " has no page container");
            // A reused pager view may still hold page views that wait there for their next resolve: the scroller takes
            // every child as a page, so they wait under the views' root instead.
            for (int i = container.ChildCount - 1; i >= 0; i--) container.GetChild(i).SetParent(UIViews.root, keepWorldPose: false);
            foreach (var page in m_scenes) page.view.layoutRect.SetParent(container, keepWorldPose: false);
            m_activeScene = m_scenes[start];

            m_onPageChange = OnScrollSnapPageChange;
            m_markPage = MarkPage;
            scroller.PageChanged.AddListener(m_onPageChange);
            scroller.Init();
            scroller.Rebuild();
            scroller.JumpTo(start);

            m_profileRender = Atom.RunReaction(RenderProfile);
        }

        /// <summary>The index of the page that has (or receives) the focus.</summary>
        public int activeScreen => Array.IndexOf(m_scenes, m_activeScene);

        /// <summary>The five pages, in page order.</summary>
        internal ISceneWithView[] pages => m_scenes;

        /// <summary>The menu scene's control, once the load found it.</summary>
        internal MenuControl? menuControl => m_menuController.value;

        private bool focused => sceneState == SceneState.Focused;

        /// <summary>The pages in page order, each made without a parent (its view under the views' root until the pager moves it).</summary>
        private static ISceneWithView[] MakePages()
        {
            return new ISceneWithView[]
            {
                new StoreScene(null),
                new SetsScene(null),
                new MainMenuScene(null),
                new CollectionScene(null),
                new RouletteScene(null),
            };
        }

        /// <summary>Dresses the menu character in the active body, weapon and box, again whenever one of them or the control changes.</summary>
        private void RenderProfile()
        {
            var control = m_menuController.value;
            string character = m_account.activeCharacter.value, knife = m_account.activeKnife.value, box = m_account.activeBox.value;
            if (control is null || !control) return;
            control.SetCharacterProfile(new CharacterProfile(character, knife, box));
        }

        /// <summary>Changes the page when the pager has the focus: a slide to another page, or only the footer's marker for the page shown.</summary>
        public void GoToScreen(ScreenType screenType)
        {
            int index = (int)screenType;
            if (!focused || index < 0 || index >= m_scenes.Length) return;
            if (index != view.scrollSnap.CurrentPage) view.scrollSnap.AnimateTo(index);
            else context.MainMenuScroll(index);
        }

        /// <summary>The scroller's page-change event: the page itself, then the footer's marker (told even while unfocused).</summary>
        private void OnScrollSnapPageChange(int page)
        {
            OnSelectionPageChanged(page);
            context.MainMenuScroll(page);
        }

        /// <summary>
        /// While the pager has the focus: the focus moves to the page when it is another, the page is reported (also when
        /// it is the one already active), and the menu camera turns to the character on the collection page.
        /// </summary>
        private void OnSelectionPageChanged(int index)
        {
            if (index < 0 || index >= m_scenes.Length || !focused) return;
            var page = m_scenes[index];
            if (!ReferenceEquals(page, m_activeScene))
            {
                m_activeScene.ApplySceneEvent(SceneEvent.Unfocus);
                m_activeScene = page;
                page.ApplySceneEvent(SceneEvent.Focus);
            }
            m_analytics.FirstInteraction("footer_" + s_sceneNames[index]);
            m_analytics.TrackScreenOpen(page.analyticsName);
            TurnCamera();
        }

        /// <summary>The menu camera looks at the character on the collection page and over the panorama elsewhere.</summary>
        private void TurnCamera()
        {
            if (m_menuController.value is not { } control || !control) return;
            if (activeScreen == (int)ScreenType.Collection) control.SetMainMenuCameraToFocus();
            else control.SetMainMenuCameraToPanaram();
        }

        protected override void OnResume()
        {
            base.OnResume();
            foreach (var page in m_scenes) page.ApplySceneEvent(SceneEvent.Resume);
        }

        /// <summary>
        /// Every page is paused; the pager's view, which holds them, stays shown while the active page keeps its own
        /// (the collection and sets pages stay drawn under a popup), and hides otherwise.
        /// </summary>
        protected override void OnPause()
        {
            foreach (var page in m_scenes) page.ApplySceneEvent(SceneEvent.Pause);
            if (m_activeScene is not IKeepsViewOnPause { keepsViewOnPause: true }) base.OnPause();
        }

        /// <summary>
        /// The active page's header applies as it gains the focus, and the camera turns to it. On the next tick, once
        /// the footer that header shows is up, the footer marks the page in view: a pager opened on a page while the
        /// footer was hidden told it nothing it could show.
        /// </summary>
        protected override void OnFocus()
        {
            base.OnFocus();
            m_activeScene.ApplySceneEvent(SceneEvent.Focus);
            TurnCamera();
            Timer.Run(m_markPage);
        }

        private void MarkPage()
        {
            if (focused) context.MainMenuScroll(view.scrollSnap.CurrentPage);
        }

        protected override void OnFocusLost()
        {
            base.OnFocusLost();
            m_activeScene.ApplySceneEvent(SceneEvent.Unfocus);
        }

        /// <summary>Back asks whether to quit, only while the pager has the focus; a second Back closes the question.</summary>
        protected override void OnBack()
        {
            if (focused) ExitQuestion.Ask(router);
        }

        protected override void OnDrop()
        {
            m_profileRender.Dispose();
            view.scrollSnap.PageChanged.RemoveListener(m_onPageChange);
            m_load?.Stop(nameof(MainScrollScene) + " was dropped while the menu scene loaded");
            foreach (var page in m_scenes) page.ApplySceneEvent(SceneEvent.Destroy);
            base.OnDrop();
        }
    }
}
