using System;
using System.Numerics;
using Game.Tests.App.Account;
using Game.Tests.Ui.Scenes;
using Ostrel.Arch.Scene;
using Ostrel.Async;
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
    /// Tests of the shell's screens over the shipped content: a screen-sized canvas, kept across engine scenes as the
    /// game's is, whose content rectangle (fitted to the safe area) is the views' root; the shipped texts, a test router
    /// and a recording context, and an account when a test starts one. The kit: the real header and footer over the
    /// screen (<see cref="ShowChrome"/>), the pager's page area between them (<see cref="PageArea"/>), taps and the back
    /// key that wait until the timer dispatcher is idle (<see cref="TapAndSettle"/>, <see cref="BackAndSettle"/>).
    /// </summary>
    public abstract class ShellScreenTest : AccountTest
    {
        /// <summary>The header's strip at the top of the screen, which no page draws under.</summary>
        public const float HeaderHeight = 120f;

        /// <summary>The footer's band at the bottom of the screen.</summary>
        public const float FooterHeight = 150f;

        internal readonly TestRouter Router = new();
        internal readonly RecordingContext Context = new();
        private LayoutRect? m_pageArea;

        protected ShellScreenTest()
        {
            Locator.Register<IAppRouter>(Router);
            Locator.Register<IAppContext>(Context);
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            var canvas = new SceneObject("Canvas").AddComponent<LayoutRect>();
            canvas.SceneObject.AddComponent<Canvas>();
            canvas.SceneObject.KeepAcrossScenes();
            Content = Stretched(canvas, "Content");
            Content.SceneObject.AddComponent<SafeAreaFitter>();
            UIViews.root = Content;
            var backKey = new SceneObject("BackKey");
            backKey.KeepAcrossScenes();
            backKey.AddComponent<BackKeyRouter>().router = Router;
        }

        /// <summary>The views' root: the whole screen, or its safe area.</summary>
        protected LayoutRect Content { get; }

        /// <summary>The header and the footer, once <see cref="ShowChrome"/> made them.</summary>
        internal ScreenChrome? Chrome => Context.Chrome;

        /// <summary>
        /// Makes the application's header and footer under the screens, driven by the header states screens apply from
        /// now on; the footer's tabs open pages through the test router.
        /// </summary>
        internal ScreenChrome ShowChrome()
        {
            if (Context.Chrome is { } made) return made;
            var chrome = new ScreenChrome(Router);
            Context.Chrome = chrome;
            return chrome;
        }

        /// <summary>Where the home pager lays its pages: the content between the header's strip and the footer's band.</summary>
        protected LayoutRect PageArea
        {
            get
            {
                if (m_pageArea is not null) return m_pageArea;
                m_pageArea = Stretched(Content, "PageArea");
                m_pageArea.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(0, (FooterHeight - HeaderHeight) / 2),
                    new Vector2(0, -HeaderHeight - FooterHeight));
                m_pageArea.SetAsFirstSibling();
                return m_pageArea;
            }
        }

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

        /// <summary>
        /// Lets the click debounce pass, taps <paramref name="target"/> with a real touch, then steps frames until the
        /// timer dispatcher has nothing queued: the futures and next-tick actions the tap started have run.
        /// </summary>
        protected void TapAndSettle(Component target)
        {
            PastDebounce();
            TouchSimulator.Tap(target);
            Settle();
        }

        /// <summary>The back key (down, then up), as the game loop reads it, then <see cref="Settle"/>.</summary>
        protected void BackAndSettle()
        {
            TouchSimulator.PressBack();
            Settle();
        }

        /// <summary>
        /// Steps frames (at least one) until the timer dispatcher's queue is empty or the world has quit; a queue that
        /// never drains fails.
        /// </summary>
        protected void Settle(int maxFrames = 300)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                Frame();
                if (TimerDispatcher.PendingCount == 0 || World.HasQuit) return;
            }
            throw new InvalidOperationException("The timer dispatcher still has work queued after " + maxFrames + " frames");
        }

        private static LayoutRect Stretched(Transform parent, string name)
        {
            var rect = new SceneObject(name).AddComponent<LayoutRect>();
            rect.SetParent(parent, false);
            rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            return rect;
        }

        /// <summary>The game loop's back key: its release is Back on the router's active scene, unless a load runs.</summary>
        private sealed class BackKeyRouter : Script
        {
            public AppRouter? router;

            protected override void OnUpdate()
            {
                if (Input.GetKeyUp(GameLoop.BackKey)) router?.BackActiveScene();
            }
        }
    }
}
