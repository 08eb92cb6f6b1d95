/*
 * Poses a small skeleton, gives the biped and look-at solvers goals and weights, and checks the
 * bones after Frames has run them. Rig builds the skeleton with both solvers on its root. A solver
 * adds its result on top of the animated pose, the one the bones have without it, and starts from
 * that pose again in the next frame. The tests therefore set goals before Frames and note bone
 * lengths or rotations before the first solve. The last test compares a hash of solved poses
 * across processor settings.
 */
using System;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Media
{
    public sealed class IKSolverTests : WorldTest
    {
        /// <summary>A rig: pelvis at the origin; a right arm from (0, 1, 0): upper arm, forearm, hand along +x, slightly bent.</summary>
        private sealed class Rig
        {
            public readonly SceneObject Root = new("Rig");
            /// <summary>
            /// The arm hangs from the pelvis and the head from the neck, which hangs from the
            /// pelvis too, so moving the pelvis carries the whole skeleton.
            /// </summary>
            public readonly Transform Pelvis, Shoulder, Elbow, Hand, Neck, Head;
            public readonly BipedSolver Biped;
            public readonly LookAtSolver Look;

            /// <summary>
            /// Parents are made before their children, since Bone needs the parent's transform. The
            /// look-at weight starts at 0, so the arm tests see the biped solver alone.
            /// </summary>
            public Rig()
            {
                Pelvis = Bone("Pelvis", Root.Transform, Vector3.Zero);
                Shoulder = Bone("UpperArm", Pelvis, new Vector3(0, 1, 0));
                // Raising the elbow by 0.1 gives the arm a bend to follow. Both bones are about
                // 1.005 long, so the hand reaches about 2.01 from the shoulder.
                Elbow = Bone("ForeArm", Shoulder, new Vector3(1, 1.1f, 0));
                Hand = Bone("Hand", Elbow, new Vector3(2, 1, 0));
                Neck = Bone("Neck", Pelvis, new Vector3(0, 1.2f, 0));
                Head = Bone("Head", Neck, new Vector3(0, 1.5f, 0));
                Biped = Root.AddComponent<BipedSolver>();
                Biped.RightHand.Bone = Hand;
                Biped.Body.Bone = Pelvis;
                Look = Root.AddComponent<LookAtSolver>();
                Look.Head = Head;
                Look.Spine = new Transform?[] { Neck };
                Look.BodyWeight = 0f;
                Look.ClampWeight = 0f;
                Look.IKPositionWeight = 0f;
            }

            /// <summary>
            /// The parent is set first and the world position after it, so the given point is in
            /// world space and not an offset from the parent.
            /// </summary>
            private static Transform Bone(string name, Transform parent, Vector3 at)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent, false);
                o.Transform.Position = at;
                return o.Transform;
            }

            /// <summary>
            /// Measured anew at each read, so a test has to keep the value from before the solve to
            /// compare with.
            /// </summary>
            public (float Upper, float Fore) Lengths
                => (Vector3.Distance(Shoulder.Position, Elbow.Position), Vector3.Distance(Elbow.Position, Hand.Position));
        }

        [Fact]
        public void AReachableGoalIsMetAndTheBoneLengthsKept()
        {
            var rig = new Rig();
            var lengths = rig.Lengths;
            // The goal is about 1.72 from the shoulder, within the reach of 2.01.
            rig.Biped.RightHand.Position = new Vector3(1.2f, 2.2f, 0.3f);
            rig.Biped.RightHand.PositionWeight = 1f;

            Frames(1);

            Assert.True(Vector3.Distance(rig.Hand.Position, new Vector3(1.2f, 2.2f, 0.3f)) < 0.01f);
            Assert.Equal(lengths.Upper, rig.Lengths.Upper, 3);
            Assert.Equal(lengths.Fore, rig.Lengths.Fore, 3);
            Assert.Equal(1, rig.Biped.SolveCount);
        }

        [Fact]
        public void HalfTheWeightMovesTheEndHalfwayAndFramesDoNotAddUp()
        {
            var rig = new Rig();
            var start = rig.Hand.Position;
            var goal = new Vector3(1f, 2.5f, 0f);
            rig.Biped.RightHand.Position = goal;
            rig.Biped.RightHand.PositionWeight = 0.5f;

            Frames(1);
            var once = rig.Hand.Position;
            Frames(10);

            // Half the weight aims at the point midway between the animated hand (2, 1, 0) and the
            // goal, (1.5, 1.75, 0).
            Assert.True(Vector3.Distance(once, (start + goal) * 0.5f) < 0.01f);
            Assert.True(Vector3.Distance(once, rig.Hand.Position) < 1e-4f); // each solve starts from the animated pose
        }

        [Fact]
        public void AnUnreachableGoalStraightensTheLimbTowardIt()
        {
            var rig = new Rig();
            var lengths = rig.Lengths;
            // The goal is over 10 from the shoulder, five times the reach, so the arm can only
            // point at it: the elbow lies one bone length along the line and the hand two.
            var goal = new Vector3(-10f, 4f, 2f);
            rig.Biped.RightHand.Position = goal;
            rig.Biped.RightHand.PositionWeight = 1f;

            Frames(1);

            var toGoal = Vector3.Normalize(goal - rig.Shoulder.Position);
            Assert.True(Vector3.Distance(rig.Elbow.Position, rig.Shoulder.Position + toGoal * lengths.Upper) < 0.01f);
            Assert.True(Vector3.Distance(rig.Hand.Position, rig.Shoulder.Position + toGoal * (lengths.Upper + lengths.Fore)) < 0.01f);
        }

        [Fact]
        public void AStraightLimbBendsTowardItsHint()
        {
            var rig = new Rig();
            // The elbow is placed before the hand, because moving it carries the hand along.
            rig.Elbow.Position = new Vector3(1, 1, 0); // straight along +x
            rig.Hand.Position = new Vector3(2, 1, 0);
            // A straight arm has no bend direction of its own, so the hint supplies one. Entry 1
            // belongs to the right arm.
            rig.Biped.BendHints[1] = new Vector3(0, 0, -1);
            rig.Biped.RightHand.Position = new Vector3(1.5f, 1f, 0f);
            rig.Biped.RightHand.PositionWeight = 1f;

            Frames(1);

            Assert.True(Vector3.Distance(rig.Hand.Position, new Vector3(1.5f, 1f, 0f)) < 0.01f);
            // The goal is 1.5 away and the bones are 1 long, so the elbow sits sqrt(1 - 0.75 *
            // 0.75), about 0.66, off the line, toward -z as the hint says.
            Assert.True(rig.Elbow.Position.Z < -0.5f);
        }

        [Fact]
        public void TheBodyEffectorMovesThePelvisBeforeTheLimbs()
        {
            var rig = new Rig();
            rig.Biped.Body.Position = new Vector3(0, -1, 0);
            rig.Biped.Body.PositionWeight = 0.5f;

            Frames(1);

            // Half the weight takes the pelvis half of the way from 0 to -1.
            Assert.Equal(new Vector3(0, -0.5f, 0), rig.Pelvis.Position);
        }

        /// <summary>
        /// The rows fit a largest turn of 180 * (1 - clamp) degrees: clamp 0.5 allows 90, so 45 is
        /// reached in full and 135 stops at 90. Clamp 0 leaves the turn free and clamp 1 forbids
        /// it.
        /// </summary>
        [Theory]
        [InlineData(45f, 0.5f, 45f)]
        [InlineData(135f, 0.5f, 90f)]
        [InlineData(135f, 0f, 135f)]
        [InlineData(60f, 1f, 0f)]
        public void AHeadFacesItsPointWithinTheClamp(float degrees, float clamp, float turned)
        {
            var rig = new Rig();
            float a = degrees * StageMath.Deg2Rad;
            // The point is level with the head and 3 away, so the needed turn is purely about y.
            rig.Look.IKPosition = rig.Head.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 3f;
            rig.Look.IKPositionWeight = 1f;
            rig.Look.ClampWeight = clamp;

            Frames(1);

            Assert.Equal(turned, StageMath.Angle(StageMath.Forward, rig.Head.Forward), 1);
        }

        [Fact]
        public void TheBodyWeightIsSharedAlongTheSpineAndExtrapolates()
        {
            var rig = new Rig();
            rig.Look.IKPosition = rig.Neck.Position + new Vector3(3, 0, 3); // 45 degrees to the right of the top spine bone
            rig.Look.IKPositionWeight = 1f;
            rig.Look.HeadWeight = 0f;
            // A weight above 1 turns past the target: 45 * 1.5 = 67.5. The neck is the only spine
            // bone and takes the whole share, and the head's weight of 0 keeps it out.
            rig.Look.BodyWeight = 1.5f;

            Frames(1);

            Assert.Equal(67.5f, StageMath.Angle(StageMath.Forward, rig.Neck.Forward), 1);
        }

        [Fact]
        public void WeightZeroOrSwitchingOffLeavesTheAnimatedPose()
        {
            var rig = new Rig();
            var pose = (rig.Shoulder.Rotation, rig.Elbow.Rotation, rig.Head.Rotation);
            rig.Biped.RightHand.Position = new Vector3(0.5f, 2.5f, 0f);
            rig.Biped.RightHand.PositionWeight = 1f;
            rig.Look.IKPosition = new Vector3(5, 1.5f, 0);

            // The solver's own weight of 0 outranks the arm's weight of 1, and the pose must be
            // left exactly as it was.
            rig.Biped.IKPositionWeight = 0f;
            Frames(1);
            Assert.Equal(pose, (rig.Shoulder.Rotation, rig.Elbow.Rotation, rig.Head.Rotation));

            rig.Biped.IKPositionWeight = 1f;
            rig.Look.IKPositionWeight = 1f;
            Frames(1);
            Assert.NotEqual(pose, (rig.Shoulder.Rotation, rig.Elbow.Rotation, rig.Head.Rotation));

            // The solvers are switched off in two ways, one by disabling the component and the
            // other by weight 0. Both must undo the last solve and give back the animated pose.
            rig.Biped.Enabled = false;
            rig.Look.IKPositionWeight = 0f;
            Frames(1);
            AssertClose(pose.Item1, rig.Shoulder.Rotation);
            AssertClose(pose.Item2, rig.Elbow.Rotation);
            AssertClose(pose.Item3, rig.Head.Rotation);
        }

        [Fact]
        public void APoseSetBySomethingElseBecomesTheAnimatedPose()
        {
            var rig = new Rig();
            rig.Biped.RightHand.Position = new Vector3(1f, 2.5f, 0f);
            rig.Biped.RightHand.PositionWeight = 1f;
            Frames(1);

            // This overwrites a bone the solver has just posed. The next frame must take it as the
            // new animated pose and not put the remembered one back over it.
            rig.Elbow.LocalRotation = StageMath.Euler(0, 0, 30); // an animation, say
            var animated = rig.Elbow.LocalRotation;
            rig.Biped.IKPositionWeight = 0f;
            Frames(1);

            Assert.Equal(animated, rig.Elbow.LocalRotation);
        }

        /// <summary>
        /// Compares by the angle between the rotations, which allows for the rounding left when a
        /// solved pose is taken back.
        /// </summary>
        private static void AssertClose(Quaternion expected, Quaternion actual)
            => Assert.True(StageMath.Angle(expected, actual) < 0.01f, $"{expected} vs {actual}");

        /// <summary>
        /// The solved bones are the same bits whatever the processor offers: an arrow trap aims at a bone and a ragdoll
        /// starts from the pose, so a race between phones sees them. A deliberate change of the solvers updates the value.
        /// </summary>
        [Fact]
        public async System.Threading.Tasks.Task TheSolvedPoseGivesTheStoredHashUnderEveryInstructionSet()
            => await Physics.Joints.CrossMachineTests.AssertEverySettingGives("ik-sweep", "F3E00687C1A5F11C");
    }
}
