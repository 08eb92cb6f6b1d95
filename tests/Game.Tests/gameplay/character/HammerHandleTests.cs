using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.UI;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The hammer as the physics has it: the handle runs from the grip to the head at every reach.</summary>
    public sealed class HammerHandleTests : LevelTest
    {
        [Theory]
        [InlineData(0.5f, 30f)]
        [InlineData(2f, 30f)]
        [InlineData(2f, 200f)]
        public void TheHandleRunsFromTheGripToTheHeadAtEveryReach(float reach, float degrees)
        {
            var control = ReadyLevel();
            var character = control.Character!;
            Frames(25);
            var handle = character.GetComponentInChildren<HammerHandle>()!;
            var hammer = character.hammer!.HammerRigidbody!;
            // Both bodies held, so the joint moves neither and the reach stays the one set.
            hammer.IsKinematic = true;
            character.GetComponent<Body>()!.IsKinematic = true;
            float a = degrees * System.MathF.PI / 180f;
            hammer.Transform.Position = character.Transform.Position + new Vector3(System.MathF.Cos(a), System.MathF.Sin(a), 0) * reach;
            Frames(1);

            using var picture = ScreenPicture.Take();
            picture.Save($"character-hammer-{reach:0.#}-{degrees:0}");
            var camera = Camera.Main!;
            var palette = Palette.Load();
            Assert.Equal(reach, Vector3.Distance(handle.Grip, handle.Head), 2);
            var grip = camera.WorldToScreenPoint(handle.Grip);
            var head = camera.WorldToScreenPoint(handle.Head);
            foreach (float t in new[] { 0.1f, 0.25f, 0.4f, 0.55f, 0.65f })
            {
                var at = Vector3.Lerp(grip, head, t);
                var seen = picture.ColorAt(at.X, at.Y);
                Assert.True(ScreenPicture.IsShadeOf(seen, palette["handle"], 0.05f) || ScreenPicture.IsShadeOf(seen, palette["skin"], 0.05f),
                    $"at {t:0.00} of the handle ({at.X:0}, {at.Y:0}): {seen}");
            }
            CharacterPictures.AssertShowsTheCharacter(picture, camera, character);
        }

        [Fact]
        public void AFreeHammerShowsItsStickAndNeitherHandleNorArms()
        {
            var control = ReadyLevel();
            var character = control.Character!;
            Frames(25);
            character.GetComponent<CharacterDeath>()!.Kill(new SceneObject("Spawn").Transform);
            Frames(2);
            var loose = System.Array.Find(Stage.World.Current.FindAll<HammerObject>(), h => h.SceneObject.ActiveInHierarchy)!;
            Assert.True(loose.hammerPalka!.ActiveSelf);
            Assert.False(loose.handle!.ActiveSelf);
            Assert.False(loose.handL!.ActiveSelf);
            foreach (var arm in character.GetComponentsInChildren<LineRenderer>()) Assert.False(arm.Enabled);
        }
    }
}
