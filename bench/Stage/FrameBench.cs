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
}
