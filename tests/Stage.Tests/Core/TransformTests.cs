using System.Numerics;
using Xunit;

namespace Stage.Tests.Core
{
    public class TransformTests : WorldTest
    {
        private sealed class NameFollower : Script
        {
        }

        private static void Near(Vector3 expected, Vector3 actual) =>
            Assert.True(StageMath.Approximately(expected, actual, 1e-4f), $"expected {expected}, got {actual}");

        [Fact]
        public void ReparentingKeepsWorldPoseOrLocalPoseAsAsked()
        {
            var parent = new SceneObject("parent").Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = StageMath.Euler(0, 0, 90);
            parent.LocalScale = new Vector3(2, 2, 2);

            var child = new SceneObject("child").Transform;
            child.Position = new Vector3(10, 2, 0);

            child.SetParent(parent, keepWorldPose: true);
            Near(new Vector3(10, 2, 0), child.Position);
            Near(new Vector3(1, 0, 0), child.LocalPosition); // 90 degrees about z and scale 2 undone
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
            Near(Vector3.One, child.LossyScale);

            child.SetParent(null, keepWorldPose: true);
            Near(new Vector3(10, 2, 0), child.Position);
            Near(Vector3.One, child.LocalScale);

            child.LocalPosition = new Vector3(1, 0, 0);
            child.SetParent(parent, keepWorldPose: false);
            Near(new Vector3(1, 0, 0), child.LocalPosition);
            Near(new Vector3(10, 2, 0), child.Position);
            Assert.Equal(0, child.SiblingIndex);
        }

        [Fact]
        public void WorldPoseFollowsAncestorsAndLossyScaleMultiplies()
        {
            var a = new SceneObject("a").Transform;
            var b = new SceneObject("b").Transform;
            var c = new SceneObject("c").Transform;
            b.SetParent(a, false);
            c.SetParent(b, false);
            a.LocalScale = new Vector3(2, 3, 4);
            b.LocalScale = new Vector3(0.5f, 2, 1);
            c.LocalPosition = new Vector3(1, 1, 1);
            Near(new Vector3(1, 6, 4), c.LossyScale);
            Near(new Vector3(1, 6, 4), c.Position);

            a.Position = new Vector3(0, 10, 0);
            Near(new Vector3(1, 16, 4), c.Position);
            Near(new Vector3(1, 1, 1), c.InverseTransformPoint(c.Position) + Vector3.One);
        }

        [Theory]
        [InlineData(90, 0, 0, 0, -1, 0)]  // forward pitched down onto -y
        [InlineData(0, 90, 0, 1, 0, 0)]   // forward yawed onto +x
        [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
        public void EulerRotatesTheForwardAxis(float x, float y, float z, float fx, float fy, float fz)
        {
            var t = new SceneObject().Transform;
            t.EulerAngles = new Vector3(x, y, z);
            Near(new Vector3(fx, fy, fz), t.Forward);
        }

        [Fact]
        public void EulerAppliesZThenXThenY()
        {
            var q = StageMath.Euler(30, 40, 50);
            var composed = StageMath.AngleAxis(40, StageMath.Up) * StageMath.AngleAxis(30, StageMath.Right) * StageMath.AngleAxis(50, StageMath.Forward);
            Assert.True(StageMath.Angle(q, composed) < 0.01f);
            Near(new Vector3(30, 40, 50), StageMath.ToEuler(q));
            Near(new Vector3(0, 0, 90), StageMath.ToEuler(StageMath.Euler(0, 0, 90)));
            Near(new Vector3(90, 0, 0), StageMath.ToEuler(StageMath.Euler(90, 0, 0)));
        }

        [Fact]
        public void LookAtAndRotateAround()
        {
            var t = new SceneObject().Transform;
            t.LookAt(new Vector3(0, 0, -5));
            Near(new Vector3(0, 0, -1), t.Forward);
            Near(StageMath.Up, t.Up);

            t.Position = new Vector3(1, 0, 0);
            t.RotateAround(Vector3.Zero, StageMath.Forward, 90);
            Near(new Vector3(0, 1, 0), t.Position);

            var turned = StageMath.RotateTowards(Quaternion.Identity, StageMath.Euler(0, 90, 0), 30);
            Assert.Equal(30, StageMath.Angle(Quaternion.Identity, turned), 2);
        }

        [Fact]
        public void ChangedFlagIsSetByOwnAndAncestorChangesAndClearedOnlyByUser()
        {
            var parent = new SceneObject("p").Transform;
            var child = new SceneObject("c").Transform;
            child.SetParent(parent);
            parent.HasChanged = false;
            child.HasChanged = false;

            _ = child.Position; // reading changes nothing
            Assert.False(child.HasChanged);

            parent.Rotation = StageMath.Euler(0, 45, 0);
            Assert.True(parent.HasChanged);
            Assert.True(child.HasChanged);

            child.HasChanged = false;
            Frames(3);
            Assert.False(child.HasChanged);
            child.LocalScale = new Vector3(2, 2, 2);
            Assert.True(child.HasChanged);
        }

        [Fact]
        public void SiblingOrderAndFind()
        {
            var root = new SceneObject("root").Transform;
            var a = new SceneObject("a").Transform;
            var b = new SceneObject("b").Transform;
            a.SetParent(root);
            b.SetParent(root);
            var hand = new SceneObject("hand").Transform;
            hand.SetParent(b);
            Assert.Same(hand, root.Find("b/hand"));
            Assert.Null(root.Find("a/hand"));

            a.SetAsLastSibling();
            Assert.Equal(new[] { b, a }, root.Children);
            Assert.Equal(1, a.SiblingIndex);
            Assert.Throws<System.InvalidOperationException>(() => root.SetParent(hand));
        }

        [Fact]
        public void ComponentNamesFollowTheirObjectThroughRenamesAndCopies()
        {
            var root = new SceneObject("root").Transform;
            var hammer = new SceneObject("hammer");
            hammer.Transform.SetParent(root);
            var marker = hammer.AddComponent<NameFollower>();

            hammer.Name = "Hammer";
            Assert.Equal("Hammer", hammer.Transform.Name);
            Assert.Equal("Hammer", marker.Name);
            Assert.Same(hammer.Transform, root.Find("Hammer"));
            Assert.Null(root.Find("hammer"));

            marker.Name = "Mallet"; // a component renames its object, as the object renames its components
            Assert.Equal("Mallet", hammer.Name);
            Assert.Same(hammer.Transform, root.Find("Mallet"));

            var copy = StageObject.Instantiate(hammer, root);
            Assert.Equal("Mallet(Clone)", copy.Transform.Name);
            copy.Name = "Hammer";
            Assert.Same(copy.Transform, root.Find("Hammer"));
        }

        [Fact]
        public void RayMeetsPlaneOnlyInFront()
        {
            var plane = Planes.Through(new Vector3(0, 0, 5), new Vector3(0, 0, -1));
            Assert.True(new Ray(Vector3.Zero, StageMath.Forward).Intersect(plane, out float d));
            Assert.Equal(5, d, 4);
            Assert.False(new Ray(Vector3.Zero, -StageMath.Forward).Intersect(plane, out _));
            Assert.False(new Ray(Vector3.Zero, StageMath.Right).Intersect(plane, out _));
        }
    }
}
