using System;
using System.IO;
using System.Numerics;
using Stage;
using Stage.Picture;
using Stage.Tests.Resources;
using Tests.Shared;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Picture
{
    public sealed class FramePictureTests : ContentTest
    {
        private static readonly Color s_green = new(0.2f, 0.8f, 0.3f);
        private static readonly Color s_box = new(0x1F / 255f, 0x24 / 255f, 0x33 / 255f);

        public FramePictureTests()
        {
            Write("ui/Picture.template.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "ui", "Picture.template.json")));
            using var png = new MemoryStream();
            ScreenCapture.WritePng(png, 8, 8, s_green);
            Write("ui/pictures/green.png", png.ToArray());
        }

        private SceneObject Screen()
        {
            var screen = StageObject.Instantiate(Res.Load<SceneObject>("ui/Picture")!);
            Frames(1);
            return screen;
        }

        private static LayoutRect Part(SceneObject root, string path)
        {
            var t = root.Transform;
            foreach (var name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no {path}");
            return (LayoutRect)t;
        }

        /// <summary>A rectangle's screen rectangle, from its own corners.</summary>
        private static Rect OnScreen(LayoutRect rect)
        {
            var c = rect.GetWorldCorners();
            return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
        }

        [Fact]
        public void TheInterfaceFixtureShowsItsPanelTextClipAndSprite()
        {
            var screen = Screen();
            using var picture = ScreenPicture.Take();
            picture.Save("picture-interface");

            Assert.Equal((750, 1334), (picture.Picture.Width, picture.Picture.Height));
            var panel = OnScreen(Part(screen, "Panel"));
            Assert.True(ScreenPicture.Near(Color.Red, picture.ColorAt(panel.Center), 0.02f));

            var box = OnScreen(Part(screen, "Box"));
            Assert.InRange(picture.ShareNear(Color.White, box, 0.15f), 0.03f, 0.5f);
            foreach (var corner in new[] { box.Min + new Vector2(3, 3), box.Max - new Vector2(3, 3), new Vector2(box.X + 3, box.YMax - 3), new Vector2(box.XMax - 3, box.Y + 3) })
                Assert.True(ScreenPicture.Near(s_box, picture.ColorAt(corner), 0.02f));

            var blue = OnScreen(Part(screen, "Scroll/Content/Blue"));
            var view = OnScreen(Part(screen, "Scroll"));
            var inside = new Rect(blue.X + 4, blue.Y + 4, view.XMax - blue.X - 8, blue.Height - 8);
            var outside = new Rect(view.XMax + 4, blue.Y + 4, blue.XMax - view.XMax - 8, blue.Height - 8);
            Assert.True(picture.ShareNear(Color.Blue, inside, 0.02f) > 0.99f);
            Assert.Equal(0f, picture.ShareNear(Color.Blue, outside, 0.3f));

            var sprite = OnScreen(Part(screen, "Picture"));
            Assert.True(ScreenPicture.Near(s_green, picture.ColorAt(sprite.Center), 0.02f));
        }

        [Fact]
        public void AHalfTransparentFadingGroupHalvesThePanelSAlpha()
        {
            var screen = Screen();
            var panel = Part(screen, "Panel");
            panel.SceneObject.AddComponent<FadeGroup>().Alpha = 0.5f;
            using var picture = ScreenPicture.Take();
            // Half of red over the black of a world without a camera.
            Assert.True(ScreenPicture.Near(new Color(0.5f, 0, 0), picture.ColorAt(OnScreen(panel).Center), 0.02f));
        }

        [Fact]
        public void OneFrameGivesTheSameBytesAndCaptureDrawsItOnceInstalled()
        {
            Screen();
            using var first = FramePicture.Render();
            using var second = FramePicture.Render();
            var bytes = first.EncodePng();
            Assert.Equal(bytes, second.EncodePng());

            var plain = File.ReadAllBytes(ScreenCapture.Capture("shots/plain.png"));
            FramePicture.Install();
            var drawn = File.ReadAllBytes(ScreenCapture.Capture("shots/drawn.png"));
            Assert.NotEqual(plain, drawn);
            Assert.Equal(bytes, drawn);
            Assert.Equal(Path.Combine(DataDir, "shots", "saved.png"), first.Save("shots/saved.png"));
            Assert.Throws<ArgumentException>(() => first.Save("../outside.png"));
            Assert.Throws<ArgumentOutOfRangeException>(() => FramePicture.Render(9));
        }

        [Fact]
        public void ASpriteRendererLoadsFromDataAndAWrittenTextureShowsItsNewPixels()
        {
            Write("world/Dot.template.json", J("{'components': [{'type': 'SpriteRenderer', 'fields': {"
                + "'m_sprite': {'$resource': 'ui/pictures/green'}, 'm_color': '#FFFFFF', 'm_sortingOrder': 2}}]}"));
            var eye = new SceneObject("Eye") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0, 0, -10);
            var camera = eye.AddComponent<Camera>();
            var dot = StageObject.Instantiate(Res.Load<SceneObject>("world/Dot")!);
            dot.Transform.LocalScale = new Vector3(20, 20, 1);
            var renderer = dot.GetComponent<SpriteRenderer>()!;
            Assert.Equal((8 / 100f, 2), (renderer.LocalBounds.Width, renderer.SortingOrder));

            var texture = new Texture(2, 2);
            var canvas = new SceneObject("Canvas").AddComponent<LayoutRect>();
            canvas.SceneObject.AddComponent<Canvas>();
            var swatch = new SceneObject("Swatch").AddComponent<LayoutRect>();
            swatch.SetParent(canvas, false);
            swatch.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(40, 40));
            swatch.SceneObject.AddComponent<Image>().Sprite = Sprite.Create("swatch", texture);
            Frames(1);
            for (int i = 0; i < 4; i++) texture.SetPixel(i % 2, i / 2, Color.Red);
            using (var picture = ScreenPicture.Take())
            {
                var at = camera.WorldToScreenPoint(Vector3.Zero);
                Assert.True(ScreenPicture.Near(s_green, picture.ColorAt(at.X, at.Y), 0.02f));
                Assert.True(ScreenPicture.Near(Color.Red, picture.ColorAt(30, 30), 0.02f));
            }
            for (int i = 0; i < 4; i++) texture.SetPixel(i % 2, i / 2, Color.Blue);
            using (var picture = ScreenPicture.Take()) Assert.True(ScreenPicture.Near(Color.Blue, picture.ColorAt(30, 30), 0.02f));
        }

        [Fact]
        public void AMultiplierScalesThePictureAndPixelsAreStillReadInScreenPixels()
        {
            var screen = Screen();
            using var picture = ScreenPicture.Take(2);
            Assert.Equal((1500, 2668), (picture.Picture.Width, picture.Picture.Height));
            Assert.True(ScreenPicture.Near(Color.Red, picture.ColorAt(OnScreen(Part(screen, "Panel")).Center), 0.02f));
            Assert.Throws<ArgumentOutOfRangeException>(() => picture.ColorAt(750, 10));
        }
    }
}
