/*
 * Steps fans, jump pads, moving, carrying and breakable platforms, touch props and ellipse movers
 * through frames and compares forces, positions and log entries with numbers worked out by hand.
 * xUnit builds a new instance for each test case, so the constructor gives each one a freshly
 * loaded level and a standing character. Props that the character should not touch are placed far
 * from it, around x = -80. A frame lasts 0.02 s, so 50 frames are one second. Forces are read from
 * PendingForce, which holds what was applied last and is used up by the next frame.
 */
using System.Globalization;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>The physics props with the shipped character on the fixture level "tests/Props" and on the shipped templates.</summary>
    public sealed class PhysPropsTests : LevelTest
    {
        private readonly GameControl m_control;
        private readonly CharacterController m_character;

        public PhysPropsTests()
        {
            m_control = ReadyLevel("Props");
            m_character = m_control.Character!;
            Frames(25); // standing, the hammer's head collider on
        }

        private Body CharacterBody => m_character.GetComponent<Body>()!;

        /// <summary>
        /// The hammer has its own collider and body, so the tests choose which part of a character
        /// touches a prop.
        /// </summary>
        private Collider Capsule(CharacterController c) => c.GetComponent<CapsuleCollider>()!;

        /// <summary>
        /// Makes a box of 0.8 a side that falls straight down: it can't turn or leave the plane of
        /// play. Mass decides how hard it hits, and the tag whether a prop takes it for a player.
        /// </summary>
        private static Body Crate(Vector3 at, float mass, string tag = Tags.Untagged)
        {
            var obj = new SceneObject("Crate") { Tag = tag };
            obj.Transform.Position = at;
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var body = obj.AddComponent<Body>();
            body.Mass = mass;
            body.Constraints = BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation;
            return body;
        }

        [Fact]
        public void ALeftFanPushesHardestWhereItsCurveIsHighestAndAnUpFanPushes1EachStep()
        {
            var fan = Place("level/PhysFan", m_character.Transform.Position).GetComponent<PhysFan>()!;
            // The fan's bounds m_Min and m_Max are filled in by its frame, so Wind is asked after
            // one.
            Frame();
            Assert.Equal(fan.Transform.Position - new Vector3(3, 1.5f, 1), fan.m_Min);
            // A left fan stands at the right edge of its zone. The curve is read at 0 at the left
            // edge and at 1 at the right one, and is scaled by -500.
            Assert.Equal(-500f * fan.softStrength!.Evaluate(0f), fan.Wind(fan.m_Min.X).X);
            Assert.Equal(-500f, fan.Wind(fan.m_Max.X).X); // the curve's top, at the fan
            // The push is negative, so the greater value is the weaker one: 1 from the left edge
            // pushes less than 4 from it.
            Assert.True(fan.Wind(fan.m_Min.X + 1).X > fan.Wind(fan.m_Min.X + 4).X);

            // The character inside: one push per step, on its root's body alone.
            Frame();
            float x = m_character.Transform.Position.X;
            Assert.Equal(fan.Wind(x).X, CharacterBody.PendingForce.X, 1);
            Assert.True(CharacterBody.PendingForce.X < -100f);

            fan.directionWind = DirectionType.Up;
            Frame();
            // Up and down fans push with a plain 1, without the 500 or the curve. An exact 1 also
            // shows that pushes do not pile up from step to step.
            Assert.Equal(new Vector3(0, 1, 0), CharacterBody.PendingForce);
            Assert.Equal(Vector3.Zero, m_character.hammer!.HammerRigidbody!.PendingForce);
        }

        [Theory]
        [InlineData(DirectionType.Right, 0f, 1f)] // mirrors left: strongest at the left edge, where its fan is
        [InlineData(DirectionType.Right, 6f, 0f)]
        [InlineData(DirectionType.Left, 0f, 0f)]
        [InlineData(DirectionType.Left, 6f, 1f)]
        public void ASideFanReadsItsCurveFromTheDownwindEdge(DirectionType direction, float fromLeft, float curveAt)
        {
            // With a linear curve from 0 to 1 the curve's value equals the share of the width of
            // 6. For Right the share is counted from the other edge: 0 from the left reads 1 and
            // gives 500, while 6 from the left reads 0.
            var fan = Place("level/PhysFan", new Vector3(-80, 2, 0)).GetComponent<PhysFan>()!;
            fan.directionWind = direction;
            fan.softStrength = AnimationCurve.Linear(0, 0, 1, 1);
            Frame();
            float sign = direction == DirectionType.Right ? 1f : -1f;
            Assert.Equal(sign * 500f * curveAt, fan.Wind(fan.m_Min.X + fromLeft).X, 3);
            fan.directionWind = DirectionType.Down;
            // The zone spans x from -83 to -77, so x = 0 lies outside it; a vertical fan does not
            // look at the position.
            Assert.Equal(new Vector3(0, -1, 0), fan.Wind(0));
        }

        [Fact]
        public void AFanOfNoWidthPushesAsAtItsUpwindEdge()
        {
            var fan = Place("level/PhysFan", new Vector3(-80, 2, 0)).GetComponent<PhysFan>()!;
            // With no width the share of the way across would be a division by zero. The curve is
            // then read at 1, and a point 3 beyond the edge still gives a finite force.
            fan.GetComponent<BoxCollider>()!.Size = new Vector3(0, 3, 2);
            Frame();
            Assert.Equal(fan.m_Min.X, fan.m_Max.X);
            Assert.Equal(-500f * fan.softStrength!.Evaluate(1f), fan.Wind(fan.m_Min.X).X);
            Assert.True(float.IsFinite(fan.Wind(fan.m_Min.X + 3).X));
        }

        [Fact]
        public void ATrampolineKicksAPlayerBodyOncePerContactAlongItsAngle()
        {
            var trampoline = Place("level/PhysTrampoline", new Vector3(-80, 0.15f, 0)).GetComponent<PhysTrampoline>()!;
            trampoline.angle = 60f;
            // The crate carries the player's tag, so the trampoline kicks it as it would a
            // character.
            var crate = Crate(new Vector3(-80, 1.5f, 0), 20f, Tags.Player);
            Assert.True(FramesUntil(() => crate.PendingForce != Vector3.Zero));

            Assert.Equal(1f / 3f, trampoline._angle, 5);
            // The kick splits 300000 between the axes by _angle: a third, 100000, goes sideways
            // and two thirds, 200000, go up.
            var kick = new Vector3(1f / 3f, 2f / 3f, 0) * 300000f;
            // At forces this large float rounding is visible, so a distance below 1 counts as
            // equal.
            Assert.True(Vector3.Distance(kick, crate.PendingForce) < 1f);
            Assert.True(Log.Contains(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", 1f - trampoline._angle, trampoline._angle)));
            Frame();
            Assert.Equal(Vector3.Zero, crate.PendingForce); // not again while the contact lasts

            trampoline.active = false;
            Frame();
            // prewActive holds the last seen value of active and catches up in the next frame.
            Assert.False(trampoline.prewActive);
        }

        [Fact]
        public void AJumperKicksUpWhileActiveWithItsParticlesAndAHiddenObjectShowsWhileOff()
        {
            var jumper = Place("level/PhysJumper", new Vector3(-80, 0, 0)).GetComponent<PhysJumper>()!;
            Frame();
            Assert.True(jumper.particles!.IsPlaying);
            jumper.InvokeTriggerEnter(Capsule(m_character));
            Assert.Equal(new Vector3(0, 300000, 0), CharacterBody.PendingForce);
            // This frame uses up the kick, so that the zero below can only mean that the inactive
            // jumper did nothing.
            Frame();
            jumper.active = false;
            Frame();
            Assert.False(jumper.particles.IsPlaying);
            jumper.InvokeTriggerEnter(Capsule(m_character));
            Assert.Equal(Vector3.Zero, CharacterBody.PendingForce);

            // The hidden prop works the other way round: its object shows while active is false.
            var hidden = Place("level/PhysHidden", new Vector3(-90, 5, 0)).GetComponent<PhysHidden>()!;
            Frame();
            Assert.True(hidden.controlObject!.ActiveSelf);
            hidden.active = true;
            Frame();
            Assert.False(hidden.controlObject.ActiveSelf);
        }

        /// <summary>
        /// The platform runs between x = -83 (target_A) and -77 (target_B), starting from -83. At
        /// speed 2 the 6 units take 1 s, so speed is not in units per second.
        /// </summary>
        [Fact]
        public void AMovingPlatformAtSpeed2MakesALegIn1SAndOneWayStopsAtTheFarEnd()
        {
            var root = Place("level/PhysMovingPlatform", new Vector3(-80, 5, 0));
            var platform = root.GetComponentInChildren<PhysMovingPlatform>()!;
            platform.speed = 2f;
            Frames(25); // half a leg: the ease is at its middle
            Assert.Equal(-80f, platform.Transform.Position.X, 2);
            Frames(25);
            Assert.Equal(-77f, platform.Transform.Position.X, 3);
            Assert.True(FramesUntil(() => platform.target == TargetType.target_A)); // at most a step of rounding later
            Assert.Equal(-77f, platform.Transform.Position.X, 3);
            Frames(25);
            Assert.Equal(-80f, platform.Transform.Position.X, 2); // on its way back

            // Set on the way back, OneWay lets the leg finish at -83. The platform then switches
            // itself off with its target already turned round.
            platform.motion = MotionType.OneWay;
            Assert.True(FramesUntil(() => !platform.active));
            Assert.Equal(-83f, platform.Transform.Position.X, 3);
            Assert.Equal(TargetType.target_B, platform.target); // ready to go back
            Frames(20);
            Assert.Equal(-83f, platform.Transform.Position.X, 3);

            // Kept across a deactivation: a half leg, a pause, the other half.
            platform.active = true;
            // The progress is kept while active is false: 25 frames to the middle, 10 standing
            // still there, and 25 more to the end.
            Frames(25);
            platform.active = false;
            Frames(10);
            Assert.Equal(-80f, platform.Transform.Position.X, 2);
            platform.active = true;
            Frames(25);
            Assert.Equal(-77f, platform.Transform.Position.X, 3);
        }

        [Fact]
        public void ACharacterRidesACarryingPlatformAndIsLetGoWhenNeitherBodyNorHammerTouches()
        {
            var root = Place("level/PhysCarryPlatform", new Vector3(20, 3, 0));
            var follow = root.GetComponentInChildren<PhysPlatformFollow>()!;
            var platform = follow.GetComponent<PhysMovingPlatform>()!;
            // The platform is held still until the character has landed and settled, so the offset
            // is measured at rest.
            platform.active = false;
            // 17 is the left end of the leg, where the platform waits; it ends at 23.
            m_character.TeleportTo(new Vector3(17, 4.3f, 0));
            Assert.True(FramesUntil(() => ReferenceEquals(m_character.Transform.Parent, follow.Transform)));
            Frames(20);

            platform.active = true;
            var offset = m_character.Transform.Position.X - platform.Transform.Position.X;
            Frames(100); // a leg: 6 to the right
            Assert.Equal(23f, platform.Transform.Position.X, 2);
            // The character is carried as a child of the platform. It may still shift a little, so
            // half a unit of drift is allowed.
            Assert.InRange(m_character.Transform.Position.X - platform.Transform.Position.X, offset - 0.5f, offset + 0.5f);
            Assert.InRange(m_character.Transform.Position.Y, 4.1f, 4.5f); // standing on it

            // Only the hammer left in: still carried; the hammer leaves too: let go.
            platform.active = false;
            var hammer = m_character.hammer!.HammerCollider!;
            // The hammer must enter before the capsule leaves; in the other order nothing would
            // touch for a moment and the rider would be let go.
            follow.InvokeTriggerEnter(hammer);
            follow.InvokeTriggerExit(Capsule(m_character));
            Assert.Same(follow.Transform, m_character.Transform.Parent);
            Assert.False(follow.playerStay);
            Assert.True(follow.hammerStay);
            follow.InvokeTriggerExit(hammer);
            Assert.Null(m_character.Transform.Parent);
            Assert.Equal(0, follow.RiderCount);
        }

        [Fact]
        public void TwoCharactersRideForThemselvesAndADestroyedPlatformLetsItsRidersGo()
        {
            var follow = Place("level/PhysCarryPlatform", new Vector3(-80, 3, 0)).GetComponentInChildren<PhysPlatformFollow>()!;
            var other = Place("CharacterGame", new Vector3(-60, 1, 0)).GetComponent<CharacterController>()!;
            follow.InvokeTriggerEnter(Capsule(m_character));
            // Here the hammer alone is enough to make the second character a rider. Contacts are
            // kept per character, so its leaving does not free the first.
            follow.InvokeTriggerEnter(other.hammer!.HammerCollider!);
            Assert.Same(follow.Transform, m_character.Transform.Parent);
            Assert.Same(follow.Transform, other.Transform.Parent);

            follow.InvokeTriggerExit(other.hammer.HammerCollider!);
            Assert.Null(other.Transform.Parent);
            Assert.Same(follow.Transform, m_character.Transform.Parent);

            // The character is a child of the platform at this moment. It must be let go in time
            // to outlive the platform and end up without a parent.
            StageObject.Destroy(follow.SceneObject);
            Frame();
            Assert.True(m_character);
            Assert.Null(m_character.Transform.Parent);
        }

        [Fact]
        public void ABreakablePlatformCountsImpactsAboveItsStrengthTurningItsLabelTowardRed()
        {
            var root = Place("level/PhysDamagedPlatform", new Vector3(-80, 4, 0));
            var platform = root.GetComponentInChildren<PhysDamagedPlatform>()!;
            Frame();
            // The label shows the health as text, so a full platform draws "100" once.
            var label = Gui.LastPass.Commands.Single(c => c.Kind == GuiCommandKind.Label && c.Text == "100");
            Assert.Equal(PhysDamagedPlatform.LabelDepth, label.Depth);
            Assert.Equal(platform.fullHPColor, platform._textStyle!.TextColor);

            platform.Impact(new Vector3(10.9f, 0, 0)); // whole part 10: not above the strength
            Assert.Equal(100, platform.Health);
            // The size counts and not the direction: 11.5 has the whole part 11, which is above
            // the strength of 10, so 100 drops to 89.
            platform.Impact(new Vector3(0, -11.5f, 0));
            Assert.Equal(89, platform.Health);
            var color = platform._textStyle.TextColor;
            // The colour is mixed by the share of health left, 89 of 100.
            Assert.Equal(Color.Lerp(platform.lowHPColor, platform.fullHPColor, 0.89f), color);
            Assert.NotEqual(platform.fullHPColor, color);

            // A real hit: a heavy crate dropped from high above.
            var crate = Crate(new Vector3(-80, 12, 0), 5f);
            crate.Velocity = new Vector3(0, -20, 0);
            Assert.True(FramesUntil(() => platform.Health < 89));
            // A counted impact takes at least 11, as anything up to 10 is ignored.
            Assert.True(89 - platform.Health >= 11);
            Frame();
            Assert.Contains(Gui.LastPass.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == platform.Health.ToString());
        }

        [Fact]
        public void APlatformAtNoHealthBreaksAtItsFirstCountedImpactShowingRuinsAndEveryEffect()
        {
            var root = Place("level/PhysDamagedPlatform", new Vector3(-80, 4, 0));
            var platform = root.GetComponentInChildren<PhysDamagedPlatform>()!;
            // Health and its maximum are both 0, yet the platform stands until an impact above its
            // strength arrives: 5 does nothing, 50 breaks it.
            platform.Health = platform._fullHP = 0;
            platform.Impact(new Vector3(5, 0, 0));
            Frame();
            Assert.True(platform); // not counted: nothing happens

            platform.Impact(new Vector3(50, 0, 0));
            Frame();
            // A destroyed object converts to false, which is how the test sees that the platform
            // is gone.
            Assert.False(platform);
            Assert.True(root.Transform.Find("Ruins")!.SceneObject.ActiveSelf);
            Assert.True(root.Transform.Find("Effects/Splinters")!.SceneObject.ActiveSelf);
            // A child shows only if its parents are active too, so the Effects group is checked
            // along with the splinters in it.
            Assert.True(root.Transform.Find("Effects")!.SceneObject.ActiveSelf);
            Assert.Null(root.Transform.Find("Supports"));
        }

        [Fact]
        public void ATouchedPropTurnsDynamicAndOneWithoutABodyOnlyLogs()
        {
            var prop = Place("level/TouchActive", new Vector3(-80, 3, 0));
            var body = prop.GetComponent<Body>()!;
            Frames(10);
            // Ten frames without a touch leave the prop exactly in place, so the later fall is due
            // to the crate.
            Assert.Equal(new Vector3(-80, 3, 0), prop.Transform.Position);
            Crate(new Vector3(-80, 4.5f, 0), 1f);
            Assert.True(FramesUntil(() => !body.IsKinematic));
            Assert.True(FramesUntil(() => prop.Transform.Position.Y < 1f)); // falls

            var bare = Place("level/TouchActive", new Vector3(-90, 3, 0));
            // With the link cleared there is nothing to make dynamic, and the touch ends in a log
            // entry.
            bare.GetComponent<TouchActive>()!.rigidbody = null;
            Crate(new Vector3(-90, 4.5f, 0), 1f);
            Assert.True(FramesUntil(() => Log.Contains("Rigidbody not set!")));
        }

        [Fact]
        public void AnEllipseMoverTurnsOnUnscaledTimeAndTheDefaultCurveHoldsItsTarget()
        {
            var mover = Place("level/CircleRotate", new Vector3(-80, 3, 0)).GetComponent<CircleRotate>()!;
            // Scaled time stands still from here on, so movement must come from unscaled time.
            Clock.TimeScale = 0f;
            Frames(79); // a quarter of 2π seconds
            // 79 frames are 1.58 s against 1.571 s for a quarter turn. The target is then straight
            // above the centre at distance 1, and the tolerance covers the small overshoot.
            Assert.True(Vector3.Distance(new Vector3(-80, 4, 0), mover.m_target!.Position) < 0.05f);

            var held = new SceneObject("Held").AddComponent<CircleRotate>(); // the default constant curve
            held.m_target = new SceneObject("Target").Transform;
            Frames(30);
            // The target is held at distance 1 to the right of the mover, which stands at the
            // origin.
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), held.m_target.Position) < 1e-4f);
        }
    }
}
