/*
 * Checks what the collision world builds from colliders and bodies and which callbacks it sends to
 * scripts. Make.Listen attaches a listener that writes each callback to m_log as
 * "listener:event:other", where Begin, Stay and End are contacts and Enter, Stay and Exit are
 * triggers. The tests set up a scene, step it with Frames and compare the log, often as an exact
 * list, so a missing, extra or misplaced event fails. Several change a collider between steps to
 * see how a running touch ends or changes its kind.
 */
using System.Collections.Generic;
using System.Numerics;
using Stage;
using Xunit;

namespace Stage.Tests.Physics
{
    public class CollisionWorldTests : WorldTest
    {
        /// <summary>
        /// Shared by the listeners of a test, so it also shows the order of events between
        /// different objects. xUnit makes a new instance for each test, so it starts empty.
        /// </summary>
        private readonly List<string> m_log = new();

        /// <summary>
        /// A box and a ball on two child objects belong to the one Body on their parent: they share
        /// its mass and motion, and their contacts are reported to the parent's scripts.
        /// </summary>
        [Fact]
        public void CollidersOnChildrenFormOneCompoundBody()
        {
            Make.Ground();
            var root = new SceneObject("Root");
            root.Transform.Position = new Vector3(0, 3, 0);
            var body = root.AddComponent<Body>();
            var left = new SceneObject("Left");
            left.Transform.SetParent(root.Transform, false);
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            var lc = left.AddComponent<BoxCollider>();
            var right = new SceneObject("Right");
            right.Transform.SetParent(root.Transform, false);
            right.Transform.LocalPosition = new Vector3(1, 0, 0);
            // Taking mass by volume, the centre is at (-1 x 1 + 1 x 0.52) / 1.52 = -0.31, within
            // the range checked below.
            var rc = right.AddComponent<SphereCollider>();
            Make.Listen(root, m_log);

            Assert.Same(body, lc.AttachedBody);
            Assert.Same(body, rc.AttachedBody);
            // A box of volume 1 and a ball of volume 0.52: the centre of mass leans toward the box.
            Assert.True(body.CenterOfMass.X < -0.2f && body.CenterOfMass.X > -0.5f, $"{body.CenterOfMass}");

            Frames(150);

            // The parts never touch each other; both rest on the ground, and the body hears both through its own object.
            Assert.DoesNotContain(m_log, e => e.Contains(":Left") || e.Contains(":Right"));
            Assert.Contains("Root:Begin:Ground", m_log);
            Assert.Equal(0f, lc.Bounds.Min.Y, 1);
            Assert.Equal(0f, rc.Bounds.Min.Y, 1);
            // One Begin for each child collider: contacts are kept per pair of colliders, not per
            // body.
            Assert.Equal(2, m_log.FindAll(e => e == "Root:Begin:Ground").Count);
        }

        /// <summary>
        /// The child has no scale of its own, so what is measured comes from the parent's (2, 3,
        /// 1). The bounds are read without a step, so they must follow the settings at once.
        /// </summary>
        [Fact]
        public void SizesFollowTheLossyWorldScale()
        {
            var parent = new SceneObject("P");
            parent.Transform.LocalScale = new Vector3(2, 3, 1);
            var child = new SceneObject("C");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(1, 1, 0);
            var box = child.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 2, 4);
            box.Center = new Vector3(0.5f, 0, 0);
            var sphere = child.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            var capsule = child.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2;
            capsule.Direction = 0;

            // Axis by axis: 1 x 2, 2 x 3 and 4 x 1.
            Assert.Equal(new Vector3(2, 6, 4), box.Bounds.Size);
            Assert.Equal(new Vector3(3, 3, 0), box.Bounds.Center); // (1 + 0.5) x 2, 1 x 3
            Assert.Equal(new Vector3(3, 3, 3), sphere.Bounds.Size); // radius by the largest axis
            // Along x: height 2 x 2 = 4; across: radius 0.5 x max(3, 1).
            Assert.Equal(new Vector3(4, 3, 3), capsule.Bounds.Size);
        }

        /// <summary>
        /// A is cut off from the ground by its layer, and B from the zone by a rule for that one
        /// pair. B must still stand on the ground, which shows that the pair rule reaches no
        /// further.
        /// </summary>
        [Fact]
        public void TheLayerSwitchAndIgnoredPairsSilenceContactsAndTriggers()
        {
            const int player = 8;
            var ground = Make.Ground();
            // At 0.49 the box starts 0.01 deep in the ground, so a contact would show from the
            // first step if the layers were not ignored.
            var a = Make.Box("A", new Vector3(-3, 0.49f, 0), Vector3.One);
            Make.Dynamic(a);
            a.SceneObject.Layer = player;
            var b = Make.Box("B", new Vector3(3, 0.49f, 0), Vector3.One);
            Make.Dynamic(b);
            var zone = Make.Box("Zone", new Vector3(3, 0.5f, 0), new Vector3(2, 2, 2));
            zone.IsTrigger = true;
            Make.Listen(a.SceneObject, m_log);
            Make.Listen(b.SceneObject, m_log);
            Stage.Physics.IgnoreLayerCollision(player, Layers.Default);
            Stage.Physics.IgnoreCollision(b, zone);
            // Asked with the layers in the other order: the rule has no direction.
            Assert.True(Stage.Physics.GetIgnoreLayerCollision(Layers.Default, player));

            Frames(20);

            Assert.Empty(m_log.FindAll(e => e.StartsWith("A:")));
            Assert.True(a.Transform.Position.Y < -0.5f, "A falls through the ground");
            // Leaving out the Stay events, the ground contact is the one thing B heard; an Enter
            // from the zone would show here.
            Assert.Equal(new[] { "B:Begin:Ground" }, m_log.FindAll(e => e.StartsWith("B:") && !e.Contains("Stay")));
            Assert.InRange(b.Transform.Position.Y, 0.45f, 0.52f);

            // Switching the pair back on lets the trigger report again.
            Stage.Physics.IgnoreCollision(b, zone, false);
            Frames(1);
            Assert.Contains("B:Enter:Zone", m_log);
            Assert.NotNull(ground);
        }

        /// <summary>
        /// Neither object has a Body: a trigger moved by its transform is enough to be reported, to
        /// both sides.
        /// </summary>
        [Fact]
        public void ATriggerMovedByItsTransformReportsEnterStayExitInOrder()
        {
            var post = Make.Box("Post", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
            // The ball's radius and half the post's width add up to 1, so the two overlap while
            // the distance between centres is below 1.
            var zone = Make.Sphere("Zone", new Vector3(-3.25f, 0, 0), 0.5f);
            zone.IsTrigger = true;
            Make.Listen(zone.SceneObject, m_log);
            Make.Listen(post.SceneObject, m_log);
            // A step at the starting place, apart from the post, before the counted moves.
            Frames(1);

            for (int i = 0; i < 12; i++)
            {
                zone.Transform.Position += new Vector3(0.5f, 0, 0);
                Frames(1);
                // The marker follows the frame's events, so an event stands before the marker of
                // its own step. Four moves end at x = -1.25 without a touch; the fifth reaches
                // -0.75 and enters.
                m_log.Add("step");
            }

            // x = -2.75 .. 2.75 in half steps: overlapping at -0.75, -0.25, 0.25 and 0.75.
            var zoneEvents = m_log.FindAll(e => e.StartsWith("Zone:") || e == "step");
            Assert.Equal(new[]
            {
                "step", "step", "step", "step", "Zone:Enter:Post", "step", "Zone:Stay:Post", "step", "Zone:Stay:Post", "step",
                "Zone:Stay:Post", "step", "Zone:Exit:Post", "step", "step", "step", "step",
            }, zoneEvents.ToArray());
            // The post hears the same touch from its side, with one Enter, three Stays and one
            // Exit.
            Assert.Equal(new[] { "Post:Enter:Zone", "Post:Stay:Zone", "Post:Stay:Zone", "Post:Stay:Zone", "Post:Exit:Zone" },
                m_log.FindAll(e => e.StartsWith("Post:")).ToArray());
        }

        /// <summary>
        /// Follows one contact through its life: the box falls, lands flat, rests, and is then
        /// lifted away.
        /// </summary>
        [Fact]
        public void ContactsBeginStayEveryStepAndEndWithRelativeVelocityAndPoints()
        {
            Make.Ground();
            var box = Make.Box("Box", new Vector3(0, 2, 0), Vector3.One);
            var body = Make.Dynamic(box);
            var log = Make.Listen(box.SceneObject, m_log);
            Frames(60);
            int begin = m_log.IndexOf("Box:Begin:Ground");
            Assert.True(begin >= 0);
            // After the first Begin only Stays may follow; a Begin or End among them would mean
            // that the resting contact flickers.
            Assert.True(m_log.Count - begin > 20 && m_log.GetRange(begin + 1, m_log.Count - begin - 1).TrueForAll(e => e == "Box:Stay:Ground"));
            var first = log.Contacts[0];
            Assert.Same(box, first.Collider);
            // A box landing flat touches with its four lower corners.
            Assert.Equal(4, first.PointCount);
            // The velocity is the one before the impact was resolved; taken afterwards it would be
            // near zero.
            Assert.True(first.RelativeVelocity.Y < -5, $"falling at the impact: {first.RelativeVelocity}");
            Assert.True(StageMath.Approximately(Vector3.UnitY, first.GetPoint(0).Normal, 1e-3f));

            // Far above the ground, so the next step has to end the contact.
            body.Position = new Vector3(0, 5, 0);
            Frames(1);
            Assert.Equal("Box:End:Ground", m_log[^1]);
        }

        /// <summary>
        /// Both listeners are disabled before the first step, so the events logged below reached
        /// disabled scripts: one beside the Body, the other beside the child's collider.
        /// </summary>
        [Fact]
        public void CallbacksReachDisabledScriptsOnTheColliderAndOnItsBody()
        {
            Make.Ground();
            var root = new SceneObject("Root");
            root.Transform.Position = new Vector3(0, 0.6f, 0);
            root.AddComponent<Body>();
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<BoxCollider>();
            var onRoot = Make.Listen(root, m_log);
            var onChild = Make.Listen(child, m_log);
            onRoot.Enabled = false;
            onChild.Enabled = false;
            Frames(5);
            Assert.Contains("Root:Begin:Ground", m_log);
            Assert.Contains("Child:Begin:Ground", m_log);
        }

        /// <summary>
        /// Names of the ways to end a touch; each becomes one case of the test below.
        /// </summary>
        public static TheoryData<string> EndingActions => new() { "disable", "destroy", "deactivate", "ignore" };

        /// <summary>
        /// Ending an overlap by disabling, destroying or deactivating a collider, or by ignoring the pair, sends the
        /// exit (and contact end) in the next step to every side still there.
        /// </summary>
        [Theory]
        [MemberData(nameof(EndingActions))]
        public void EndingATouchAnyWaySendsExitAndEnd(string action)
        {
            Make.Ground();
            var box = Make.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            Make.Dynamic(box);
            var zone = Make.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
            // The zone encloses the box, which also stands on the ground, so a trigger touch and a
            // contact run at the same time.
            zone.IsTrigger = true;
            Make.Listen(box.SceneObject, m_log);
            Make.Listen(zone.SceneObject, m_log);
            Frames(3);
            Assert.Contains("Box:Enter:Zone", m_log);
            Assert.Contains("Box:Begin:Ground", m_log);
            // Drops the Begin, Enter and Stay events, so that just the ending is compared.
            m_log.Clear();

            switch (action)
            {
                case "disable": box.Enabled = false; break;
                // Destroys the collider component alone; its SceneObject and the listener on it
                // remain and can hear the end.
                case "destroy": StageObject.Destroy(box); break;
                case "deactivate": box.SceneObject.SetActive(false); break;
                default:
                    Stage.Physics.IgnoreCollision(box, zone);
                    break;
            }
            // The second frame would show an Exit or End that was sent twice.
            Frames(2);

            var expected = action switch
            {
                // The collider's own scripts hear it too: they live on (a destroyed collider's object stays).
                "ignore" => new[] { "Box:Exit:Zone", "Zone:Exit:Box" },
                _ => new[] { "Box:End:Ground", "Box:Exit:Zone", "Zone:Exit:Box" },
            };
            // Sorted by character code, so the check does not depend on the order of the pairs:
            // "Box:End" comes before "Box:Exit", and both before "Zone".
            m_log.Sort(System.StringComparer.Ordinal);
            // Ignoring the zone leaves the contact with the ground going, so its Stay events are
            // taken out before comparing.
            if (action == "ignore") m_log.RemoveAll(e => e.Contains("Ground"));
            Assert.Equal(expected, m_log.ToArray());
        }

        /// <summary>
        /// When IsTrigger changes during a touch, one step sends the end of the old kind and then
        /// the start of the new. The order matters to scripts that count what they touch.
        /// </summary>
        [Fact]
        public void SwitchingTriggerDuringATouchEndsTheOldKindAndBeginsTheNew()
        {
            var ground = Make.Ground();
            var ball = Make.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
            Make.Dynamic(ball);
            Make.Listen(ball.SceneObject, m_log);
            Frames(3);
            Assert.Equal("Ball:Stay:Ground", m_log[^1]);
            m_log.Clear();

            ground.IsTrigger = true;
            Frames(1);
            Assert.Equal(new[] { "Ball:End:Ground", "Ball:Enter:Ground" }, m_log.ToArray());
            m_log.Clear();
            // A further step gives a plain Stay, so the change of kind is reported once.
            Frames(1);
            Assert.Equal(new[] { "Ball:Stay:Ground" }, m_log.ToArray());
            m_log.Clear();

            ground.IsTrigger = false;
            Frames(1);
            Assert.Equal(new[] { "Ball:Exit:Ground", "Ball:Begin:Ground" }, m_log.ToArray());
        }

        /// <summary>
        /// Two unit boxes at x = 0 and x = 2 give a centre of (0 + 2) / 2 = 1. As a trigger the
        /// sensor adds no mass and the centre falls back to 0. After the first frame no step is
        /// taken, so the switch must take effect at once.
        /// </summary>
        [Fact]
        public void ATriggerCountsInItsBodyMassFromTheMomentItIsSwitched()
        {
            var root = new SceneObject("Root");
            var body = root.AddComponent<Body>();
            body.UseGravity = false;
            root.AddComponent<BoxCollider>();
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(root.Transform, false);
            arm.Transform.LocalPosition = new Vector3(2, 0, 0);
            var sensor = arm.AddComponent<BoxCollider>();
            Frames(1);
            Assert.Equal(1f, body.CenterOfMass.X, 4);
            sensor.IsTrigger = true;
            Assert.Equal(0f, body.CenterOfMass.X, 4);
            sensor.IsTrigger = false;
            Assert.Equal(1f, body.CenterOfMass.X, 4);
        }

        /// <summary>
        /// The boxes overlap by 0.4 but are joined, so they make no contact. The sensor on the
        /// hammer belongs to the same joined body, and yet its trigger must report to the arm.
        /// </summary>
        [Fact]
        public void JointedBodiesPassThroughEachOtherButTheirTriggersStillMeet()
        {
            var arm = Make.Box("Arm", Vector3.Zero, Vector3.One);
            var armBody = Make.Dynamic(arm);
            var hammer = Make.Box("Hammer", new Vector3(0, 0.6f, 0), Vector3.One);
            var hammerBody = Make.Dynamic(hammer);
            var sensor = new SceneObject("Sensor");
            sensor.Transform.SetParent(hammer.Transform, false);
            var zone = sensor.AddComponent<SphereCollider>();
            zone.IsTrigger = true;
            armBody.UseGravity = hammerBody.UseGravity = false;
            arm.SceneObject.AddComponent<FixedJoint>().ConnectedBody = hammerBody;
            Make.Listen(arm.SceneObject, m_log);
            Frames(2);
            // An exact list: a "Begin:Hammer" entry would mean that the joint did not silence the
            // contact.
            Assert.Equal(new[] { "Arm:Enter:Sensor", "Arm:Stay:Sensor" }, m_log.ToArray());
        }

        /// <summary>
        /// A script whose enter callback fails, added to the zone before the listener.
        /// </summary>
        private sealed class Thrower : Script
        {
            protected override void OnTriggerEnter(Collider other) => throw new System.InvalidOperationException("boom");
        }

        /// <summary>
        /// The exception must end neither the step nor the round of callbacks. The listener on the
        /// same object still gets its Enter, and the Stay of the next frame.
        /// </summary>
        [Fact]
        public void AThrowingCallbackIsLoggedAndTheOthersStillHearTheEvent()
        {
            var zone = Make.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4));
            zone.IsTrigger = true;
            zone.SceneObject.AddComponent<Thrower>();
            Make.Listen(zone.SceneObject, m_log);
            var ball = Make.Dynamic(Make.Sphere("Ball", Vector3.Zero, 0.5f));
            ball.UseGravity = false;
            Frames(2);
            Assert.Equal(new[] { "Zone:Enter:Ball", "Zone:Stay:Ball" }, m_log.ToArray());
            Assert.True(Log.Contains("boom"));
        }

        /// <summary>
        /// Ground and wall are static and the box is kinematic, so although they touch, no pair has
        /// a dynamic side and nothing is reported.
        /// </summary>
        [Fact]
        public void OnlyPairsWithADynamicBodyReportContactsAndABodyAddedLaterJoins()
        {
            Make.Ground();
            var kin = Make.Box("Kin", new Vector3(0, 0.5f, 0), Vector3.One);
            Make.Dynamic(kin).IsKinematic = true;
            // At x = 0.9 the wall reaches 0.1 into the kinematic box, so that pair is touching
            // from the start.
            var wall = Make.Box("Wall", new Vector3(0.9f, 0.5f, 0), Vector3.One);
            Make.Listen(kin.SceneObject, m_log);
            Make.Listen(wall.SceneObject, m_log);
            Frames(5);
            Assert.Empty(m_log);

            // A body added to the static wall at run time makes it dynamic: it touches the ground and the kinematic box.
            Make.Dynamic(wall);
            Frames(2);
            Assert.Contains("Wall:Begin:Ground", m_log);
            Assert.Contains("Wall:Begin:Kin", m_log);
            Assert.Contains("Kin:Begin:Wall", m_log);
            // The kinematic box and the ground are still without a dynamic side, so this pair
            // stays silent after the wall has become dynamic.
            Assert.DoesNotContain("Kin:Begin:Ground", m_log);
        }

        /// <summary>
        /// The balls are created as C, A, B but get their bodies as A, B, C and stand from left to
        /// right as A, B, C. The expected list therefore matches the creation of the colliders and
        /// neither of the other two orders.
        /// </summary>
        [Fact]
        public void PairsReportInCreationOrder()
        {
            var zone = Make.Box("Zone", Vector3.Zero, new Vector3(10, 1, 1));
            zone.IsTrigger = true;
            var c = Make.Sphere("C", new Vector3(3, 0, 0), 0.3f);
            var a = Make.Sphere("A", new Vector3(-3, 0, 0), 0.3f);
            var b = Make.Sphere("B", new Vector3(0, 0, 0), 0.3f);
            foreach (var s in new[] { a, b, c })
            {
                var body = Make.Dynamic(s);
                body.UseGravity = false;
            }
            Make.Listen(zone.SceneObject, m_log);
            Frames(1);
            Assert.Equal(new[] { "Zone:Enter:C", "Zone:Enter:A", "Zone:Enter:B" }, m_log.ToArray());
        }
    }
}
