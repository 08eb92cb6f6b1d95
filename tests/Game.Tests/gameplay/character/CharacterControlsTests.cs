/*
 * Feeds touches, joystick values, rays and timeline messages to the player's controls and checks
 * where the hammer aims and how often. xUnit makes a new instance for each test case, so the
 * constructor gives each one a fresh ground, character, camera and bound controls. AimSteps counts
 * aims and Target holds the last aim point; tests compare them before and after an input. The
 * controls begin with a start delay of 0.5 s in which they aim by themselves, so tests of plain
 * touch input call PastDelay first.
 */
using System;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class CharacterControlsTests : GameplayTest
    {
        /// <summary>
        /// Screen points on either side of the middle: the panel over the left half covers s_left
        /// and leaves s_right free.
        /// </summary>
        private static readonly Vector2 s_right = new(600, 500), s_left = new(100, 900);

        private readonly CharacterController m_character;
        private readonly HammerController m_hammer;
        private readonly Camera m_camera;
        private readonly CharacterControls m_controls;

        /// <summary>
        /// The ground comes before the character so that it has something to stand on, and the
        /// controls come last because Create needs both the camera and the character.
        /// </summary>
        public CharacterControlsTests()
        {
            Ground(Vector3.Zero);
            m_character = Spawn(Vector3.Zero);
            m_hammer = m_character.hammer!;
            m_camera = MakeCamera(new Vector3(0, 1, 0));
            m_controls = new SceneObject("Controls").AddComponent<CharacterControls>();
            m_controls.Create(m_camera, m_character);
        }

        private Collider Head => m_hammer.HammerCollider!;

        /// <summary>Where the camera's ray through a screen point meets the hammer's plane (z = 0).</summary>
        private Vector3 AimOf(Vector2 screen)
        {
            var ray = m_camera.ScreenPointToRay(screen);
            // Solves origin.Z + t * direction.Z = 0 for t: from z = -12 with a direction of 1
            // along z, t is 12. The ray must not run parallel to the plane.
            return ray.GetPoint(-ray.Origin.Z / ray.Direction.Z);
        }

        private static void AssertNear(Vector3 expected, Vector3 actual)
            => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

        /// <summary>Past the start delay, in finger mode.</summary>
        private void PastDelay(GameControlMode mode = GameControlMode.Finger)
        {
            m_controls.UpdateControlMode(mode);
            // 30 frames are 0.6 s, just over the delay, so later changes of AimSteps come from the
            // input alone.
            Frames(30);
        }

        [Fact]
        public void ForHalfASecondTheHammerAimsRightOfAndBelowTheCentreThenItsColliderGoesOn()
        {
            m_controls.UpdateControlMode(GameControlMode.Finger);
            Frames(10);
            Assert.Equal(1 + 10, m_hammer.AimSteps); // the enable's aim, then one per step
            AssertNear(AimOf(new Vector2(0.65f * Screen.Width, 0.4f * Screen.Height)), m_hammer.Target);

            InputFeed.Touch(0, s_right); // a touch in the delay aims a second time in the same step
            Frames(1);
            Assert.Equal(1 + 12, m_hammer.AimSteps);
            // Both aims fall in the same step and the touch comes last, so its point is the one
            // that stays.
            AssertNear(AimOf(s_right), m_hammer.Target);
            InputFeed.Lift(0);
            // 10 + 1 + 13 frames make 0.48 s, just short of the delay; the two frames further down
            // bring it to 0.52 s and the collider goes on.
            Frames(13);
            Assert.False(Head.Enabled);

            Frames(2);
            Assert.True(Head.Enabled);
            int steps = m_hammer.AimSteps;
            Frames(3);
            Assert.Equal(steps, m_hammer.AimSteps); // no delay, no touch: no aim
        }

        [Fact]
        public void AFingerAimsWhileItTouchesAndOnceMoreAsItLifts()
        {
            PastDelay();
            InputFeed.Touch(0, s_left);
            Frames(2);
            AssertNear(AimOf(s_left), m_hammer.Target);
            InputFeed.Touch(0, s_right);
            Frames(1);
            AssertNear(AimOf(s_right), m_hammer.Target);
            int steps = m_hammer.AimSteps;

            // The last aim on lifting repeats the finger's last place, so the target stays at
            // s_right while the count grows by one.
            InputFeed.Lift(0);
            Frames(1);
            Assert.Equal(steps + 1, m_hammer.AimSteps);
            AssertNear(AimOf(s_right), m_hammer.Target);
            Frames(3);

            Assert.Equal(steps + 1, m_hammer.AimSteps);
        }

        [Fact]
        public void ACancelledTouchAimsNothing()
        {
            PastDelay();
            InputFeed.Touch(0, s_left);
            Frames(1);
            int steps = m_hammer.AimSteps;

            // Unlike a lift, a cancelled touch gives no closing aim, so the count does not move at
            // all.
            InputFeed.Cancel(0);
            Frames(2);

            Assert.Equal(steps, m_hammer.AimSteps);
        }

        [Fact]
        public void ATouchOverTheInterfaceIsSkippedForAnotherFinger()
        {
            PastDelay();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("Panel");
            var rect = panel.AddComponent<LayoutRect>();
            rect.SetParent(canvas.Transform, false);
            rect.SetLayout(Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero); // the left half
            panel.AddComponent<Image>();

            InputFeed.Touch(0, s_left);
            Frames(1);
            // Counted after the first frame of the touch; the frame that follows must add nothing
            // while the finger rests on the panel.
            int steps = m_hammer.AimSteps;
            Frames(1);
            Assert.Equal(steps, m_hammer.AimSteps);

            // Finger 0 is still down on the panel, so the aim at s_right shows that the search
            // goes on to the next finger instead of giving up.
            InputFeed.Touch(1, s_right);
            Frames(1);
            Assert.Equal(steps + 1, m_hammer.AimSteps);
            AssertNear(AimOf(s_right), m_hammer.Target);
        }

        [Fact]
        public void InJoystickModeTouchesNeverAim()
        {
            PastDelay(GameControlMode.Joystick);
            int steps = m_hammer.AimSteps;

            InputFeed.Touch(0, s_right);
            Frames(3);
            // Lifting is tried too, because in finger mode the lift alone would cause one more
            // aim.
            InputFeed.Lift(0);
            Frames(2);

            Assert.Equal(steps, m_hammer.AimSteps);
        }

        /// <summary>
        /// The stick's value is scaled by 2.6 and added to the character's position: (-0.6, 0.8)
        /// has length 1 and gives an offset of (-1.56, 2.08), while (0, 0) aims at the character
        /// itself.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f)]
        [InlineData(1f, 0f)]
        [InlineData(0f, -0.5f)]
        [InlineData(-0.6f, 0.8f)]
        public void TheJoystickAimsUpTo26UnitsFromTheCharacter(float x, float y)
        {
            // No frame is stepped in this test, so the position stays valid and the joystick's aim
            // must take effect within the call.
            var position = m_character.Transform.Position;

            m_controls.SetPositionJoystick(new Vector2(x, y));

            AssertNear(position + new Vector3(x, y, 0) * 2.6f, m_hammer.Target);
        }

        [Fact]
        public void ARayAlongThePlaneOrAwayFromItRepeatsTheLastAimPoint()
        {
            // Gives the controls a known last aim point for the two rays below to fall back on.
            m_controls.SetPositionJoystick(new Vector2(1f, 0f));
            var last = m_hammer.Target;
            int steps = m_hammer.AimSteps;

            // The first ray has no z part and never meets the plane. The second meets it at t =
            // -5, behind its origin. Each still counts as an aim, hence two more steps.
            m_controls.CalculatePhysics(new Ray(new Vector3(0, 0, -5), Vector3.UnitX));
            m_controls.CalculatePhysics(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ));

            Assert.Equal(last, m_hammer.Target);
            Assert.Equal(steps + 2, m_hammer.AimSteps);
        }

        [Fact]
        public void ATimelineHoldsTheInputAndTheStartDelayUntilItEnds()
        {
            m_controls.UpdateControlMode(GameControlMode.Finger);
            Frames(10);
            MessageBroker.Default.Publish(new TimeLineActivatedMessage());
            Assert.False(m_controls.IsActive);
            int steps = m_hammer.AimSteps;
            // Touched during the timeline and not lifted, so the same finger aims again once the
            // timeline has ended.
            InputFeed.Touch(0, s_right);

            // 1 s would have outlasted the delay if it had kept running, yet the collider must
            // still be off.
            Frames(50);
            Assert.Equal(steps, m_hammer.AimSteps);
            Assert.False(Head.Enabled);

            MessageBroker.Default.Publish(new TimeLineDeactivatedMessage());
            Assert.True(m_controls.IsActive);
            Frames(14);
            Assert.False(Head.Enabled); // 0.2 s of the delay had run before the timeline, 0.3 s remain
            Frames(2);
            Assert.True(Head.Enabled);
            AssertNear(AimOf(s_right), m_hammer.Target);
        }

        [Fact]
        public void TheJoystickIsHeldByATimelineAndBySwitchedOffInput()
        {
            int steps = m_hammer.AimSteps;
            MessageBroker.Default.Publish(new TimeLineActivatedMessage());
            m_controls.SetPositionJoystick(new Vector2(1f, 0f));
            MessageBroker.Default.Publish(new TimeLineDeactivatedMessage());
            m_controls.Enabled = false; // as the character's death leaves it
            m_controls.SetPositionJoystick(new Vector2(0f, 1f));
            // One check covers both refused calls: the one during the timeline and the one with
            // the component disabled.
            Assert.Equal(steps, m_hammer.AimSteps);

            m_controls.Enabled = true;
            m_controls.SetPositionJoystick(new Vector2(1f, 0f));
            // Exactly one more: enabling the controls adds no aim of its own, and the two refused
            // values are not made up for later.
            Assert.Equal(steps + 1, m_hammer.AimSteps);
        }

        [Fact]
        public void UnboundControlsDoNothingAndBindingNeedsACameraAndACharacter()
        {
            // Create is not called on this one, so it has neither camera nor character; its
            // frames, joystick value and ray must pass without an aim or an exception.
            var loose = new SceneObject("Loose").AddComponent<CharacterControls>();
            int steps = m_hammer.AimSteps;

            Frames(2);
            loose.SetPositionJoystick(Vector2.One);
            loose.CalculatePhysics(new Ray(Vector3.Zero, Vector3.UnitZ));

            Assert.Equal(steps + 2, m_hammer.AimSteps); // the bound controls' start aims only
            Assert.Throws<ArgumentNullException>(() => loose.Create(null!, m_character));
            Assert.Throws<ArgumentNullException>(() => loose.Create(m_camera, null!));
        }
    }
}
