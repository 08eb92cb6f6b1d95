/*
 * Checks that physics settings survive the way from a template to a live copy. CodeRig and FileRig
 * build the same rig, one through properties and one through JSON loaded from a content folder,
 * and a single theory instantiates either and compares the copy's settings. It then steps the
 * world and casts rays, to show that the simulation uses those values too. Two further tests cover
 * a refused value in a file and a joint whose link must point inside the copy. A setting added to
 * one rig has to be added to the other and to the assertions.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Stage;
using Xunit;
using Res = Stage.Resources;

namespace Stage.Tests.Physics
{
    /// <summary>Bodies, colliders and joints made by data: templates in code and in files, and their copies.</summary>
    public class PhysicsDataTests : WorldTest
    {
        /// <summary>
        /// Written with single quotes to stay readable inside a C# string; FileRig swaps them for
        /// double quotes before saving, so no value here may contain an apostrophe. Child positions
        /// are relative to the root, which puts the rod at (-5, 4, 0) in the world.
        /// </summary>
        private const string RigJson = @"{
  'name': 'Rig', 'transform': {'position': [0, 4, 0]},
  'components': [
    {'type': 'Body', 'fields': {'m_mass': 20, 'm_drag': 3, 'm_angularDrag': 0.7, 'm_maxAngularVelocity': 9,
                                'm_kinematic': true, 'm_useGravity': false, 'm_constraints': 'FreezeAll'}},
    {'type': 'BoxCollider', 'fields': {'m_isTrigger': true, 'm_size': [2, 3, 4], 'm_center': [0, 1, 0],
                                       'm_material': {'$resource': 'mats/Bouncy'}}}],
  'children': [
    {'name': 'Ball', 'transform': {'position': [5, 0, 0]},
     'components': [{'type': 'SphereCollider', 'fields': {'m_enabled': false, 'm_radius': 0.7}}]},
    {'name': 'Rod', 'transform': {'position': [-5, 0, 0]},
     'components': [{'type': 'CapsuleCollider', 'fields': {'m_radius': 0.3, 'm_height': 1.5, 'm_direction': 0}}]}]
}";

        /// <summary>
        /// Builds in code what RigJson describes, value for value, because the theory runs one set
        /// of assertions over both.
        /// </summary>
        private static SceneObject CodeRig()
        {
            var root = Res.CreateTemplate("Rig");
            root.Transform.Position = new Vector3(0, 4, 0);
            var body = root.AddComponent<Body>();
            body.Mass = 20;
            body.Drag = 3;
            body.AngularDrag = 0.7f;
            body.MaxAngularVelocity = 9;
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Constraints = BodyConstraints.FreezeAll;
            var box = root.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 3, 4);
            box.Center = new Vector3(0, 1, 0);
            box.Material = new PhysicsMaterial("Bouncy") { Friction = 0.1f, Bounciness = 0.8f, BounceCombine = CombineMode.Maximum };
            var ball = Res.CreateTemplate("Ball");
            ball.Transform.SetParent(root.Transform, false);
            // Set after SetParent, so the offset is measured from the root.
            ball.Transform.LocalPosition = new Vector3(5, 0, 0);
            var sphere = ball.AddComponent<SphereCollider>();
            sphere.Enabled = false;
            sphere.Radius = 0.7f;
            var rod = Res.CreateTemplate("Rod");
            rod.Transform.SetParent(root.Transform, false);
            rod.Transform.LocalPosition = new Vector3(-5, 0, 0);
            var capsule = rod.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.5f;
            capsule.Direction = 0;
            return root;
        }

        /// <summary>
        /// Writes the material and the template below DataDir, then loads the template by its path
        /// under the content root without the ".template.json" ending. The template's "$resource"
        /// entry names the material in the same way, as "mats/Bouncy", so both files must exist
        /// before the load.
        /// </summary>
        private SceneObject FileRig()
        {
            var root = Path.Combine(DataDir, "content");
            // File.WriteAllText does not create folders, so these two must come first.
            Directory.CreateDirectory(Path.Combine(root, "mats"));
            Directory.CreateDirectory(Path.Combine(root, "prefabs"));
            File.WriteAllText(Path.Combine(root, "mats", "Bouncy.asset.json"),
                "{\"type\": \"PhysicsMaterial\", \"fields\": {\"m_friction\": 0.1, \"m_bounciness\": 0.8, \"m_bounceCombine\": \"Maximum\"}}");
            File.WriteAllText(Path.Combine(root, "prefabs", "Rig.template.json"), RigJson.Replace('\'', '"'));
            // Has to be set before Res.Load, which looks up the relative name under this root.
            AppInfo.ContentRoot = root;
            return Res.Load<SceneObject>("prefabs/Rig")!;
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void EveryBodyAndColliderSettingArrivesInACopy(bool fromFile)
        {
            var template = fromFile ? FileRig() : CodeRig();
            var copy = StageObject.Instantiate(template);

            var body = copy.GetComponent<Body>()!;
            // Floats are compared exactly, since a copied setting is carried over and not
            // computed.
            Assert.Equal(20f, body.Mass);
            Assert.Equal(3f, body.Drag);
            Assert.Equal(0.7f, body.AngularDrag);
            Assert.Equal(9f, body.MaxAngularVelocity);
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
            var box = copy.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(new Vector3(2, 3, 4), box.Size);
            Assert.Equal(new Vector3(0, 1, 0), box.Center);
            Assert.NotNull(box.Material);
            Assert.Equal(0.1f, box.Material!.Friction);
            Assert.Equal(0.8f, box.Material.Bounciness);
            Assert.Equal(CombineMode.Maximum, box.Material.BounceCombine);
            // The children are looked up below the copy, so these assertions also show that the
            // hierarchy and its names were copied.
            var sphere = copy.Transform.Find("Ball")!.SceneObject.GetComponent<SphereCollider>()!;
            Assert.False(sphere.Enabled);
            Assert.Equal(0.7f, sphere.Radius);
            var capsule = copy.Transform.Find("Rod")!.SceneObject.GetComponent<CapsuleCollider>()!;
            Assert.Equal(0.3f, capsule.Radius);
            Assert.Equal(1.5f, capsule.Height);
            Assert.Equal(0, capsule.Direction);

            // The space sees the copy as set: a kinematic body that stays put, a trigger box of the copied size and
            // centre (the trigger-blind ray passes it), a disabled sphere that nothing hits, a capsule lying along x.
            Frames(2);
            // The body has neither fallen nor drifted from the template's position after two
            // frames.
            Assert.Equal(new Vector3(0, 4, 0), body.Position);
            Assert.True(Stage.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20, Stage.Physics.DefaultRaycastLayers,
                TriggerQuery.Collide));
            Assert.Same(box, hit.Collider);
            // Root height 4, plus the collider's centre offset 1, plus half its height of 3: the
            // top face is at 6.5.
            Assert.Equal(4f + 1f + 1.5f, hit.Point.Y, 4);
            // The same ray with triggers ignored finds nothing at all, so it was the copied
            // trigger flag that let it through.
            Assert.False(Stage.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20, Stage.Physics.DefaultRaycastLayers,
                TriggerQuery.Ignore));
            // Straight down through the ball's place at x = 5; the ray would hit if the copy had
            // lost the disabled state.
            Assert.False(Stage.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out _, 20));
            Assert.True(Stage.Physics.Raycast(new Vector3(-10, 4, 0), Vector3.UnitX, out hit, 20));
            Assert.Same(capsule, hit.Collider);
            // The near tip is half the height of 1.5 away from x = -5. A capsule standing along y
            // would be hit at its side instead, at -5.3.
            Assert.Equal(-5.75f, hit.Point.X, 4);
        }

        [Fact]
        public void ABadSettingInAFileIsRefusedWithItsPlace()
        {
            var root = Path.Combine(DataDir, "content");
            Directory.CreateDirectory(root);
            // The mass of -2 is well-formed JSON, so the refusal has to come from the check on the
            // value and not from the parser.
            File.WriteAllText(Path.Combine(root, "Heavy.template.json"),
                "{\"components\": [{\"type\": \"Body\", \"fields\": {\"m_mass\": -2}}]}");
            AppInfo.ContentRoot = root;
            // The load itself must throw, before anything is instantiated, and the message must
            // name both the component type and the rule that was broken.
            var e = Assert.Throws<DataFormatException>(() => Res.Load<SceneObject>("Heavy"));
            Assert.Contains("Body", e.Message);
            Assert.Contains("positive", e.Message);
        }
    
        [Fact]
        public void ACopiedJointedPairHoldsToItsOwnCopyAndDoesNotCollideInItsFirstStep()
        {
            var root = Res.CreateTemplate("Pair");
            // Adds a child with a collider and a body under the root. Gravity is off so that the
            // pair does not fall and only the joint or a collision could act on it.
            Body Part(string name, float y)
            {
                var o = Res.CreateTemplate(name);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = new Vector3(0, y, 0);
                o.AddComponent<BoxCollider>();
                var b = o.AddComponent<Body>();
                b.UseGravity = false;
                return b;
            }
            var arm = Part("Arm", 0);
            var hammer = Part("Hammer", 0.5f);
            // The link is made between template bodies. Instantiate has to redirect it to the
            // matching body in the copy, or the copied arm would hang on the template's hammer.
            arm.SceneObject.AddComponent<HingeJoint>().ConnectedBody = hammer;

            var copy = StageObject.Instantiate(root);
            var log = new List<string>();
            var copyArm = copy.Transform.Find("Arm")!.SceneObject;
            var copyHammer = copy.Transform.Find("Hammer")!.SceneObject;
            // Listening starts before the first frame, so a contact in the very first step would
            // be logged.
            Make.Listen(copyArm, log);
            Make.Listen(copyHammer, log);
            Frames(1);
            // Assert.Same compares references: an equal-looking hammer from the template would not
            // pass.
            Assert.Same(copyHammer.GetComponent<Body>(), copyArm.GetComponent<HingeJoint>()!.ConnectedBody);
            Assert.Empty(log);
            Frames(5);
            Assert.Empty(log);
        }
    }
}
