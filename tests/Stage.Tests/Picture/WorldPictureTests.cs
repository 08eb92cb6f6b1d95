using System.Numerics;
using Stage;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Picture
{
    public sealed class WorldPictureTests : WorldTest
    {
        private static readonly Color s_sky = new(0.1f, 0.15f, 0.3f);

        private static Camera MainCamera(Vector3 position, bool orthographic = false)
        {
            var obj = new SceneObject("Eye") { Tag = Tags.MainCamera };
            obj.Transform.Position = position;
            var camera = obj.AddComponent<Camera>();
            camera.Orthographic = orthographic;
            camera.BackgroundColor = s_sky.WithAlpha(0f);
            return camera;
        }

        private static SpriteRenderer SpriteAt(Vector3 position, Color color)
        {
            var texture = new Texture(4, 4);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) texture.SetPixel(x, y, color);
            var obj = new SceneObject("Sprite");
            obj.Transform.Position = position;
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite("dot", texture, new Rect(0, 0, 4, 4), pixelsPerUnit: 4);
            return renderer;
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ABoxInFrontOfTheCameraIsShadedAndBesideItTheBackgroundShows(bool orthographic)
        {
            var camera = MainCamera(new Vector3(0, 0, -10), orthographic);
            var box = new SceneObject("Box").AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0);
            var sprite = SpriteAt(new Vector3(2.3f, 0, 0), Color.Yellow);
            Frames(1);

            using var picture = ScreenPicture.Take(colliders: true);
            picture.Save(orthographic ? "picture-world-orthographic" : "picture-world");
            var centre = camera.WorldToScreenPoint(Vector3.Zero);
            var shaded = picture.ColorAt(centre.X, centre.Y);
            Assert.False(ScreenPicture.Near(s_sky.WithAlpha(1f), shaded, 0.05f));
            Assert.True(shaded.R == shaded.G || ScreenPicture.Near(new Color(shaded.R, shaded.R, shaded.R), shaded, 0.03f));
            Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), picture.ColorAt(20, centre.Y), 0.01f));
            var dot = camera.WorldToScreenPoint(sprite.Transform.Position);
            Assert.True(ScreenPicture.Near(Color.Yellow, picture.ColorAt(dot.X, dot.Y), 0.02f));

            using var bare = ScreenPicture.Take();
            Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), bare.ColorAt(centre.X, centre.Y), 0.01f));
        }

        /// <summary>
        /// A cube's face turned to the camera is one plane: no edge inside it is drawn, only its outline; a trigger
        /// without a renderer is nothing a player sees.
        /// </summary>
        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void ACubeFaceOnIsOneColourInsideAndABareTriggerLeavesTheBackground(bool orthographic)
        {
            var camera = MainCamera(new Vector3(0, 0, -10), orthographic);
            var cube = new SceneObject("Cube");
            cube.Transform.LocalScale = new Vector3(3, 3, 3);
            cube.AddComponent<MeshFilter>().SharedMesh = Cube();
            var material = new Material(Shader.Find("Standard")!) { Color = new Color(0.3f, 0.6f, 0.9f) };
            cube.AddComponent<MeshRenderer>().SharedMaterial = material;
            var trigger = new SceneObject("Trigger").AddComponent<BoxCollider>();
            (trigger.Size, trigger.IsTrigger) = (new Vector3(2, 1, 2), true);
            trigger.Transform.Position = new Vector3(0, 3.4f, 0);
            Frames(1);

            using var picture = ScreenPicture.Take(2);
            picture.Save(orthographic ? "picture-cube-orthographic" : "picture-cube");
            var a = camera.WorldToScreenPoint(new Vector3(-1.4f, -1.4f, -1.5f));
            var b = camera.WorldToScreenPoint(new Vector3(1.4f, 1.4f, -1.5f));
            var face = picture.ColorAt((a.X + b.X) / 2, (a.Y + b.Y) / 2);
            Assert.False(ScreenPicture.Near(s_sky.WithAlpha(1f), face, 0.05f));
            // Every pixel on and about the diagonal (where the two triangles meet) is the face's colour.
            for (float t = 0.02f; t < 0.99f; t += 0.01f)
            {
                float x = a.X + (b.X - a.X) * t, y = a.Y + (b.Y - a.Y) * t;
                Assert.Equal(1f, picture.ShareNear(face, new Rect(x - 1, y - 1, 2, 2), 0.004f));
            }
            // Its outline is drawn.
            var corner = camera.WorldToScreenPoint(new Vector3(-1.5f, 0, -1.5f));
            Assert.False(ScreenPicture.Near(face, picture.ColorAt(corner.X, corner.Y), 0.05f));
            var inTrigger = camera.WorldToScreenPoint(trigger.Transform.Position);
            Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), picture.ColorAt(inTrigger.X, inTrigger.Y), 0.004f));
        }

        private static Mesh Cube()
        {
            var mesh = new Mesh("Cube");
            mesh.Vertices = new[]
            {
                new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f),
                new Vector3(-0.5f, -0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, 0.5f),
            };
            mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5 };
            return mesh;
        }

        [Fact]
        public void LayersOutsideTheCullingMaskAndThingsBehindTheCameraAreLeftOut()
        {
            var camera = MainCamera(new Vector3(0, 0, -10));
            var hidden = SpriteAt(new Vector3(-2, 0, 0), Color.Red);
            hidden.SceneObject.Layer = 5;
            camera.CullingMask = ~(1 << 5);
            SpriteAt(new Vector3(0, 0, -20), Color.Green);
            Frames(1);

            using var picture = ScreenPicture.Take();
            var at = camera.WorldToScreenPoint(hidden.Transform.Position);
            Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), picture.ColorAt(at.X, at.Y), 0.01f));
            Assert.Equal(0f, picture.ShareNear(Color.Green, new Rect(0, 0, 750, 1334), 0.2f));
        }

        /// <summary>A mesh of an unlit material shows its colour as it is on every face; a lit one shades its faces apart.</summary>
        [Fact]
        public void AnUnlitMeshKeepsItsColourOnEveryFace()
        {
            var camera = MainCamera(new Vector3(0, 4, -10));
            camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.35f, 0);
            var green = new Color(0.36f, 0.67f, 0.27f);
            Renderer Block(float x, string shader)
            {
                var obj = new SceneObject(shader);
                obj.Transform.Position = new Vector3(x, 0, 0);
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
                obj.Transform.LocalScale = new Vector3(2, 2, 2);
                obj.AddComponent<MeshFilter>().SharedMesh = Cube();
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = new Material(Shader.Find(shader)!) { Color = green };
                return renderer;
            }
            var unlit = Block(-2.5f, "Unlit/Color");
            var lit = Block(2.5f, "Standard");
            Frames(1);

            using var picture = ScreenPicture.Take();
            // Below the centre a side face, above it the top face: one colour unlit, two shades lit.
            Color At(Renderer r, float dy)
            {
                var p = camera.WorldToScreenPoint(r.Transform.Position + new Vector3(0, dy, 0));
                return picture.ColorAt(p.X, p.Y);
            }
            Assert.True(ScreenPicture.Near(green, At(unlit, -0.6f), 0.01f) && ScreenPicture.Near(green, At(unlit, 0.95f), 0.01f));
            Assert.False(ScreenPicture.Near(At(lit, -0.6f), At(lit, 0.95f), 0.02f));
        }

        /// <summary>
        /// A second camera draws its own view, framed in its part of the screen over the main camera's, and maps points
        /// into that part as the picture draws them; below the main camera's depth, or disabled, it draws nothing.
        /// </summary>
        [Fact]
        public void ASecondCameraDrawsItsViewInItsPartOfTheScreen()
        {
            MainCamera(new Vector3(0, 0, -10));
            var dot = SpriteAt(new Vector3(100, 0, 0), Color.Yellow);
            var eye = new SceneObject("Stand eye");
            eye.Transform.Position = new Vector3(100, 0, -10);
            var stand = eye.AddComponent<Camera>();
            stand.BackgroundColor = Color.Blue;
            stand.ViewportRect = new Rect(0.5f, 0.25f, 0.5f, 0.25f);
            stand.Depth = 1;
            Frames(1);

            using (var picture = ScreenPicture.Take())
            {
                // A quarter of 1334 rows is 333.5: the view takes whole pixels.
                Assert.Equal((375, 334, 375, 334), (stand.PixelX, stand.PixelY, stand.PixelWidth, stand.PixelHeight));
                var part = new Rect(375, 334, 375, 334);
                var at = stand.WorldToScreenPoint(dot.Transform.Position);
                Assert.Equal(part.Center.X, at.X, 1);
                Assert.Equal(part.Center.Y, at.Y, 1);
                Assert.True(ScreenPicture.Near(Color.Yellow, picture.ColorAt(at.X, at.Y), 0.02f));
                Assert.True(picture.ShareNear(Color.Blue, part, 0.01f) > 0.9f);
                Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), picture.ColorAt(100, 500), 0.01f));
                Assert.True(ScreenPicture.Near(s_sky.WithAlpha(1f), picture.ColorAt(600, 1000), 0.01f));
            }

            stand.Depth = -1;
            using (var below = ScreenPicture.Take()) Assert.Equal(0f, below.ShareNear(Color.Blue, new Rect(0, 0, 750, 1334), 0.01f));
            stand.Depth = 1;
            stand.Enabled = false;
            using var main = ScreenPicture.Take();
            Assert.Equal(0f, main.ShareNear(Color.Blue, new Rect(0, 0, 750, 1334), 0.01f));
        }
    }
}
