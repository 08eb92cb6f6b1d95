using System.Numerics;
using Stage.Tests.Physics.Joints;

namespace Stage.Tests.Media
{
    /// <summary>
    /// A small rig (spine, head, an arm) whose look-at and biped solvers chase goals that sweep round it, at weights
    /// between 0 and 1, for <see cref="Frames"/> frames. Returns a hash of every bone's pose after every frame: a trap
    /// that aims at a bone, or a ragdoll that starts from the pose, sees these bits.
    /// </summary>
    internal static class IKSweep
    {
        public const int Frames = 120;

        public static ulong Run()
        {
            var root = new SceneObject("Rig");
            var pelvis = Bone("Pelvis", root.Transform, Vector3.Zero);
            var spine = Bone("Spine", pelvis, new Vector3(0, 0.6f, 0.05f));
            var neck = Bone("Neck", spine, new Vector3(0, 1.2f, 0));
            var head = Bone("Head", neck, new Vector3(0, 1.5f, 0.1f));
            var shoulder = Bone("UpperArm", spine, new Vector3(0.2f, 1.1f, 0));
            var elbow = Bone("ForeArm", shoulder, new Vector3(1f, 1.15f, 0.1f));
            var hand = Bone("Hand", elbow, new Vector3(1.9f, 1.05f, 0));
            var biped = root.AddComponent<BipedSolver>();
            biped.Body.Bone = pelvis;
            biped.RightHand.Bone = hand;
            var look = root.AddComponent<LookAtSolver>();
            look.Spine = new Transform?[] { spine, neck };
            look.Head = head;
            look.ClampWeight = 0.3f;
            var bones = new[] { pelvis, spine, neck, head, shoulder, elbow, hand };

            ulong h = HammerSwing.HashStart;
            for (int f = 0; f < Frames; f++)
            {
                float a = f * 0.17f;
                float w = 0.5f + 0.5f * StageMath.Sin(f * 0.05f);
                biped.RightHand.Position = new Vector3(1.3f * StageMath.Cos(a), 1.2f + 1.1f * StageMath.Sin(a), 0.4f * StageMath.Sin(a * 0.7f));
                biped.RightHand.PositionWeight = w;
                biped.RightHand.RotationWeight = 1f - w;
                biped.RightHand.Rotation = StageMath.Euler(f * 3f, f * 5f, 10f);
                biped.Body.Position = new Vector3(0.1f * StageMath.Sin(a), 0.05f, 0);
                biped.Body.PositionWeight = w;
                look.IKPosition = head.Position + new Vector3(3f * StageMath.Sin(a * 1.3f), 0.5f, 3f * StageMath.Cos(a * 1.3f));
                look.IKPositionWeight = 1f - 0.5f * w;
                look.BodyWeight = 1.4f * w;
                look.HeadWeight = 1f;
                World.Current.Step(0.02f);
                foreach (var b in bones) h = HammerSwing.Mix(h, b.Position, b.Rotation);
            }
            return h;
        }

        private static Transform Bone(string name, Transform parent, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.Position = at;
            return o.Transform;
        }
    }
}
