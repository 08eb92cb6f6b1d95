using BenchmarkDotNet.Attributes;
using Stage;

namespace Bench.Stage
{
    /// <summary>
    /// One frame of a world full of idle scripts, against the same calls made through a plain list of delegates
    /// (what a hand-rolled loop without the kernel would cost).
    /// </summary>
    [MemoryDiagnoser]
    public class FrameBench
    {
        private World m_world = null!;
        private System.Action[] m_delegates = null!;

        [Params(10_000)]
        public int Components;

        private sealed class Idle : Script
        {
            public int Count;
            protected override void OnUpdate() => Count++;
        }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_delegates = new System.Action[Components];
            for (int i = 0; i < Components; i++)
            {
                var idle = new SceneObject("idle").AddComponent<Idle>();
                m_delegates[i] = () => idle.Count++;
            }
            m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark(Baseline = true)]
        public void StageFrame() => m_world.Step(0.016f);

        [Benchmark]
        public void DelegateLoop()
        {
            var d = m_delegates;
            for (int i = 0; i < d.Length; i++) d[i]();
        }
    }

    /// <summary>
    /// An idle frame with the mediation client's driver present (a video loaded, nothing pending or showing) against
    /// the same world without it: the driver's frame allocates nothing.
    /// </summary>
    [MemoryDiagnoser]
    public class AdMediationFrameBench
    {
        private World m_world = null!;

        [Params(false, true)]
        public bool Driver;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            if (Driver)
            {
                AdMediation.ScriptLoads(AdKind.Rewarded, AdLoadOutcome.Fill);
                AdMediation.Init("bench-key");
                m_world.Step(0.02f, 200);
            }
            m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup() => m_world.Dispose();

        [Benchmark]
        public void IdleFrame() => m_world.Step(0.016f);
    }
}
