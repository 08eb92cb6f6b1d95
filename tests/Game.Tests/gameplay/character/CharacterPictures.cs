using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>Checks that a picture shows the one character: its body and skin colours inside its box on screen.</summary>
    internal static class CharacterPictures
    {
        /// <summary>The character's box on screen: its capsule (two high) and its head, half a unit either side.</summary>
        public static Rect OnScreen(Camera camera, Component character)
        {
            var at = character.Transform.Position;
            var a = camera.WorldToScreenPoint(at + new Vector3(-0.75f, -1.05f, -0.6f));
            var b = camera.WorldToScreenPoint(at + new Vector3(0.75f, 1.1f, -0.6f));
            return Rect.FromMinMax(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }

        /// <summary>The body's orange, the head's and arms' skin and the box's blue all show in the character's box.</summary>
        public static void AssertShowsTheCharacter(ScreenPicture picture, Camera camera, Component character)
        {
            var palette = Palette.Load();
            var box = OnScreen(camera, character);
            float body = picture.ShareNearShade(palette["body"], box), skin = picture.ShareNearShade(palette["skin"], box);
            float crate = picture.ShareNearShade(palette["box"], box);
            Assert.True(body > 0.06f && skin > 0.03f && crate > 0.06f, $"in {box}: body {body:P0}, skin {skin:P0}, box {crate:P0}");
        }
    }
}
