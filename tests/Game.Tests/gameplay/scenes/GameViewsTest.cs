using System;
using System.Numerics;
using Ostrel.Arch.Scene;
using Ostrel.Localization;
using Stage;

namespace Game.Tests.Gameplay.SceneViews
{
    /// <summary>
    /// In-level view tests over the shipped templates: the shipped texts in English, a screen-space canvas as the views'
    /// root, and real time past the click debounce's first interval.
    /// </summary>
    public abstract class GameViewsTest : GameTest
    {
        protected GameViewsTest()
        {
            Localization.Initialize(Resources.Load<LocalizationSettings>("system/Localization")!);
            Localization.SetLocale("en");
            var canvas = new SceneObject("Canvas");
            Root = canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            UIViews.root = Root;
            Frames(25);
        }

        protected LayoutRect Root { get; }

        /// <summary>A view of the template at <paramref name="path"/> bound to <paramref name="model"/> and shown.</summary>
        protected TView Open<TView, TModel>(string path, TModel model)
            where TView : class, Ostrel.Arch.View.IView<TModel>
        {
            var view = UIViews.Resolve<TView, TModel>(path, model);
            view.Show();
            Frames(15);
            return view;
        }

        /// <summary>The screen point at a normalised point of a component's rectangle.</summary>
        protected static Vector2 PointOf(Component target, float x = 0.5f, float y = 0.5f)
            => ((LayoutRect)target.Transform).ScreenPointOf(new Vector2(x, y));

        /// <summary>A level to look at behind the views: sky, ground and a few blocks through a main camera.</summary>
        protected static void Backdrop()
        {
            var eye = new SceneObject("MainCamera") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0f, 2f, -24f);
            eye.AddComponent<Camera>().BackgroundColor = new Color(0.55f, 0.75f, 0.95f);
            Block("Ground", new Vector3(0f, -8f, 0f), new Vector3(60f, 12f, 4f));
            Block("Step", new Vector3(3f, -1.5f, 0f), new Vector3(3f, 1f, 4f));
            Block("Ledge", new Vector3(-4f, 0.5f, 0f), new Vector3(2.5f, 0.6f, 4f));
        }

        private static void Block(string name, Vector3 position, Vector3 size)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            obj.AddComponent<BoxCollider>().Size = size;
        }

        /// <summary>An opaque colour from its 0xRRGGBB value, as the templates write them.</summary>
        protected static Color Hex(int rgb) => new((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f);

        protected static T Find<T>(Component root, string path) where T : Component
            => root.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
    }
}
