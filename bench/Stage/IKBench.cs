using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench
{
    /// <summary>
    /// One world frame of one character's inverse kinematics: two look-at solvers (head and neck, with a two-bone spine)
    /// and a biped with both arms and both legs reaching for goals that move every frame. The baseline is the same frame
    /// with the solvers switched off. No library alternative exists to run beside it.
    /// </summary>
    [MemoryDiagnoser]
    public class IKBench
    {
        [Params(true, false)]
        public bool Solving;

        private World? m_world;
        private BipedSolver? m_biped;
        private LookAtSolver? m_head;
        private int m_frame;

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var root = new SceneObject("Rig");
            var pelvis = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
            var spine = Bone("Spine", pelvis, new Vector3(0, 1.2f, 0));
            var chest = Bone("Chest", spine, new Vector3(0, 1.4f, 0));
            var neck = Bone("Neck", chest, new Vector3(0, 1.6f, 0));
            var head = Bone("Head", neck, new Vector3(0, 1.75f, 0));
            m_biped = root.AddComponent<BipedSolver>();
            m_biped.Body.Bone = pelvis;
            for (int side = -1; side <= 1; side += 2)
            {
                var upper = Bone("UpperArm", chest, new Vector3(side * 0.2f, 1.5f, 0));
                var fore = Bone("ForeArm", upper, new Vector3(side * 0.5f, 1.45f, -0.05f));
                var hand = Bone("Hand", fore, new Vector3(side * 0.8f, 1.45f, 0));
                var thigh = Bone("Thigh", pelvis, new Vector3(side * 0.1f, 0.95f, 0));
                var shin = Bone("Shin", thigh, new Vector3(side * 0.1f, 0.5f, 0.05f));
                var foot = Bone("Foot", shin, new Vector3(side * 0.1f, 0.05f, 0));
                var armEffector = m_biped.GetEffector(side < 0 ? IKEffectorKind.LeftHand : IKEffectorKind.RightHand);
                armEffector.Bone = hand;
                armEffector.PositionWeight = 1f;
                var legEffector = m_biped.GetEffector(side < 0 ? IKEffectorKind.LeftFoot : IKEffectorKind.RightFoot);
                legEffector.Bone = foot;
                legEffector.PositionWeight = 0.5f;
            }
            m_head = root.AddComponent<LookAtSolver>();
            m_head.Head = head;
            var necks = root.AddComponent<LookAtSolver>();
            necks.Spine = new Transform?[] { spine, chest };
            necks.Head = neck;
            necks.BodyWeight = 0.7f;
            m_biped.Enabled = m_head.Enabled = necks.Enabled = Solving;
            for (int i = 0; i < 100; i++) Frame();
        }

        private static Transform Bone(string name, Transform parent, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.Position = at;
            return o.Transform;
        }

        private void Frame()
        {
            float a = m_frame++ * 0.1f;
            var goal = new Vector3(MathF.Cos(a) * 0.6f, 1.4f + MathF.Sin(a) * 0.4f, -0.3f);
            m_biped!.LeftHand.Position = goal;
            m_biped.RightHand.Position = goal + new Vector3(0.3f, 0, 0);
            m_biped.LeftFoot.Position = new Vector3(-0.1f, 0.1f, MathF.Sin(a) * 0.3f);
            m_biped.RightFoot.Position = new Vector3(0.1f, 0.1f, -MathF.Sin(a) * 0.3f);
            m_head!.IKPosition = goal + new Vector3(0, 0.5f, -2f);
            m_world!.Step(0.02f);
        }

        [Benchmark]
        public void Step() => Frame();

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
