using System;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Screens.Home;
using Stage;
using Tests.Shared;
using Xunit;

namespace Game.Tests.Screens.Home
{
    /// <summary>The menu scene's props: the camera blend, the menu control and the leaders' stand, over the shipped content.</summary>
    public class MenuPropsTests : ShellScreenTest
    {
        private static readonly Vector3 s_panorama = new(0, 1.4f, -6.5f);
        private static readonly Vector3 s_focus = new(0, 1.3f, -4.4f);

        public MenuPropsTests() => AppInfo.Reload(); // the layers of app.json, which the characters are on

        private static MainMenuCameraController BlendingCamera(float speed)
        {
            var camera = new SceneObject("Camera");
            camera.SetActive(false);
            camera.AddComponent<Animator>().Controller = Resources.Load<AnimatorController>("menu/MenuCamera")!;
            var blend = camera.AddComponent<MainMenuCameraController>();
            blend.transitionSpeed = speed;
            camera.SetActive(true);
            return blend;
        }

        [Fact]
        public void TheCameraBlendTurnsAroundMidWayAndStopsAtItsTarget()
        {
            var blend = BlendingCamera(4);
            var animator = blend.GetComponent<Animator>()!;
            Frames(2);
            Assert.True(StageMath.Approximately(s_panorama, blend.Transform.LocalPosition));

            blend.SetToFocus();
            Frames(5);
            float midway = blend.currentABStateTransition;
            Assert.InRange(midway, 0.2f, 0.9f);
            Assert.Equal(midway, animator.GetFloat(MainMenuCameraController.blendABStateParamName));
            Assert.InRange(blend.Transform.LocalPosition.Z, s_panorama.Z, s_focus.Z);

            blend.SetToPanarama();
            Frame();
            Assert.True(blend.currentABStateTransition < midway);
            Frames(200);
            Assert.Equal(0f, blend.currentABStateTransition);
            Assert.Equal(0f, animator.GetFloat(MainMenuCameraController.blendABStateParamName));
            Assert.True(StageMath.Approximately(s_panorama, blend.Transform.LocalPosition));

            // Settled, it writes nothing until the target changes.
            animator.SetFloat(MainMenuCameraController.blendABStateParamName, 0.5f);
            Frames(5);
            Assert.Equal(0.5f, animator.GetFloat(MainMenuCameraController.blendABStateParamName));
        }

        [Fact]
        public void AFastBlendTakesItsTargetInOneFrame()
        {
            var blend = BlendingCamera(1000);
            blend.SetToFocus();
            Frame();
            Assert.Equal(1f, blend.currentABStateTransition);
            Frame();
            Assert.True(StageMath.Approximately(s_focus, blend.Transform.LocalPosition));
        }

        /// <summary>A stand of five characters from the game's template, inactive until <paramref name="enable"/>.</summary>
        private static LeaderStandControl Stand(int characters = 5, bool enable = true)
        {
            var root = new SceneObject("Stand");
            root.SetActive(false);
            var stand = root.AddComponent<LeaderStandControl>();
            var template = Resources.Load<SceneObject>("CharacterGame")!;
            stand.characterControllers = Enumerable.Range(0, characters).Select(i =>
            {
                var copy = StageObject.Instantiate(template, root.Transform);
                copy.Name = "Leader" + i;
                foreach (var body in copy.GetComponentsInChildren<Body>(includeInactive: true)) body.IsKinematic = true;
                return copy.GetComponent<CharacterController>()!;
            }).ToArray();
            var camera = new SceneObject("StandCamera").AddComponent<Camera>();
            camera.Transform.SetParent(root.Transform, false);
            camera.Enabled = false;
            stand.standCamera = camera;
            if (enable) root.SetActive(true);
            return stand;
        }

        private static string Shown(LeaderStandControl stand)
            => string.Concat(stand.characterControllers.Select(c => c.SceneObject.ActiveSelf ? '1' : '0'));

        private static CharacterProfile[] Profiles(int count)
            => Enumerable.Range(0, count).Select(_ => new CharacterProfile("basic", "basic", "basic")).ToArray();

        [Theory]
        [InlineData(3, "11100")]
        [InlineData(0, "00000")]
        [InlineData(7, "11111")]
        public void TheStandShowsOneCharacterAProfileInOrder(int profiles, string shown)
        {
            var stand = Stand();
            LeaderStandControl.SetCharacterProfile(Profiles(profiles));
            Assert.Equal(shown, Shown(stand));
            var dressed = stand.characterControllers.Where(c => c.SceneObject.ActiveSelf);
            Assert.All(dressed, c => Assert.Equal(3, c.ActiveSkinItems.Count));
        }

        [Fact]
        public void WhatIsSetWithoutAStandWaitsForTheNextOne()
        {
            LeaderStandControl.SetVisible(true);
            LeaderStandControl.SetCharacterProfile(Profiles(2));
            var stand = Stand(enable: false);
            Assert.Null(LeaderStandControl.instance);
            Assert.False(stand.standCamera!.Enabled);
            stand.SceneObject.SetActive(true);
            Assert.Same(stand, LeaderStandControl.instance);
            Assert.True(stand.standCamera.Enabled);
            Assert.Equal("11000", Shown(stand));

            LeaderStandControl.SetVisible(false);
            Assert.False(stand.standCamera.Enabled);
            stand.SceneObject.SetActive(false);
            Assert.Null(LeaderStandControl.instance);
            LeaderStandControl.SetVisible(true); // no stand: kept
            Assert.False(stand.standCamera.Enabled);
            Assert.True(LeaderStandControl.visible);
        }

        [Fact]
        public void NullProfilesAreRefusedByName()
        {
            var e = Assert.Throws<ArgumentNullException>(() => LeaderStandControl.SetCharacterProfile(null!));
            Assert.Equal("profiles", e.ParamName);
        }

        [Fact]
        public void TheMenuSceneHoldsOneMenuControlOverItsCameraAndCharacter()
        {
            Scenes.Load(MenuControl.SceneName);
            Frame();
            var control = Assert.Single(World.FindAll<MenuControl>());
            Assert.NotNull(control.mainMenuCamera);
            Assert.Same(Camera.Main, control.mainMenuCamera!.GetComponent<Camera>());
            var character = control.characterController!;
            var stand = Assert.Single(World.FindAll<LeaderStandControl>());
            Assert.False(stand.standCamera!.Enabled);
            Assert.Equal(3, stand.characterControllers.Length);
            Assert.Equal("000", Shown(stand));

            control.SetCharacterProfile(new CharacterProfile("basic", "basic", "basic"));
            Assert.Equal(3, character.ActiveSkinItems.Count);
            // A name the skins do not know (a leader's from a later version) takes the skins' not-found path: the default skin.
            control.SetCharacterProfile(new CharacterProfile("basic", "from-a-later-version", "basic"));
            Assert.Equal(3, character.ActiveSkinItems.Count);
            Assert.Contains(Log.Entries, e => e.Message == "SKIN ITEM Weapon : from-a-later-version NOT FOUND");
            control.SetCharacterProfile(new CharacterProfile("basic", "basic", "basic"));

            // The character stands where it was put: its bodies are kinematic (only its idle animation moves the rig).
            var bodies = character.GetComponentsInChildren<Body>(includeInactive: true);
            Assert.All(bodies, b => Assert.True(b.IsKinematic, b.Name));
            var placed = (character.Transform.Position, character.hammer!.Transform.Position);
            Frames(60);
            Assert.Equal(placed, (character.Transform.Position, character.hammer.Transform.Position));
            using (var picture = ScreenPicture.Take(colliders: false))
            {
                picture.Save("menu-scene");
                Gameplay.CharacterPictures.AssertShowsTheCharacter(picture, Camera.Main!, character);
            }

            control.SetMainMenuCameraToFocus();
            Frames(120);
            using var focus = ScreenPicture.Take(colliders: false);
            focus.Save("menu-scene-focus");
            Gameplay.CharacterPictures.AssertShowsTheCharacter(focus, Camera.Main!, character);
        }
    }
}
