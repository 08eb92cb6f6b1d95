/*
 * Checks what a kill, a revive and a win do to the character, and how its arm, head and neck
 * follow the aim and the hammer's reach. The constructor readies a level, takes the character's
 * CharacterDeath and counts the deaths that GameControl announces; the tests then act through
 * either object. Where no Frame stands between a call and its checks, the call itself must have
 * done the work; the rest needs the world stepped first. Kill stores the spawn that the later
 * Revive moves the character to, so a test that revives kills first.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    /// <summary>Death, revive and the win pose of the shipped character in the fixture level.</summary>
    public sealed class CharacterDeathTests : LevelTest
    {
        private readonly GameControl m_control;
        private readonly CharacterDeath m_death;
        /// <summary>
        /// Raised by the handler the constructor adds to the control's characterDead. xUnit builds
        /// a new instance for each test case, so it starts at 0 in all of them.
        /// </summary>
        private int m_deaths;

        /// <summary>
        /// The order matters: the level has to be ready before its Character can be read, and the
        /// counter is subscribed before a test can kill anyone.
        /// </summary>
        public CharacterDeathTests()
        {
            m_control = ReadyLevel();
            m_control.characterDead += () => m_deaths++;
            m_death = m_control.Character!.GetComponent<CharacterDeath>()!;
            Frames(25); // settled on the ground, past the input's start delay
        }

        /// <summary>
        /// Makes a new object per call, so two spawns can be told apart by reference as well as by
        /// position.
        /// </summary>
        private static Transform Spawn(Vector3 at)
        {
            var spawn = new SceneObject("Spawn").Transform;
            spawn.Position = at;
            return spawn;
        }

        /// <summary>
        /// Searches depth first, starting with the given transform itself; the first match wins,
        /// and null means that nothing below carries the name.
        /// </summary>
        private static Transform? Find(Transform t, string name)
        {
            if (t.SceneObject.Name == name) return t;
            foreach (var c in t.Children)
                if (Find(c, name) is { } found) return found;
            return null;
        }

        /// <summary>
        /// A hammer counts as loose when its transform has no parent, which leaves out the one held
        /// inside a character.
        /// </summary>
        private static SceneObject[] LooseHammers()
            => Stage.World.Current.FindAll<HammerObject>().Where(h => h.Transform.Parent is null).Select(h => h.SceneObject).ToArray();

        /// <summary>
        /// The checks follow Kill with no frame between, so the switch from living body to ragdoll
        /// has to be complete when Kill returns: bones under physics, their colliders on, and the
        /// capsule, controls, IK solvers and animator off.
        /// </summary>
        [Fact]
        public void AKillMakesARagdollWithALooseHammerAndASecondKillChangesNothing()
        {
            var first = Spawn(new Vector3(10, 1, 0));
            m_death.Kill(first);

            Assert.True(m_death.IsDead);
            Assert.Equal(1, m_deaths);
            Assert.False(m_control.CharacterControls!.Enabled);
            Assert.False(m_control.Character!.hammer!.HammerCollider!.Enabled);
            Assert.All(m_death._rigidbodies, b => Assert.False(b.IsKinematic));
            Assert.All(m_death._colliders, c => Assert.True(c.Enabled));
            Assert.False(m_control.Character.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.False(m_death._hammer!.SceneObject.ActiveSelf);
            Assert.True(m_death.EffectTrap!.ActiveSelf);
            var ik = m_death._ik!;
            Assert.All(ik.GetComponents<IKSolver>(), s => Assert.False(s.Enabled));
            Assert.False(ik.GetComponent<Animator>()!.Enabled);
            var loose = Assert.Single(LooseHammers());
            Assert.Same(m_death._fake, loose);

            // The second spawn lies on the other side, at x = -10, and is a different object. Had
            // this kill been taken, the stored spawn, the death count or the number of loose
            // hammers would show it.
            m_death.Kill(Spawn(new Vector3(-10, 1, 0)));

            Assert.Same(first, m_death._spawn);
            Assert.Equal(1, m_deaths);
            Assert.Single(LooseHammers());
        }

        /// <summary>
        /// The throwing handler sits between the constructor's counter and a later one. A plain
        /// multicast call stops at the first exception, which would leave later at 0, so the
        /// handlers have to be isolated from each other and Kill must still return normally with
        /// the ragdoll complete.
        /// </summary>
        [Fact]
        public void AThrowingDeathHandlerDoesNotLeaveTheCharacterHalfDead()
        {
            m_control.characterDead += () => throw new System.InvalidOperationException("death handler");
            int later = 0;
            m_control.characterDead += () => later++;

            m_death.Kill(Spawn(new Vector3(10, 1, 0)));

            Assert.Equal(1, m_deaths);
            Assert.Equal(1, later);
            Assert.NotNull(m_death._fake);
            Assert.All(m_death._rigidbodies, b => Assert.False(b.IsKinematic));
            Assert.False(m_control.Character!.GetComponent<CapsuleCollider>()!.Enabled);
        }

        [Fact]
        public void TheLooseHammerMovesInThePlayPlaneOnly()
        {
            m_death.Kill(Spawn(new Vector3(10, 1, 0)));
            var loose = m_death._fake!;
            var hammer = loose.GetComponent<HammerObject>()!;
            // Taken before any frame runs, so the loop below compares against the spot where the
            // hammer was let go.
            float z = loose.Transform.Position.Z;
            float y = loose.Transform.Position.Y;
            Assert.True(hammer.hammerPalka!.ActiveSelf);
            Assert.False(hammer.handL!.ActiveSelf || hammer.handR!.ActiveSelf);
            var body = loose.GetComponent<Body>()!;
            // Movement in X and Y and rotation around Z stay free; that is all the play plane
            // allows.
            Assert.Equal(BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationY, body.Constraints);
            // The chain ties itself to the loose hammer's own body, not to the living one's.
            Frame();
            Assert.All(loose.GetComponentInChildren<RagdollHammer>()!.palki, link => Assert.Same(body, link!.ConnectedBody));

            for (int i = 0; i < 100; i++)
            {
                Frame();
                Assert.Equal(z, loose.Transform.Position.Z, 4);
                // A dot product above 0.999 lets the forward axis tilt by about 2.5 degrees at
                // most, which leaves room for solver error but not for a real turn out of the
                // plane.
                Assert.True(Vector3.Dot(loose.Transform.Forward, StageMath.Forward) > 0.999f, $"forward {loose.Transform.Forward}");
            }
            Assert.NotEqual(y, loose.Transform.Position.Y); // it moves under physics, on its own body
        }

        [Fact]
        public void AReviveStandsTheCharacterAtItsSpawnAtRestWithItsBonesInTheirRestPosesAndInputBack()
        {
            // The poses the bones were made in: the template's.
            var template = Resources.Load<SceneObject>("CharacterGame")!;
            // Looks each bone up by name in the template and keeps the order of _rigidbodies, so
            // the lists built from the live bones below can be compared with it element by
            // element.
            var rest = m_death._rigidbodies.Select(b => Find(template.Transform.Find("Model")!, b.SceneObject.Name)!)
                .Select(t => (t.LocalPosition, t.LocalRotation)).ToList();
            var character = m_control.Character!;
            m_death.Kill(Spawn(new Vector3(10, 1, 0)));
            var diedAt = character.Transform.Position;
            Frames(60);
            Assert.Equal(diedAt, character.Transform.Position); // held where it died: the capsule is off
            // Proves that the ragdoll really left its rest poses; without this, the same
            // comparison after the revive could pass with nothing restored.
            Assert.NotEqual(rest, m_death._rigidbodies.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToList());

            m_death.Revive();

            Assert.False(m_death.IsDead);
            Assert.Equal(new Vector3(10, 1, 0), character.Transform.Position);
            // Read before the next frame, since a physics step could already give the body a new
            // velocity.
            Assert.Equal(Vector3.Zero, character.GetComponent<Body>()!.Velocity);
            Assert.Equal(Vector3.Zero, character.hammer!.HammerRigidbody!.Velocity);
            Assert.Equal(rest, m_death._rigidbodies.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToList());
            Assert.All(m_death._rigidbodies, b => Assert.True(b.IsKinematic));
            Assert.All(m_death._colliders, c => Assert.False(c.Enabled));
            Assert.True(character.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.True(m_death._hammer!.SceneObject.ActiveSelf);
            Assert.False(m_death.EffectTrap!.ActiveSelf);
            Assert.True(m_control.CharacterControls!.Enabled);
            Assert.True(character.hammer.HammerCollider!.Enabled);
            // The loose hammer's removal and the solvers' return are given one frame; the checks
            // above get none.
            Frame();
            Assert.Empty(LooseHammers());
            Assert.All(m_death._ik!.GetComponents<IKSolver>(), s => Assert.True(s.Enabled));

            // One joystick call must add exactly one aim step, with no frame between, which shows
            // that the input reaches the hammer again and not just that the controls are enabled.
            int steps = character.hammer.AimSteps;
            m_control.CharacterControls.SetPositionJoystick(Vector2.UnitX);
            Assert.Equal(steps + 1, character.hammer.AimSteps);
            Frames(25);
            Assert.InRange(character.Transform.Position.X, 9f, 11f); // it stands where it came back
        }

        /// <summary>
        /// With a null spawn, Kill still goes through but logs an error that names the scene, the
        /// object and the component passed as killer. Only the start of the message is compared, so
        /// its ending may change freely.
        /// </summary>
        [Fact]
        public void AKillWithoutASpawnNamesTheKillerAndRevivesAtTheStartPoint()
        {
            var trap = new SceneObject("Spikes").AddComponent<CameraFollow>(); // any component of the level stands for the trap
            m_death.Kill(null, trap);

            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message.StartsWith(
                "tests/Fixture.scene.json: Spikes [CameraFollow]: killed the character without a spawn", System.StringComparison.Ordinal));
            m_control.Revive();
            // No spawn was given, so this is the level's own start point.
            Assert.Equal(new Vector3(2, 1, 0), m_control.Character!.Transform.Position);
        }

        [Fact]
        public void GameControlRevivesTheCharacterAndTheInputComesBack()
        {
            m_death.Kill(Spawn(new Vector3(4, 1, 0)));
            Assert.False(m_control.CharacterControls!.Enabled);

            m_control.Revive();

            Assert.False(m_death.IsDead);
            Assert.True(m_control.CharacterControls.Enabled);
        }

        /// <summary>
        /// Two characters share one GameControl here. The death and the revive of the second must
        /// neither count as the player's nor touch the player's controls.
        /// </summary>
        [Fact]
        public void AnotherCharactersDeathIsNotThePlayers()
        {
            var other = RelayClient.Create("CharacterGame", new Vector3(20, 1, 0), Quaternion.Identity)!;
            var death = other.GetComponent<CharacterDeath>()!;

            death.Kill(Spawn(new Vector3(20, 1, 0)));
            Assert.Equal(0, m_deaths);
            Assert.True(m_control.CharacterControls!.Enabled);
            // Switched off by hand so that a revive which wrongly enabled the player's controls
            // would be seen; they were still on after the other's death.
            m_control.CharacterControls.Enabled = false;
            death.Revive();
            Assert.False(m_control.CharacterControls.Enabled);
            Assert.False(death.IsDead);
        }

        [Fact]
        public void TheWinPoseFadesTheIkOutOverHalfASecondOnceHoweverOftenTheDoorOpens()
        {
            var model = m_death._ik!;
            var pose = model.GetComponent<WinAnimations>()!;
            var animator = model.GetComponent<Animator>()!;
            var solvers = model.GetComponents<IKSolver>();
            Assert.Equal(WinAnimations.RigScale, model.Transform.LocalScale);
            Assert.Equal(0f, animator.Speed); // frozen until the win
            var hand = pose.m_handR!;

            // The door opens twice on purpose: the single hammer under the hand, checked further
            // down, would be two if the win ran again.
            m_control.OpenDoor(m_control.Character!);
            m_control.OpenDoor(m_control.Character!);
            Frames(25); // the first win, 0.5 s after the door
            Assert.True(pose.win);
            Assert.False(m_control.Character!.hammer!.Enabled);
            Assert.Equal(1f, animator.Speed);
            Assert.Equal("Def", animator.GetCurrentStateInfo().Name);
            Assert.Same(pose.m_Root, pose.m_box!.Parent);
            // The fade has only just begun. At 0.02 s a frame, a linear fade over 0.5 s loses 0.04
            // per frame, so this range leaves room for its first steps.
            Assert.All(solvers, s => Assert.InRange(s.IKPositionWeight, 0.9f, 1f));

            var weights = new List<float>();
            // Thirty frames are 0.6 s, a little more than the fade, so the checks after the loop
            // see it finished.
            for (int i = 0; i < 30; i++)
            {
                Frame();
                weights.Add(solvers[0].IKPositionWeight);
            }

            // Index 11 is the twelfth frame, 0.24 s on: 1 - 0.24 / 0.5 = 0.52, or 0.48 if one step
            // was already taken before the loop. Both round to 0.5 at one decimal.
            Assert.Equal(0.5f, weights[11], 1); // a quarter of a second into the fade
            Assert.All(solvers, s => Assert.False(s.Enabled));
            Assert.False(pose.win);
            Assert.Single(hand.Children, c => c.SceneObject.GetComponent<HammerObject>() is not null);
            var copy = pose.new_hammer!;
            Assert.Equal(new Vector3(35, 4, -94), copy.Transform.LocalPosition);
            Assert.Equal(new Vector3(21.15f, 22.3f, 19.23f), copy.Transform.LocalScale);
            Assert.All(pose.ragdollHammer!.palki, link => Assert.False(link!.SceneObject.ActiveSelf));
            Assert.False(pose.m_hammerCollision!.ActiveSelf);
        }

        /// <summary>
        /// The angles noted beside the cases fit a = 180 + atan2(y, x) in degrees: (0, -1) gives
        /// -90 + 180 = 90. The last case, 337.5, lies halfway between up-left at 315 and left at
        /// 360, hence the even blend expected for it.
        /// </summary>
        [Theory]
        [InlineData(-1f, 0f, false, "left")] // a = 360
        [InlineData(-1f, 0f, true, "left")] // a = 0 (a y of -0)
        [InlineData(0f, -1f, false, "down")] // a = 90
        [InlineData(0f, 0f, false, "right")] // on the origin: a = 180, never NaN
        [InlineData(-0.9238795f, 0.38268343f, false, "upLeft+left")] // a = 337.5
        public void CharIKTakesThePoseOfTheDirection(float x, float y, bool negativeZero, string expected)
        {
            if (negativeZero) y = -0f;
            var ik = m_control.Character!.GetComponentInChildren<CharIK>()!;
            // A target of the test's own, placed relative to the origin, so the direction depends
            // on x and y alone.
            ik.target = new SceneObject("Target").Transform;
            ik.target.Position = ik.origin!.Position + new Vector3(x, y, 0);
            Frame();

            // The default arm serves "upLeft+left". The rotations are compared with the
            // transform's world rotation, but the positions with its local position.
            var (rotation, position) = expected switch
            {
                "left" => (StageMath.Euler(ik.leftRot), ik.leftPos),
                "down" => (StageMath.Euler(ik.downRot), ik.downPos),
                "right" => (StageMath.Euler(ik.rightRot), ik.rightPos),
                _ => (StageMath.Slerp(StageMath.Euler(ik.upLeftRot), StageMath.Euler(ik.leftRot), 0.5f), Vector3.Lerp(ik.upLeftPos, ik.leftPos, 0.5f)),
            };
            Assert.True(StageMath.Angle(rotation, ik.Transform.Rotation) < 0.05f);
            Assert.True(Vector3.Distance(position, ik.Transform.LocalPosition) < 1e-4f);
        }

        /// <summary>
        /// The expected head weight fits (2.1 - reach) / 1.3, held at 0 from below but not at 1
        /// from above: 0.8 gives 1.3 / 1.3 = 1, 0.5 gives 1.6 / 1.3 = 1.2307693, and 2.5 would give
        /// a negative value and stays at 0.
        /// </summary>
        [Theory]
        [InlineData(2.1f, 1f, 1f, 0f)]
        [InlineData(2.5f, 1f, 1f, 0f)]
        [InlineData(0.8f, 0.5f, 0.75f, 1f)]
        [InlineData(0.5f, 0.5f, 0.75f, 1.2307693f)]
        public void TheHammersReachSetsTheArmGoalAndTheWeights(float reach, float left, float right, float head)
        {
            var character = m_control.Character!;
            var corrected = character.GetComponent<CorrectedIKforDistance>()!;
            m_control.CharacterControls!.Enabled = false; // no aim step writes the reach in between
            character.hammer!.curDistance = reach;
            Frame();

            // The limit belongs to the near side: a reach of exactly 0.8 already takes the near
            // goal and the lowered hand weights.
            var near = reach <= 0.8f;
            Assert.Equal(near ? corrected.nearGoal : new Vector3(0, 0, 1.35f), corrected.target!.LocalPosition);
            Assert.Equal(left, corrected.fbbik!.LeftHand.PositionWeight, 4);
            Assert.Equal(right, corrected.fbbik.RightHand.PositionWeight, 4);
            Assert.Equal(head, corrected.lookAtHead!.BodyWeight, 4);
            // The neck takes the complement, so at a reach of 0.5 its weight is expected to be
            // negative, about -0.23.
            Assert.Equal(1f - head, corrected.lookAtNeck!.BodyWeight, 4);
        }
    }
}
