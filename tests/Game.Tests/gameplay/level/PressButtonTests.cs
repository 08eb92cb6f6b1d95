using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>
    /// The shipped buttons on the fixture level "tests/Props", each naming its controlled object by an override, pressed
    /// by a weight dropped on the cap.
    /// </summary>
    public sealed class PressButtonTests : LevelTest
    {
        private readonly GameControl m_control;

        public PressButtonTests()
        {
            m_control = ReadyLevel("Props");
            Frames(25); // the caps settled
        }

        private static T Named<T>(string name) where T : Component
            => Stage.World.Current.FindObject(name)!.GetComponentInChildren<T>()!;

        private static float CapY(PhysPressButton button) => button.Transform.LocalPosition.Y;

        /// <summary>A 20-unit weight (the character's mass) dropped onto the cap; destroyed when the press is over.</summary>
        private static SceneObject Drop(PhysPressButton button)
        {
            var obj = new SceneObject("Weight");
            obj.Transform.Position = button.Transform.Position + new Vector3(0, 1, 0);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var body = obj.AddComponent<Body>();
            body.Mass = 20f;
            body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;
            return obj;
        }

        private void Lift(SceneObject weight, PhysPressButton button, float above)
        {
            StageObject.Destroy(weight);
            Assert.True(FramesUntil(() => CapY(button) >= above));
            Frames(10);
        }

        [Fact]
        public void TheCapsRestReleasedAboveTheReleaseLineAndBottomOutBelowTheDeepPush()
        {
            var toggle = Named<PhysToggleButton>("Toggle");
            Assert.InRange(CapY(toggle), toggle.maximumPositionY, -0.40f);
            var weight = Drop(toggle);
            Frames(60);
            Assert.InRange(CapY(toggle), -0.76f, toggle.minimalPositionY - 0.061f);
            StageObject.Destroy(weight);
            Frames(60);
            Assert.True(toggle.active);
            Assert.InRange(CapY(toggle), toggle.minimalPositionY, -0.60f); // latched
            Assert.InRange(toggle.sj!.MinDistance, 0.2f, 0.2f);
        }

        [Fact]
        public void TheCharacterStandingOnACapPressesIt()
        {
            var button = Named<PhysToggleButton>("Toggle");
            m_control.Character!.TeleportTo(button.Transform.Position + new Vector3(0, 1.2f, 0));
            Assert.True(FramesWithin(() => button.active, 5));
            Assert.True(Named<PhysHidden>("HiddenToggle").active);
        }

        [Fact]
        public void AOneClickButtonConfiguredActiveStartsLatchedAndOffAndReactsToOnePressOnly()
        {
            var button = Named<PhysToggleButton>("OneShot");
            var hidden = Named<PhysHidden>("HiddenOne");
            Assert.False(button.active);
            Assert.Equal(0.2f, button.sj!.MinDistance);
            Assert.InRange(CapY(button), button.minimalPositionY, -0.60f);
            Assert.False(hidden.active);

            var weight = Drop(button);
            Assert.True(FramesUntil(() => button.active));
            Frame();
            Assert.True(hidden.active);
            Assert.False(hidden.controlObject!.ActiveSelf); // a single button hides it
            Lift(weight, button, button.minimalPositionY);
            weight = Drop(button); // a deeper push does nothing now
            Frames(60);
            Assert.True(button.active);
            Assert.Equal(1, button.numClick);
        }

        [Fact]
        public void AMultiClickButtonPushedAgainBeforeItsCapRoseDoesNotReleaseAndThenToggles()
        {
            var button = Named<PhysToggleButton>("Toggle");
            var hidden = Named<PhysHidden>("HiddenToggle");
            var weight = Drop(button);
            Assert.True(FramesUntil(() => button.active));
            Assert.True(hidden.active);

            // Held at the bottom, below the release line: the cap has not risen to -0.64 since the press.
            Frames(60);
            Assert.True(CapY(button) <= button.minimalPositionY - 0.06f);
            Assert.True(button.active);
            Assert.True(button.checkDw);

            Lift(weight, button, button.minimalPositionY);
            Assert.False(button.checkDw);
            Assert.True(button.active);
            weight = Drop(button);
            Assert.True(FramesUntil(() => !button.active));
            Assert.False(hidden.active);
            Assert.Equal(0f, button.sj!.MinDistance);
            Assert.True(button.checkUp);
            Lift(weight, button, button.maximumPositionY);
            Assert.False(button.checkUp);
            Assert.Equal(2, button.numClick);

            Drop(button);
            Assert.True(FramesUntil(() => button.active));
        }

        [Fact]
        public void ATimerButtonCannotBePushedOffReleasesItselfAfter5SAndPressesAgainOnceBack()
        {
            var button = Named<PhysToggleButton>("Timed");
            var jumper = Named<PhysJumper>("JumperTimed");
            var weight = Drop(button);
            Assert.True(FramesUntil(() => button.active));
            float pressedAt = Clock.Time;
            Assert.True(jumper.active);
            Assert.True(button.timerGate);

            Lift(weight, button, button.minimalPositionY);
            weight = Drop(button); // a deep push while pressed
            Frames(40);
            Assert.True(button.active);
            StageObject.Destroy(weight);

            Assert.True(FramesUntil(() => !button.active));
            Assert.InRange(Clock.Time - pressedAt, 4.97f, 5.03f);
            Assert.False(jumper.active);
            Assert.False(button.timerGate);
            Assert.Equal(0f, button.sj!.MinDistance);

            Assert.True(FramesUntil(() => CapY(button) >= button.maximumPositionY));
            Drop(button);
            Assert.True(FramesUntil(() => button.active));
            Assert.True(jumper.active);
        }

        [Fact]
        public void ADoubleButtonShowsItsHiddenObjectAndTurnsItsPadOn()
        {
            var button = Named<PhysToggleButtonDouble>("Double");
            var hidden = Named<PhysHidden>("HiddenDouble");
            var jumper = Named<PhysJumper>("JumperDouble");
            Assert.Equal((2, 1), (button.IDcontrolObject1, button.IDcontrolObject2));
            Assert.False(hidden.controlObject!.ActiveSelf);

            var weight = Drop(button);
            Assert.True(FramesUntil(() => button.active));
            Frame();
            Assert.False(hidden.active);
            Assert.True(hidden.controlObject.ActiveSelf);
            Assert.True(jumper.active);

            Lift(weight, button, -0.64f);
            Drop(button);
            Assert.True(FramesUntil(() => !button.active));
            Assert.True(hidden.active);
            Assert.False(jumper.active);
        }

        [Fact]
        public void AButtonWithoutASupportedObjectLogsTheExactTextAtSetUpAndEachChange()
        {
            const string text = "Не найден объект управления для кнопки! - Unwired";
            var button = Named<PhysToggleButton>("Unwired");
            Assert.Equal(0, button.IDcontrolObject);
            Assert.Single(Log.Entries, e => e.Message == text);

            Drop(button);
            Assert.True(FramesUntil(() => button.active));
            Assert.Equal(2, Log.Entries.Count(e => e.Message == text));
        }

        [Fact]
        public void AToggleTriggerFiresOnceThoughThePlayerLeavesAndEntersAgain()
        {
            var capsule = m_control.Character!.GetComponent<CapsuleCollider>()!;
            var trigger = StageObject.Instantiate(Resources.Load<SceneObject>("level/PhysToggleTrigger")!).GetComponent<PhysToggleTrigger>()!;
            var platform = StageObject.Instantiate(Resources.Load<SceneObject>("level/PhysMovingPlatform")!).GetComponentInChildren<PhysMovingPlatform>()!;
            platform.active = false;
            trigger.controlObject = platform.SceneObject;
            trigger.InvokeTriggerEnter(m_control.Character.hammer!.HammerCollider!); // not a player collider
            Assert.False(trigger.active);
            trigger.InvokeTriggerEnter(capsule);
            Assert.True(trigger.active);
            Assert.True(platform.active);

            platform.active = false;
            trigger.InvokeTriggerExit(capsule);
            trigger.InvokeTriggerEnter(capsule);
            Assert.False(platform.active);

            // Without a platform it releases a block.
            var block = StageObject.Instantiate(Resources.Load<SceneObject>("level/TrapCrushBlock")!).GetComponent<TrapFreeCrushDown>()!;
            var second = StageObject.Instantiate(Resources.Load<SceneObject>("level/PhysToggleTrigger")!).GetComponent<PhysToggleTrigger>()!;
            second.controlObject = block.SceneObject;
            second.InvokeTriggerEnter(capsule);
            Assert.True(block.active);
        }
    }
}
