using System;
using System.Numerics;
using Game.Tests.App.Account;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Localization;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;
using Localization = Ostrel.Localization.Localization;

namespace Game.Tests.Screens.Home
{
    /// <summary>A router for screen tests: the application router, with a push that hands the scene back.</summary>
    internal sealed class TestRouter : AppRouter
    {
        public T Push<T>(Func<T> factory, bool overlay = false, Action? cleanUp = null) where T : class, IAppScene
        {
            PushScene(factory, overlay, cleanUp);
            return (T)activeScene;
        }

        public new int Count => base.Count;
    }

    /// <summary>
    /// Tests of the shell's screens over the shipped content: a screen-sized canvas whose content rectangle is the
    /// views' root, the shipped texts, a test router and a recording context, and an account when a test starts one.
    /// </summary>
    public abstract class ShellScreenTest : AccountTest
    {
        internal readonly TestRouter Router = new();
        internal readonly RecordingContext Context = new();

        protected ShellScreenTest()
        {
            Locator.Register<IAppRouter>(Router);
            Locator.Register<IAppContext>(Context);
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            var canvas = new SceneObject("Canvas").AddComponent<LayoutRect>();
            canvas.SceneObject.AddComponent<Canvas>();
            Content = Stretched(canvas, "Content");
            UIViews.root = Content;
        }

        /// <summary>The views' root: the whole screen.</summary>
        protected LayoutRect Content { get; }

        /// <summary>A plain screen under the popups, so a picture shows what they cover.</summary>
        protected void ScreenBelow()
        {
            var below = Stretched(Content, "Below");
            below.SceneObject.AddComponent<Image>().Color = new Color(0.75f, 0.82f, 0.9f);
            var place = Stretched(below, "Text");
            place.SetAnchors(new Vector2(0, 0.85f), Vector2.One);
            var text = place.SceneObject.AddComponent<TextLabel>();
            (text.Text, text.FontSize, text.Color, text.Alignment) = ("THE SCREEN BELOW", 48, new Color(0.3f, 0.35f, 0.45f), TextAlignment.MiddleCenter);
        }

        /// <summary>Lets the click debounce's first interval pass, so the first tap counts.</summary>
        protected void PastDebounce() => Frames(25);

        private static LayoutRect Stretched(Transform parent, string name)
        {
            var rect = new SceneObject(name).AddComponent<LayoutRect>();
            rect.SetParent(parent, false);
            rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            return rect;
        }
    }
}
