using System;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class HammerControllerTests : GameplayTest
    {
        private readonly CharacterController m_character;
        private readonly HammerController m_hammer;

        public HammerControllerTests()
        {
            Ground(Vector3.Zero);
            m_character = Spawn(Vector3.Zero);
            m_hammer = m_character.hammer!;
            // Past the first swing window, standing still: the pivot is the root at (0, 1, 0).
            Frames(15);
        }

        private Vector3 Pivot => m_character.Transform.Position;

        private Body RootBody => m_character.GetComponent<Body>()!;

        /// <summary>Opens a swing window at <paramref name="startDegrees"/> (the next aim step restarts it), then aims at <paramref name="aim"/>.</summary>
        private void Swing(float startDegrees, Vector3 aim)
        {
            Frames(11);
            m_hammer.CalculatePhysics(OnCircle(Pivot, startDegrees, 2f));
            Assert.Equal(Clock.RealtimeSinceStartup, m_hammer.SwingStartTime);
            m_hammer.CalculatePhysics(aim);
        }

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

        [Theory]
        // swing from the window start (degrees), aim distance, flick limit, expected reach, expected offset length
        [InlineData(170f, 2f, 160f, 0.5f, 0.5f)] // the reach collapses to 2 x 10/180 = 0.11 and is raised to the least
        [InlineData(180f, 2f, 160f, 0.5f, 0f)] // no reach at all: a zero offset
        [InlineData(170f, 2f, float.MaxValue, 2f, 2f)] // the largest limit keeps k = 1
        [InlineData(150f, 1.2f, 160f, 1.2f, 1.2f)] // under the limit: the aim as it is
        [InlineData(30f, 6f, 160f, 2f, 2f)] // beyond the largest reach
        [InlineData(30f, 0.2f, 160f, 0.5f, 0.5f)] // inside the least reach
        [InlineData(90f, 0f, 160f, 0.5f, 0f)] // an aim on the pivot: no direction, no swing
        public void AnAimStepClampsTheReachAndCollapsesItInAFlick(float swing, float distance, float limit, float reach, float offset)
        {
            m_hammer.JumpAngleLimit = limit;
            var aim = OnCircle(Pivot, swing, distance);

            Swing(0f, aim);

            Assert.Equal(aim, m_hammer.Target);
            Assert.Equal(distance == 0 ? 0f : swing, m_hammer.LastSwingAngle, 2);
            Assert.Equal(reach, m_hammer.curDistance, 3);
            Assert.Equal(offset, StageMath.Magnitude(m_hammer.LastOffset), 3);
            if (offset > 0) Assert.True(Vector3.Dot(Vector3.Normalize(m_hammer.LastOffset), Vector3.Normalize(aim - Pivot)) > 0.9999f);
            Assert.True(IsFinite(m_hammer.Joint!.TargetPosition) && IsFinite(m_hammer.Joint.TargetRotation));
        }

        [Fact]
        public void AimsAlongTheDepthAxisOrFromAWindowOnThePivotLeaveNoNaN()
        {
            // The window starts on the pivot and the aim lies straight behind it: both x-y parts are zero.
            m_hammer.CalculatePhysics(Pivot);
            Frames(11);
            m_hammer.CalculatePhysics(Pivot);
            m_hammer.CalculatePhysics(Pivot + new Vector3(0, 0, 3));

            Assert.Equal(0f, m_hammer.LastSwingAngle);
            Assert.Equal(0f, HammerController.XyAngle(Vector3.Zero, Vector3.UnitX));
            Assert.Equal(2f, m_hammer.curDistance, 4);
            Assert.True(IsFinite(m_hammer.Joint!.TargetPosition) && IsFinite(m_hammer.Joint.TargetRotation));
        }

        [Theory]
        [InlineData("disabled")]
        [InlineData("NaN")]
        [InlineData("infinite")]
        public void ADisabledHammerOrAnAimThatIsNotFiniteChangesNothing(string kind)
        {
            Swing(0f, OnCircle(Pivot, 40f, 1.5f));
            var joint = m_hammer.Joint!;
            var (target, reach, rotation, position) = (m_hammer.Target, m_hammer.curDistance, joint.TargetRotation, joint.TargetPosition);
            var (start, startTime, steps) = (m_hammer.SwingStart, m_hammer.SwingStartTime, m_hammer.AimSteps);
            Frames(20);
            var aim = OnCircle(Pivot, 200f, 1f);
            if (kind == "disabled") m_character.DeactivateController();
            else aim = kind == "NaN" ? new Vector3(float.NaN, 1, 0) : new Vector3(1, float.PositiveInfinity, 0);

            m_hammer.CalculatePhysics(aim);
            m_hammer.Target = aim;

            Assert.Equal(target, m_hammer.Target);
            Assert.Equal(reach, m_hammer.curDistance);
            Assert.Equal(rotation, joint.TargetRotation);
            Assert.Equal(position, joint.TargetPosition);
            Assert.Equal(start, m_hammer.SwingStart);
            Assert.Equal(startTime, m_hammer.SwingStartTime);
            Assert.Equal(steps, m_hammer.AimSteps);
        }

        [Theory]
        // contact layer, collision mask, swing before the contact, flick limit, component enabled → flick, drag, window restarted
        [InlineData(0, 1, 165f, 160f, true, true, 5f, true)]
        [InlineData(0, 1, 165f, 160f, false, true, 5f, true)] // contacts do not depend on the component being enabled
        [InlineData(0, 1, 150f, 160f, true, false, 5f, true)] // no flick, but the window restarts
        [InlineData(0, 1, 165f, float.MaxValue, true, false, 5f, true)]
        [InlineData(4, 1, 165f, 160f, true, false, 0f, false)] // off the mask: nothing
        [InlineData(31, -1, 165f, 160f, true, false, 0f, false)] // layer 31's bit is negative: never counts
        public void AGroundContactDragsTheBodyAndFlicksAfterAWideSwing(
            int layer, int mask, float swing, float limit, bool enabled, bool flicks, float drag, bool restarts)
        {
            DataFormat.FromJsonOverwrite($"{{\"_collisionMask\": {mask}}}", m_hammer);
            m_hammer.JumpAngleLimit = limit;
            // Floating, with a hammer that pulls on nothing, so the impulse (less a step of drag) is all the body's
            // velocity changes by.
            m_character.TeleportTo(new Vector3(0, 20, 0));
            RootBody.UseGravity = false;
            var joint = m_hammer.Joint!;
            joint.XDrive = joint.YDrive = joint.SlerpDrive = JointDrive.None;
            Swing(30f, OnCircle(Pivot, 30f + swing, 2f));
            if (!enabled) m_character.DeactivateController();
            var (start, startTime) = (m_hammer.SwingStart, m_hammer.SwingStartTime);
            Frames(1);
            var before = RootBody.Velocity;

            m_hammer.ContactBegan(layer);
            Frames(1);

            var kick = RootBody.Velocity - before;
            if (flicks)
            {
                // 200 / mass 20 toward the window start, whatever the contact.
                Assert.InRange(kick.Length(), 8f, 10f);
                Assert.InRange(HammerController.XyAngle(kick, OnCircle(Vector3.Zero, 30f, 1f)), 0f, 0.5f);
                Assert.True(m_hammer.LastContactSwingAngle >= 160f);
            }
            else Assert.True(kick.Length() < 0.01f, $"kick {kick}");
            Assert.Equal(drag, RootBody.Drag);
            Assert.Equal(restarts ? m_hammer.Target : start, m_hammer.SwingStart);
            Assert.Equal(restarts ? Clock.RealtimeSinceStartup - 0.02f : startTime, m_hammer.SwingStartTime, 4);
        }

        [Fact]
        public void AnyContactEndingClearsTheDrag()
        {
            m_hammer.ContactBegan(Layers.Default);
            Assert.Equal(m_hammer.dragForce, RootBody.Drag);

            // The end of a touch off the mask (the same call for any layer) while the ground touch goes on.
            m_hammer.ContactEnded();

            Assert.Equal(0f, RootBody.Drag);
        }

        [Theory]
        [InlineData(0f, 1.5f)]
        [InlineData(90f, 2f)]
        [InlineData(135f, 1f)]
        [InlineData(250f, 0.5f)]
        [InlineData(320f, 5f)]
        public void HeldStillInTheAirTheHeadComesToRestAtThePivotPlusTheOffset(float degrees, float distance)
        {
            m_character.TeleportTo(new Vector3(0, 20, 0));
            RootBody.Constraints = BodyConstraints.FreezeAll;
            var aim = OnCircle(Pivot, degrees, distance);
            var driver = m_character.SceneObject.AddComponent<FixedAim>();
            driver.Hammer = m_hammer;
            driver.Aim = aim;

            Frames(100);

            var expected = Pivot + m_hammer.LastOffset;
            Assert.Equal(Math.Clamp(distance, 0.5f, 2f), m_hammer.curDistance, 4);
            Assert.True(Vector3.Distance(m_hammer.Position, expected) < 0.03f, $"head {m_hammer.Position}, wanted {expected}");
        }

        [Fact]
        public void TheDevelopmentViewDrawsTheWindowTheAimAndBothReaches()
        {
            GameplayDebug.DrawShapes = true;
            Swing(0f, OnCircle(Pivot, 90f, 1f));
            Frames(1);

            Assert.Equal(2, Count(DebugShapeKind.Line, Color.Red));
            Assert.Contains(DebugDraw.Shapes, s => s.Kind == DebugShapeKind.Sphere && s.Color == Color.Green && s.Radius == 2f);
            Assert.Contains(DebugDraw.Shapes, s => s.Kind == DebugShapeKind.Sphere && s.Color == Color.Blue && s.Radius == 0.5f);

            GameplayDebug.DrawShapes = false;
            Frames(1);
            Assert.Equal(0, Count(DebugShapeKind.Line, Color.Red));
        }

        private static int Count(DebugShapeKind kind, Color color)
        {
            int n = 0;
            foreach (var s in DebugDraw.Shapes)
                if (s.Kind == kind && s.Color == color) n++;
            return n;
        }

        /// <summary>Aims a hammer at one point every fixed step.</summary>
        public sealed class FixedAim : Script
        {
            public HammerController? Hammer;
            public Vector3 Aim;

            protected override void OnFixedStep() => Hammer?.CalculatePhysics(Aim);
        }
    }
}
