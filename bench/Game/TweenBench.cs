using BenchmarkDotNet.Attributes;
using Ostrel.Tweens;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// Stepping 10,000 running float tweens through the performer (one frame), beside making and starting them.
    /// </summary>
    [MemoryDiagnoser]
    public class TweenBench
    {
        private const int Count = 10_000;
        private World m_world = null!;
        private Tweener m_runner = null!;
        private float m_sink;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TweenPerformer.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_runner = new Tweener();
            TweenUpdate write = v => m_sink = v;
            for (int i = 0; i < Count; i++)
            {
                var t = Tween.fromTo(0, 1, 1e9f, Easings.QuadEaseInOut, write);
                m_runner.StartTween(t);
            }
            m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TweenPerformer.ResetForTests();
        }

        [Benchmark(Baseline = true, Description = "step 10,000 tweens (one frame)")]
        public void StepFrame() => m_world.Step(0.016f);

        [Benchmark(Description = "make and start 10,000 tweens")]
        public float CreateAndStart()
        {
            var runner = new Tweener();
            for (int i = 0; i < Count; i++) runner.StartTween(Tween.fromTo(0, 1, 1f, Easings.Linear));
            runner.Dispose();
            return m_sink;
        }
    }
}
