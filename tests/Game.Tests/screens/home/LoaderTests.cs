using System;
using System.Collections.Generic;
using System.Linq;
using Game.Tests.App;
using Ostrel.Arch.Scene;
using Ostrel.Async;
using Ostrel.Platform;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    public class LoaderTests : ShellTest
    {
        public LoaderTests()
        {
            Locator.Register<IAppRouter>(new AppRouter());
        }

        private static T Part<T>(Component root, string path) where T : Component
            => root.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

        private static Slider Bar(Component view) => view.Transform.GetComponentInChildren<Slider>(true)!;

        [Theory]
        [InlineData(0.456f, null, 46, "LOADING")]
        [InlineData(0.125f, "", 12, "LOADING")]
        [InlineData(0.135f, "LOADER_CANCEL", 14, "Cancel")]
        [InlineData(0.4f, "LOADING 40%", 40, "LOADING 40%")]
        [InlineData(1f, "LOADING", 100, "LOADING")]
        public void LoaderProgressText(float progress, string? message, int percent, string shown)
        {
            var loader = new LoaderScene(null, null);
            loader.HandleProgress(progress, message);
            Frame();
            var model = loader.view.model!;
            Assert.Equal((percent, shown), (model.progress.value, model.message.value));
            Assert.Equal(shown, Part<TextLabel>(loader.view, "Panel/Message").Text);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Log && e.Message == "LOCALIZED MESSAGE " + shown);
            Assert.DoesNotContain(Log.Entries, e => e.Kind == LogKind.Warning);
        }

        [Fact]
        public void LoaderStaysOverTheViewsItsLoadMakes()
        {
            var loader = new LoaderScene(null, null);
            var siblings = loader.view.Transform.Parent!;
            Component? made = null;
            var action = new Completer();
            loader.Load((progress, token) =>
            {
                // As a level does: its HUD first, then the scene's progress, frame after frame.
                made = UIViews.Resolve<LoaderView>(Defines.UI.LoaderOut);
                progress(0.3f, null);
                return action.future;
            });
            Assert.True(FramesUntil(() => made is not null));
            Assert.Same(siblings, made!.Transform.Parent);
            Assert.Same(loader.view.Transform, siblings.GetChild(siblings.ChildCount - 1));
            action.Complete();
        }

        [Fact]
        public void LoaderHoldsForMinimum()
        {
            var loader = new LoaderScene(null, null);
            var view = loader.view;
            float started = -1, hidden = -1;
            bool done = false, shownAtDone = true;
            loader.Load((progress, token) =>
            {
                started = Clock.UnscaledTime;
                return Future.Value();
            }).Then(() =>
            {
                done = true;
                shownAtDone = view.SceneObject.ActiveSelf;
            });
            Assert.True(FramesUntil(() =>
            {
                if (hidden < 0 && started >= 0 && !view.SceneObject.ActiveSelf) hidden = Clock.UnscaledTime;
                return done;
            }));
            Assert.InRange(hidden - started, 0.2f - 1e-4f, 0.5f);
            Assert.False(shownAtDone);
            Assert.Equal(1, UIViews.SpareCount(Defines.UI.Loader));
            Assert.Empty(Context.Headers); // never focused: the header stays as the screen below left it
        }

        [Fact]
        public void LoaderCancel()
        {
            var calls = new List<string>();
            var action = new Completer();
            SceneLoadToken? given = null;
            LoaderScene? loader = null;
            loader = new LoaderScene(progress =>
            {
                calls.Add("cancel");
                var model = loader!.view.model!;
                calls.Add(model.progress.value + " " + model.message.value);
                progress(0.5f, "LOADING 50%");
                return Future.Value();
            }, null);
            var cancel = Part<Button>(loader.view, "Panel/Cancel");
            var load = loader.Load((progress, token) =>
            {
                given = token;
                progress(0.7f, "LOADING 70%");
                return action.future.Then(() => calls.Add("action"));
            });
            Assert.True(FramesUntil(() => given is not null));
            Frame();
            Assert.False(cancel.SceneObject.ActiveSelf);
            loader.view.model!.onCancel(); // a tap while not allowed
            Assert.False(given!.isCancellationRequested);

            given.AllowCancellation();
            Frame();
            Assert.True(cancel.SceneObject.ActiveSelf);
            Assert.True(cancel.Click());
            Assert.True(cancel.Click());
            Assert.True(given.isCancellationRequested);
            given.DenyCancellation();
            Frame();
            Assert.False(cancel.SceneObject.ActiveSelf);
            Assert.Empty(calls);

            action.Complete();
            bool done = false;
            load.Then(() => done = true);
            Assert.True(FramesUntil(() => done));
            Assert.Equal(new[] { "action", "cancel", "0 LOADING" }, calls);
        }

        [Fact]
        public void LoaderFailure()
        {
            var loader = new LoaderScene(null, Defines.UI.LoaderOut);
            var failure = new InvalidOperationException("no level");
            Exception? seen = null;
            loader.Load((progress, token) => Future.Error(failure)).Catch(e => seen = e);
            Assert.True(FramesUntil(() => seen is not null));
            Assert.Same(failure, seen);
            Assert.True(loader.view.SceneObject.ActiveSelf);
            Assert.Equal(0, UIViews.SpareCount(Defines.UI.LoaderOut));

            // The router drops the scene after a failure, which releases the view.
            loader.Drop();
            Assert.True(FramesUntil(() => UIViews.SpareCount(Defines.UI.LoaderOut) == 1));
            Assert.False(loader.view.SceneObject.ActiveSelf);

            var throwing = new LoaderScene(null, null);
            seen = null;
            throwing.Load((progress, token) => throw failure).Catch(e => seen = e);
            Assert.True(FramesUntil(() => seen is not null));
            Assert.Same(failure, seen);
        }

        [Fact]
        public void ReleasedViewIsNotTakenBackByTheLaterDrop()
        {
            var first = new LoaderScene(null, null);
            bool done = false;
            first.Load((progress, token) => Future.Value()).Then(() => done = true);
            Assert.True(FramesUntil(() => done));
            var second = new LoaderScene(null, null);
            Assert.Same(first.view, second.view);
            first.Drop();
            Frames(20);
            Assert.True(second.view.SceneObject.ActiveSelf);
            Assert.Equal(0, UIViews.SpareCount(Defines.UI.Loader));
        }

        [Fact]
        public void BarsFollowProgress()
        {
            var loader = new LoaderScene(null, null);
            var bar = Bar(loader.view);
            loader.HandleProgress(0.8f, null);
            Frames(2);
            Assert.InRange(bar.Value, 0.1f, 8.01f); // up by at most 200 a second: 4 in a 0.02 s frame
            Assert.True(FramesUntil(() => bar.Value == 80f));
            loader.HandleProgress(0.3f, null);
            Frame();
            Assert.Equal(30f, bar.Value);

            var progress = Atom.Value(80);
            var preloader = UIViews.Resolve<PreloaderView, IPreloaderViewModel>(Defines.UI.Preloader, new PreloaderViewModel { progress = progress });
            preloader.Show();
            var slider = Bar(preloader);
            Assert.True(FramesUntil(() => slider.Value == 80f));
            progress.value = 30;
            Frames(2);
            Assert.InRange(slider.Value, 71f, 77f);
            Assert.True(FramesUntil(() => slider.Value == 30f));
        }

        [Fact]
        public void PreloaderCallbacksAnswerOnce()
        {
            var view = UIViews.Resolve<PreloaderView, IPreloaderViewModel>(Defines.UI.Preloader, new PreloaderViewModel());
            view.Show();
            Frame();
            var answers = new List<string>();
            var play = Part<Button>(view, "Auth/Play");
            var signIn = Part<Button>(view, "Auth/SignIn");
            GameObjects(view, out var loading, out var auth, out var adsLock);

            view.ShowAuth(b => answers.Add("first " + b));
            Assert.Equal((true, false, false), (auth.ActiveSelf, loading.ActiveSelf, adsLock.ActiveSelf));
            Assert.True(play.Click());
            play.Click();
            signIn.Click();
            view.ShowAuth(b => answers.Add("second " + b));
            signIn.Click();
            play.Click();
            Assert.Equal(new[] { "first False", "second True" }, answers);

            view.SetAds(true);
            Assert.True(adsLock.ActiveSelf);
            view.ShowLoading();
            Assert.Equal((false, true, false), (auth.ActiveSelf, loading.ActiveSelf, adsLock.ActiveSelf));
            Assert.Equal("v" + AppInfo.Version, Part<TextLabel>(view, "Version").Text);
        }

        private static void GameObjects(Component view, out SceneObject loading, out SceneObject auth, out SceneObject adsLock)
        {
            loading = view.Transform.Find("Loading")!.SceneObject;
            auth = view.Transform.Find("Auth")!.SceneObject;
            adsLock = view.Transform.Find("AdsLock")!.SceneObject;
        }

        [Fact]
        public void ShippedLoaderTemplates()
        {
            foreach (var path in new[] { Defines.UI.Loader, Defines.UI.LoaderPostIntro, Defines.UI.LoaderOut })
            {
                var loader = new LoaderScene(null, path);
                var token = loader.token;
                loader.Load((progress, t) =>
                {
                    progress(0.4f, "LOADING 40%");
                    if (path == Defines.UI.Loader) t.AllowCancellation();
                    return Future.Infitite();
                });
                Frames(40);
                Assert.Equal(40f, Bar(loader.view).Value);
                Assert.Equal("v" + AppInfo.Version, Part<TextLabel>(loader.view, "Version").Text);
                Assert.Equal(path == Defines.UI.Loader, Part<Button>(loader.view, "Panel/Cancel").SceneObject.ActiveSelf);
                using (var picture = ScreenPicture.Take()) picture.Save("loader-" + path.Split('/').Last());
                loader.Drop();
                Frames(15);
            }

            var preloader = UIViews.Resolve<PreloaderView, IPreloaderViewModel>(Defines.UI.Preloader, new PreloaderViewModel { progress = Atom.Value(65) });
            preloader.Show();
            preloader.ShowLoading();
            Frames(30);
            using (var picture = ScreenPicture.Take())
            {
                picture.Save("preloader-loading");
                var fill = (LayoutRect)preloader.Transform.Find("Loading/Progress/Fill")!;
                var c = fill.GetWorldCorners();
                // The left of the bar is filled, the right is not.
                Assert.True(ScreenPicture.Near(new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f), picture.ColorAt(c[0].X + 20, (c[0].Y + c[2].Y) / 2), 0.05f));
                Assert.False(ScreenPicture.Near(new Color(0xF5 / 255f, 0xC5 / 255f, 0x42 / 255f), picture.ColorAt(c[2].X - 20, (c[0].Y + c[2].Y) / 2), 0.05f));
            }
            preloader.ShowAuth(_ => { });
            Frame();
            using (var picture = ScreenPicture.Take()) picture.Save("preloader-auth");
        }
    }
}
