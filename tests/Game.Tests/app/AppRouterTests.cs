/*
 * Checks the scene router by the exact order of the lifecycle events it causes, and the
 * keyed-model screen by the state of its view. Recorder scenes and the cleanup callbacks append
 * lines such as "a focus" to the shared Events list, so tests clear it after setup and then
 * compare it whole. The first class covers the stack, the loader and the router's own events; the
 * second opens AppRoute screens over fixture templates and follows their views into the pools.
 * Stack changes are asserted straight after the call, while the loader and animated hides need
 * frames to run until a flag or count changes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.Ui.Views;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Pools;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.App
{
    /// <summary>
    /// The three ways to open differ in what they do to the stack: a root replaces it, a popup
    /// takes the focus but leaves the scenes below resumed, and an overlay pauses them. The stack
    /// type identifies an entry, so scenes meant to be open together need different types.
    /// </summary>
    public class AppRouterTests : RouterTest
    {
        // Stack types of their own, as screens of different classes would have.
        private sealed class TypeA { }

        private sealed class TypeB { }

        private sealed class TypeC { }

        private sealed class TypeRoot { }

        /// <summary>
        /// The scene is built before the call and the factory just hands it over, so the caller
        /// holds the same object as the router. The cleanup callback logs a line of its own, which
        /// shows that it runs after the drop.
        /// </summary>
        private Rec Root(string name = "root")
        {
            var scene = Scene(name);
            Router.OpenRoot(typeof(TypeRoot), () => scene, () => Events.Add(name + " cleanup"));
            return scene;
        }

        private Rec Popup<T>(string name)
        {
            var scene = Scene(name);
            Router.OpenPopup(typeof(T), () => scene, () => Events.Add(name + " cleanup"));
            return scene;
        }

        private Rec Overlay<T>(string name)
        {
            var scene = Scene(name);
            Router.OpenOverlay(typeof(T), () => scene, () => Events.Add(name + " cleanup"));
            return scene;
        }

        [Fact]
        public void RouteBackRules()
        {
            var e = Assert.Throws<ArgumentNullException>(() => Router.RouteBack(null!));
            Assert.Equal("scene", e.ParamName);
            Assert.StartsWith("Scene is null", e.Message);

            var root = Root();
            Events.Clear();
            // The last scene on the stack cannot be left: RouteBack answers false and Back does
            // nothing, with no event from either.
            Assert.False(Router.RouteBack(root));
            root.Back();
            Assert.Empty(Events);
            Assert.Same(root, Router.activeScene);

            var a = Popup<TypeA>("a");
            var b = Popup<TypeB>("b");
            Events.Clear();
            // Scenes below the top are refused without side effects. Once b has gone, a gets its
            // focus back but no resume, because the popup over it had not paused it.
            Assert.False(Router.RouteBack(a));
            Assert.False(Router.RouteBack(root));
            Assert.Empty(Events);
            Assert.Same(b, Router.activeScene);
            Assert.True(Router.RouteBack(b));
            Assert.Equal(new[] { "b unfocus", "b pause", "b drop", "b cleanup", "a focus" }, Events);
        }

        [Fact]
        public void StackTypeReplacement()
        {
            Root();
            Popup<TypeA>("a");
            Popup<TypeB>("b");
            Overlay<TypeC>("c");
            Events.Clear();
            // TypeA is already on the stack, so everything from the old a upward leaves first: c,
            // then b, then a. Each scene uncovered on the way is focused for a moment, which is
            // why b and a gain focus just before they are dropped. As c was an overlay, its
            // leaving also resumes b, a and root. Then a2 opens over root.
            var again = Popup<TypeA>("a2");
            Assert.Equal(new[]
            {
                "c unfocus", "c pause", "c drop", "c cleanup", "b resume", "a resume", "root resume", "b focus",
                "b unfocus", "b pause", "b drop", "b cleanup", "a focus",
                "a unfocus", "a pause", "a drop", "a cleanup", "root focus",
                "root unfocus", "a2 resume", "a2 focus",
            }, Events);
            Assert.Same(again, Router.activeScene);
            Assert.Equal(typeof(TypeA), Router.activeSceneType);
            // One step back lands on the root, which proves that the old a was removed and not
            // just covered.
            Router.RouteBack(again);
            Assert.Equal(typeof(TypeRoot), Router.activeSceneType);
        }

        [Fact]
        public void OpeningKinds()
        {
            Root();
            Events.Clear();
            Popup<TypeA>("popup");
            Assert.Equal(new[] { "root unfocus", "popup resume", "popup focus" }, Events);

            Events.Clear();
            // The overlay pauses the whole stack beneath it, from the top down, where the popup
            // before it caused no "root pause".
            var overlay = Overlay<TypeB>("overlay");
            Assert.Equal(new[] { "popup unfocus", "popup pause", "root pause", "overlay resume", "overlay focus" }, Events);
            Events.Clear();
            var above = Popup<TypeC>("above");
            Assert.Equal(new[] { "overlay unfocus", "above resume", "above focus" }, Events);
            Router.RouteBack(above);
            Events.Clear();
            // Leaving the overlay resumes both scenes it had paused, but the focus goes to the
            // upper one alone.
            Router.RouteBack(overlay);
            Assert.Equal(new[] { "overlay unfocus", "overlay pause", "overlay drop", "overlay cleanup", "popup resume", "root resume", "popup focus" },
                Events);

            Events.Clear();
            // A new root clears the stack, the old root included. The old root still gets the
            // focus between the popup's cleanup and its own drop.
            Root("next");
            Assert.Equal(new[]
            {
                "popup unfocus", "popup pause", "popup drop", "popup cleanup", "root focus",
                "root unfocus", "root pause", "root drop", "root cleanup", "next resume", "next focus",
            }, Events);
            Assert.Equal(SceneState.Focused, ((IAppScene)Router.activeScene).sceneState);
        }

        [Fact]
        public void LoaderProtocol()
        {
            var root = Root();
            Events.Clear();
            // The start values are ones the asserts would reject, so a continuation that does not
            // run, or runs without setting them, cannot pass.
            float started = -1;
            bool done = false;
            bool loaderUpAtDone = true;
            SceneState stateAtDone = SceneState.Destroyed;
            Router.OpenLoader(progress =>
            {
                started = Clock.UnscaledTime;
                return Future.Value();
            }).Then(() =>
            {
                done = true;
                stateAtDone = root.sceneState;
                loaderUpAtDone = UIViews.SpareCount(Defines.UI.Loader) == 0;
            });
            // The focus is taken in the OpenLoader call itself, before a frame has run.
            Assert.Equal(new[] { "root unfocus" }, Events);
            float hidden = -1;
            Assert.True(FramesUntil(() =>
            {
                // A spare count of 1 means the loader is back in its pool. The first such frame
                // after the action started sets the hide time; later ones leave it, since hidden
                // is no longer negative.
                if (hidden < 0 && started >= 0 && UIViews.SpareCount(Defines.UI.Loader) == 1) hidden = Clock.UnscaledTime;
                return done;
            }));
            // The action finishes at once, yet the loader must stay up for at least 0.2 seconds
            // from its start and be gone within 0.6. The 1e-4 allows for float rounding.
            Assert.InRange(hidden - started, 0.2f - 1e-4f, 0.6f);
            Assert.False(loaderUpAtDone);
            Assert.Equal(SceneState.Focused, stateAtDone); // the router's own refocus comes before the caller
            Assert.Equal(new[] { "root unfocus", "root focus" }, Events);

            // A failing action fails the future with its error; the loader goes and the top is focused again, once.
            Events.Clear();
            var failure = new InvalidOperationException("level missing");
            Exception? seen = null;
            Router.OpenLoader(progress => Future.Error(failure)).Catch(e => seen = e);
            Assert.True(FramesUntil(() => seen is not null));
            Assert.Same(failure, seen);
            // Twenty more frames give a second, unwanted focus time to show up before the events
            // are compared.
            Frames(20);
            Assert.Equal(new[] { "root unfocus", "root focus" }, Events);
            Assert.Equal(1, UIViews.SpareCount(Defines.UI.Loader));
            Assert.False(UIViews.Resolve<Ostrel.Screens.Home.LoaderView>(Defines.UI.Loader).SceneObject.ActiveSelf);
        }

        [Fact]
        public void LoaderOverAScreenTheLoadReplacedFocusesNothingOld()
        {
            var root = Root();
            Rec? next = null;
            bool done = false;
            // The load destroys the scene that had the focus when the loader opened. Ending the
            // loader must therefore leave the old root alone, and the new root must be focused
            // once in all, not by both the opening and the loader.
            Router.OpenLoader(progress =>
            {
                next = Scene("next");
                Router.OpenRoot(typeof(TypeRoot), () => next);
                return Future.Value();
            }).Then(() => done = true);
            Assert.True(FramesUntil(() => done));
            Assert.Equal(SceneState.Destroyed, root.sceneState);
            Assert.Equal(1, Events.Count(e => e == "next focus"));
            Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Cannot", StringComparison.Ordinal));
        }

        [Fact]
        public void LoadingLastsFromTheOpenerToTheCallersContinuation()
        {
            Root();
            Assert.False(Router.isLoading);
            var action = new Completer();
            var loadingAtDone = new List<bool>();
            // A list records how often the continuation ran as well as what it saw: one entry,
            // false, so loading has ended before the caller is told.
            Router.OpenLoader(_ => action.future).Then(() => loadingAtDone.Add(Router.isLoading));
            Assert.True(Router.isLoading);
            Frames(30);
            Assert.True(Router.isLoading);
            action.Complete();
            Assert.True(FramesUntil(() => loadingAtDone.Count == 1));
            Assert.Equal(new[] { false }, loadingAtDone);

            // A failed load ends the loading too, and two loads at once count as two.
            Exception? seen = null;
            Router.OpenLoader(_ => Future.Error(new InvalidOperationException("broken"))).Catch(e => seen = e);
            var second = new Completer();
            // This load is still pending when the first one's failure arrives, so isLoading must
            // stay true until second completes. A plain flag cleared by the first load would fail
            // here.
            Router.OpenLoader(_ => second.future);
            Assert.True(FramesUntil(() => seen is not null));
            Assert.True(Router.isLoading);
            second.Complete();
            Assert.True(FramesUntil(() => !Router.isLoading));
        }

        [Fact]
        public void BackWaitsWhileALoadRuns()
        {
            var backs = new List<string>();
            var screen = new BackRec(Events, "screen", backs);
            Router.OpenRoot(typeof(TypeRoot), () => screen);
            var action = new Completer();
            Router.OpenLoader(_ => action.future);
            // The screen under the loading overlay would leave, or start a second load racing this one.
            Router.BackActiveScene();
            Frames(30);
            Router.BackActiveScene();
            Assert.Empty(backs);
            action.Complete();
            Assert.True(FramesUntil(() => !Router.isLoading));
            // The load is over, so this call gets through. One entry from three calls shows that
            // the two made during the load were dropped, not kept for later.
            Router.BackActiveScene();
            Assert.Equal(new[] { "screen" }, backs);
        }

        /// <summary>
        /// Logs back calls to a list apart from Events, which also receives the focus lines. OnBack
        /// does not route back, so the screen stays on the stack.
        /// </summary>
        private sealed class BackRec : Rec
        {
            private readonly List<string> m_backs;

            public BackRec(List<string> events, string name, List<string> backs)
                : base(events, name)
            {
                m_backs = backs;
            }

            protected override void OnBack() => m_backs.Add(name);
        }

        [Fact]
        public void ScreenNamesResolveAnalyticsEachCall()
        {
            Router.TrackScreenOpen("MapLevelsScreen");
            var later = new List<string>();
            // Swaps the analytics service between two calls. A router that kept the first instance
            // would send both names to Screens; here each recorder must hold one.
            Locator.Unregister<Ostrel.Analytics.IAnalytics>();
            Locator.Register(AnalyticsRecorder.Create(later));
            Router.TrackScreenOpen("WinSingleScreen");
            Assert.Equal(new[] { "MapLevelsScreen" }, Screens);
            Assert.Equal(new[] { "WinSingleScreen" }, later);
        }

        [Fact]
        public void EmptyStackAfterFailedRoot()
        {
            var root = Root();
            var failure = new InvalidOperationException("cannot build");
            // The factory's exception reaches the caller as the same object, but the old root is
            // already gone by then. The stack is left empty, so hasScene is false and activeScene
            // throws instead of giving null.
            var e = Assert.Throws<InvalidOperationException>(() => Router.OpenRoot(typeof(TypeRoot), () => throw failure));
            Assert.Same(failure, e);
            Assert.Equal(SceneState.Destroyed, root.sceneState);
            Assert.False(Router.hasScene);
            Assert.False(Router.RouteBack(root));
            Assert.Throws<InvalidOperationException>(() => Router.activeScene);

            bool done = false;
            // With no scene to focus again, a loader must still finish and leave the stack empty.
            // Opening a root afterwards works as usual.
            Router.OpenLoader(progress => Future.Value()).Then(() => done = true);
            Assert.True(FramesUntil(() => done));
            Assert.False(Router.hasScene);

            var next = Root("next");
            Assert.True(Router.hasScene);
            Assert.Same(next, Router.activeScene);
            Assert.Equal(SceneState.Focused, next.sceneState);
        }

        [Fact]
        public void RouterEvents()
        {
            Root();
            var created = new List<IAppScene>();
            var resumed = new List<IAppScene>();
            Router.onSceneCreated += created.Add;
            Router.onSceneResumed += resumed.Add;
            var overlay = Overlay<TypeA>("overlay");
            var popup = Popup<TypeB>("popup");
            Assert.Equal(new IAppScene[] { overlay, popup }, created);
            // Opening a scene resumes it, but onSceneResumed is not raised for that. Nor does
            // leaving the popup raise it, as the overlay below was not paused; leaving the overlay
            // resumes the root and gives the one entry.
            Assert.Empty(resumed);
            Router.RouteBack(popup);
            Router.RouteBack(overlay);
            Assert.Equal(new[] { "root" }, resumed.Select(s => s.ToString()));
            // Each created.Add makes a new delegate, but delegates with the same target and method
            // are equal, so this removes the earlier subscription. The counts then stay at 2 and 1
            // through another open and back.
            Router.onSceneCreated -= created.Add;
            Router.onSceneResumed -= resumed.Add;
            Overlay<TypeA>("again");
            Router.RouteBack((IAppScene)Router.activeScene);
            Assert.Equal(2, created.Count);
            Assert.Single(resumed);

            int raised = 0;
            Router.appLoaded = () => raised++;
            Router.appLoaded();
            Assert.Equal(1, raised);
        }
    }

    /// <summary>The keyed-model screen over the views' fixture templates.</summary>
    public class AppRouteTests : RouterTest
    {
        /// <summary>
        /// A type of its own, so that it can be tied to a different view template than its base
        /// ItemModel.
        /// </summary>
        private sealed class PopupItem : ItemModel
        {
            public PopupItem(string name) : base(name)
            {
            }
        }

        public AppRouteTests()
        {
            AppInfo.ContentRoot = System.IO.Path.Combine(System.AppContext.BaseDirectory, "Fixtures");
            Ostrel.Shell.GetCustomAttributesHack<AttachViewAttribute>.MarkGenerated();
            Ostrel.Shell.GetCustomAttributesHack<AttachViewResolverAttribute>.MarkGenerated();
            // The model's type picks the template: ItemModel gets the plain keyed view and
            // PopupItem the animated popup. Both rows must exist before a route is opened with
            // such a model.
            Ostrel.Shell.GetCustomAttributesHack<AttachViewAttribute>.Register(typeof(ItemModel), new[] { new AttachViewAttribute("views/KeyedItem") });
            Ostrel.Shell.GetCustomAttributesHack<AttachViewAttribute>.Register(typeof(PopupItem), new[] { new AttachViewAttribute("views/Popup") });
            Router.OpenRoot(typeof(AppRouteTests), () => Scene("root"));
        }

        /// <summary>
        /// The route is caught inside the factory, so this relies on OpenOverlay running the
        /// factory before it returns. The three flags may be null, which the header treats as
        /// false.
        /// </summary>
        private AppRoute Open(bool? back, bool? gold, bool? ticket, IHasKey model)
        {
            AppRoute? route = null;
            Router.OpenOverlay(typeof(AppRoute), () => route = new AppRoute(back, gold, ticket, model));
            return route!;
        }

        [Fact]
        public void AppRouteScreen()
        {
            Context.Headers.Clear();
            var plainModel = new ItemModel("board");
            var plain = Open(null, null, null, plainModel);
            // Back, gold and ticket come from the route's arguments, and the other three header
            // values are false. Later, true, false, true gives (true, false, true, false, false,
            // false).
            Assert.Equal(new AppSceneBase.HeaderState(false, false, false, false, false, false), Context.Headers.Last());
            var view = plain.view;
            Assert.Same(UIViews.root, view.sceneObject.Transform.Parent);
            Assert.Same(plainModel, ((KeyedItemView)view).model);
            Assert.True(view.sceneObject.ActiveSelf);

            // Paused under an overlay, shown again when it leaves.
            Router.OpenOverlay(typeof(PopupItem), () => Scene("over"));
            Assert.False(view.sceneObject.ActiveSelf);
            Router.RouteBack((IAppScene)Router.activeScene);
            Assert.True(view.sceneObject.ActiveSelf);

            // A plain view goes back to its pool at once when dropped.
            var plainPool = SceneObjectPool.GetPool(Resources.Load<SceneObject>("views/KeyedItem")!);
            Router.RouteBack(plain);
            Assert.False(view.sceneObject.ActiveSelf);
            Assert.False(((KeyedItemView)view).hasModel);
            Assert.Equal(1, plainPool.count);
            Assert.Same(UIViews.root, view.sceneObject.Transform.Parent); // parent not reset

            // An animated view hides first, then is reset and recycled.
            var popup = Open(true, false, true, new PopupItem("league"));
            Assert.Equal(new AppSceneBase.HeaderState(true, false, true, false, false, false), Context.Headers.Last());
            var popupView = (PopupView)popup.view;
            Frames(15);
            var popupPool = SceneObjectPool.GetPool(Resources.Load<SceneObject>("views/Popup")!);
            Router.RouteBack(popup);
            // Straight after the back call the view is still active, holds its model and is
            // missing from the pool, since its hide has yet to run. The model must last until
            // then; the wait below ends when the pool has the view again.
            Assert.True(popupView.SceneObject.ActiveSelf);
            Assert.True(popupView.hasModel);
            Assert.Equal(0, popupPool.count);
            Assert.True(FramesUntil(() => popupPool.count == 1));
            Assert.False(popupView.SceneObject.ActiveSelf);
            Assert.False(popupView.hasModel);
        }
    }
}
