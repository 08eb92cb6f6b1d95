using System.Numerics;
using Stage;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Picture
{
    /// <summary>A visual kind the picture does not know: it shows as the outline of its rectangle.</summary>
    internal sealed class Marker : Visual
    {
    }

    /// <summary>Busy scenes of every kind the picture draws, kept as sample pictures and checked where it matters.</summary>
    public sealed class SamplePictureTests : WorldTest
    {
        private static readonly Color s_sky = new(0.55f, 0.75f, 0.95f);

        private static T Put<T>(string name, Vector3 position) where T : Component, new()
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            return obj.AddComponent<T>();
        }

        private static LayoutRect Rect(Transform parent, string name, Vector2 at, Vector2 size)
        {
            var r = new SceneObject(name).AddComponent<LayoutRect>();
            r.SetParent(parent, false);
            r.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), at, size);
            return r;
        }

        private static Image Fill(LayoutRect rect, Color color)
        {
            var image = rect.SceneObject.AddComponent<Image>();
            image.Color = color;
            return image;
        }

        private static TextLabel Label(LayoutRect rect, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
        {
            var label = rect.SceneObject.AddComponent<TextLabel>();
            (label.Text, label.FontSize, label.Color, label.Alignment) = (text, size, color, alignment);
            return label;
        }

        private static Mesh Pyramid()
        {
            var mesh = new Mesh("pyramid")
            {
                Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(0, 1.6f, 0) },
            };
            mesh.Triangles = new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4, 0, 2, 1, 0, 3, 2 };
            return mesh;
        }

        [Fact]
        public void TheWorldSampleDrawsEveryKindOfWorldShape()
        {
            var camera = Put<Camera>("Eye", new Vector3(0, 3, -17));
            camera.SceneObject.Tag = Tags.MainCamera;
            camera.BackgroundColor = s_sky;
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f);

            Put<BoxCollider>("Ground", new Vector3(0, -1.5f, 2)).Size = new Vector3(14, 1, 6);
            Put<SphereCollider>("Ball", new Vector3(-3, 0.5f, 0)).Radius = 1f;
            var capsule = Put<CapsuleCollider>("Pill", new Vector3(3.2f, 0.8f, 0));
            (capsule.Radius, capsule.Height) = (0.6f, 3f);
            capsule.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            var trigger = Put<BoxCollider>("Goal", new Vector3(0, 3.5f, 1));
            (trigger.Size, trigger.IsTrigger) = (new Vector3(2, 1.5f, 1), true);

            var pyramid = Put<MeshFilter>("Pyramid", new Vector3(0, -1f, 1.5f));
            pyramid.SharedMesh = Pyramid();
            var renderer = pyramid.SceneObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.9f, 0.55f, 0.2f) };
            pyramid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);

            var line = Put<LineRenderer>("Rope", Vector3.Zero);
            line.PositionCount = 3;
            line.SetPositions(new[] { new Vector3(-5, 4, 0), new Vector3(-3, 2.5f, 0), new Vector3(-1, 4.5f, 0) });
            (line.StartWidth, line.EndWidth, line.StartColor, line.EndColor) = (0.15f, 0.05f, Color.Red, Color.Yellow);

            var runner = Put<TrailRenderer>("Runner", new Vector3(2, 3, 0));
            (runner.StartWidth, runner.EndWidth, runner.MinVertexDistance, runner.StartColor, runner.EndColor) =
                (0.3f, 0.02f, 0.05f, new Color(0.2f, 0.3f, 1f), new Color(0.2f, 0.3f, 1f, 0.2f));
            var sparks = Put<ParticleSystem>("Sparks", new Vector3(-3, 2.2f, 0));
            (sparks.StartSize, sparks.StartSpeed, sparks.StartColor, sparks.RateOverTime) =
                (new ParticleValue(0.15f), new ParticleValue(2f), new ParticleColor(new Color(1f, 0.85f, 0.1f)), 0f);
            sparks.Emit(40);
            for (int i = 0; i < 12; i++)
            {
                runner.Transform.Position = new Vector3(2 + i * 0.25f, 3 + 0.5f * System.MathF.Sin(i * 0.6f), 0);
                Frames(1);
            }

            var caption = Put<WorldText>("Caption", new Vector3(0, 5.2f, 0));
            (caption.Text, caption.FontSize, caption.Color) = ("WORLD TEXT", 0.6f, new Color(0.1f, 0.1f, 0.1f));

            var board = new SceneObject("Board").AddComponent<LayoutRect>();
            var boardCanvas = board.SceneObject.AddComponent<Canvas>();
            (boardCanvas.RenderMode, boardCanvas.WorldCamera) = (CanvasRenderMode.WorldSpace, camera);
            // A world-space canvas keeps the layout it is given: two units by one, standing in the world.
            (board.LocalScale, board.LocalRotation) = (Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f));
            board.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-3f, 6.8f), new Vector2(2.4f, 1.2f));
            board.Position = new Vector3(-3f, 6.8f, -1);
            Fill(board, new Color(0.15f, 0.2f, 0.3f));
            Label(Rect(board, "Sign", Vector2.Zero, new Vector2(2.2f, 1f)), "SIGN", 0.5f, Color.White);
            Frames(1);

            using var picture = ScreenPicture.Take(colliders: true);
            picture.Save("picture-world-sample");
            using var doubled = ScreenPicture.Take(2, colliders: true);
            doubled.Save("picture-world-sample-x2");

            var sign = camera.WorldToScreenPoint(board.TransformPoint(new Vector3(-1.1f, 0.52f, 0)));
            Assert.True(ScreenPicture.Near(new Color(0.15f, 0.2f, 0.3f), picture.ColorAt(sign.X, sign.Y), 0.02f));
            var text = camera.WorldToScreenPoint(caption.Transform.Position);
            Assert.True(picture.ShareNear(new Color(0.1f, 0.1f, 0.1f), new Rect(text.X - 80, text.Y - 15, 160, 30), 0.1f) > 0.05f);
            var orange = camera.WorldToScreenPoint(new Vector3(0, -0.4f, 1.5f));
            var shown = picture.ColorAt(orange.X, orange.Y);
            Assert.True(shown.R > shown.G && shown.G > shown.B);
        }

        [Fact]
        public void TheInterfaceSampleShowsTurnedScaledClippedAndWrittenElements()
        {
            var root = new SceneObject("Canvas").AddComponent<LayoutRect>();
            root.SceneObject.AddComponent<Canvas>();
            Fill(Rect(root, "Backdrop", Vector2.Zero, new Vector2(750, 1334)), new Color(0.93f, 0.94f, 0.96f));

            var header = Rect(root, "Header", new Vector2(0, 580), new Vector2(750, 170));
            Fill(header, new Color(0.2f, 0.35f, 0.7f));
            Label(Rect(header, "Title", Vector2.Zero, new Vector2(700, 150)), "Chapter 1: <color=#FF0>Forest</color>", 48, Color.White);

            var card = Rect(root, "Card", new Vector2(0, 250), new Vector2(600, 300));
            Fill(card, Color.White);
            Label(Rect(card, "Body", new Vector2(0, 0), new Vector2(560, 260)),
                "Swing the hammer to climb. Every level gives up to three stars; stars open chests and new chapters.\nGood luck!",
                28, new Color(0.15f, 0.15f, 0.2f), TextAlignment.TopLeft);

            var turned = Rect(root, "Turned", new Vector2(-180, -80), new Vector2(220, 90));
            turned.LocalAngle = 15f;
            Fill(turned, new Color(0.95f, 0.6f, 0.1f));
            Label(Rect(turned, "Play", Vector2.Zero, new Vector2(220, 90)), "PLAY", 44, Color.White);

            var scaled = Rect(root, "Scaled", new Vector2(180, -80), new Vector2(110, 45));
            scaled.LocalScale = new Vector3(2, 2, 1);
            Fill(scaled, new Color(0.3f, 0.7f, 0.35f));
            Label(Rect(scaled, "Shop", Vector2.Zero, new Vector2(110, 45)), "SHOP", 22, Color.White);

            var bar = Rect(root, "Bar", new Vector2(0, -230), new Vector2(500, 40));
            Fill(bar, new Color(0.8f, 0.8f, 0.82f));
            var progress = Fill(Rect(bar, "Progress", Vector2.Zero, new Vector2(500, 40)), new Color(0.2f, 0.75f, 0.3f));
            progress.FillAmount = 0.6f;

            var clip = Rect(root, "Clip", new Vector2(-120, -430), new Vector2(300, 200));
            clip.SceneObject.AddComponent<RectClip>();
            Fill(clip, new Color(0.25f, 0.25f, 0.3f));
            var inner = Rect(clip, "Inner", new Vector2(100, 60), new Vector2(240, 160));
            inner.SceneObject.AddComponent<RectClip>();
            Fill(inner, new Color(0.9f, 0.3f, 0.4f));
            Fill(Rect(inner, "Deep", new Vector2(60, 50), new Vector2(200, 120)), new Color(1f, 0.9f, 0.2f));

            var texture = new Texture(2, 2);
            texture.SetPixel(0, 0, Color.Red);
            texture.SetPixel(1, 0, Color.Green);
            texture.SetPixel(0, 1, Color.Blue);
            texture.SetPixel(1, 1, Color.White);
            var icon = Rect(root, "Icon", new Vector2(220, -430), new Vector2(200, 120));
            var image = Fill(icon, Color.White);
            (image.Sprite, image.PreserveAspect) = (Sprite.Create("quads", texture), true);
            Rect(root, "Marker", new Vector2(220, -580), new Vector2(200, 80)).SceneObject.AddComponent<Marker>();
            Frames(1);

            using var picture = ScreenPicture.Take();
            picture.Save("picture-interface-sample");

            // Nested clips intersect: the deepest box shows only inside both of its clippers.
            var deep = new Vector2(375 - 120 + 100 + 60, 667 - 430 + 60 + 50);
            Assert.True(ScreenPicture.Near(new Color(1f, 0.9f, 0.2f), picture.ColorAt(deep - new Vector2(40, 30)), 0.02f));
            Assert.False(ScreenPicture.Near(new Color(1f, 0.9f, 0.2f), picture.ColorAt(deep + new Vector2(20, 20)), 0.2f));
            // The fill amount crops from the left; the written texture keeps its bottom row at the bottom.
            Assert.True(ScreenPicture.Near(new Color(0.2f, 0.75f, 0.3f), picture.ColorAt(375 - 240, 667 - 230), 0.02f));
            Assert.True(ScreenPicture.Near(new Color(0.8f, 0.8f, 0.82f), picture.ColorAt(375 + 240, 667 - 230), 0.02f));
            Assert.True(picture.ColorAt(375 + 220 - 40, 667 - 430 - 40).R > 0.8f);
            Assert.True(picture.ColorAt(375 + 220 - 40, 667 - 430 + 40).B > 0.8f);
            // Turned: the corner of the unturned rectangle is outside the turned one.
            Assert.False(ScreenPicture.Near(new Color(0.95f, 0.6f, 0.1f), picture.ColorAt(375 - 180 + 105, 667 - 80 + 40), 0.1f));
        }
    }
}
