using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.Tests.Physics;
using Stage.Tests.Physics.Joints;

namespace Bench
{
    /// <summary>
    /// One fixed step of the tests' hammer rig on the ground, its aim swept round the ring every second by the tests'
    /// aim driver, so the hammer keeps striking the ground. The baseline is the same scene with only the joint left
    /// out: the same bodies, colliders, aim script and body-hammer filter, the hammer free and lying by the body. The
    /// difference is the joint's work plus that of the contacts it brings about (a held hammer strikes the ground, a
    /// free one rests on it): a step with the joint, not a net cost of the constraint alone. There is no library
    /// alternative to run beside it. One frame of 0.02 s is one physics step.
    /// </summary>
    [MemoryDiagnoser]
    public class HammerRigBench
    {
        [Params(true, false)]
        public bool Joint;

        private World? m_world;

        [GlobalSetup]
        public void Setup()
        {
            m_world = World.Create(new WorldOptions { Seed = 1 });
            Make.Ground();
            var rig = new HammerRig(new Vector3(0, 1.5f, 0), freezeBody: false, drop: 0.5f, joint: Joint);
            // Free to rise and fall only, so a long run cannot wander off the ground.
            rig.Body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ;
            var driver = rig.Head.SceneObject.AddComponent<AimDriver>();
            driver.Rig = rig;
            driver.Path = step =>
            {
                float a = step * 0.02f * 2f * MathF.PI;
                return rig.Pivot + new Vector3(StageMath.Cos(a), StageMath.Sin(a), 0) * 2f;
            };
            // Warm-up: buffers reach their high-water marks.
            m_world.Step(0.02f, 500);
        }

        [Benchmark]
        public void Step() => m_world!.Step(0.02f);

        [GlobalCleanup]
        public void Cleanup() => m_world?.Dispose();
    }
}
