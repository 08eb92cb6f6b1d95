using System.Collections;
using BenchmarkDotNet.Attributes;
using Ostrel.Tweens;
using Stage;

namespace Bench.Game
{
    /// <summary>Holds the routines of the alternative: the same eased float animation as a tween, one frame a step.</summary>
    internal sealed class EasedRoutines : Script
    {
        public float Sink;

        public IEnumerator Ease(float duration)
        {
            float elapsed = 0;
            while (elapsed < duration)
            {
                elapsed += Clock.SmoothDeltaTime;
                Sink = Easings.QuadEaseInOut(elapsed, 0, 1, duration);
                yield return null;
            }
            Sink = 1;
        }
    }

    /// <summary>
    /// Stepping 10,000 running float tweens through the performer (one frame); the same eased float animations written
    /// as the engine's step routines run in the same job for comparison. Starting is measured by <see cref="TweenStartBench"/>.
    /// </summary>
    [MemoryDiagnoser]
    public class TweenBench
    {
        public enum Kind
        {
            Tweens,
            Routines,
        }

        private const int Count = 10_000;
        private World m_world = null!;
        private Tweener m_runner = null!;
        private EasedRoutines m_host = null!;
        private float m_sink;

        [Params(Kind.Tweens, Kind.Routines)]
        public Kind Runner { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TweenPerformer.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_runner = new Tweener();
            m_host = new SceneObject("animated").AddComponent<EasedRoutines>();
            if (Runner == Kind.Tweens)
            {
                TweenUpdate write = v => m_sink = v;
                for (int i = 0; i < Count; i++) m_runner.StartTween(Tween.fromTo(0, 1, 1e9f, Easings.QuadEaseInOut, write));
            }
            else
            {
                for (int i = 0; i < Count; i++) m_host.StartRoutine(m_host.Ease(1e9f));
            }
            m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TweenPerformer.ResetForTests();
        }

        [Benchmark(Description = "step 10,000 running animations (one frame)")]
        public void StepFrame() => m_world.Step(0.016f);
    }

    /// <summary>
    /// Making and starting 10,000 animations, alone: each measured invocation starts them on a fresh runner, and between
    /// invocations (not measured) they are cancelled and a frame runs, so the performer's lists start each time as a
    /// game's would, not grown by every earlier invocation.
    /// </summary>
    [MemoryDiagnoser]
    [InvocationCount(1)]
    public class TweenStartBench
    {
        private const int Count = 10_000;
        private World m_world = null!;
        private Tweener m_runner = null!;
        private EasedRoutines m_host = null!;
        private readonly Routine[] m_routines = new Routine[Count];

        [Params(TweenBench.Kind.Tweens, TweenBench.Kind.Routines)]
        public TweenBench.Kind Runner { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TweenPerformer.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_host = new SceneObject("animated").AddComponent<EasedRoutines>();
            m_world.Step(0.016f);
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TweenPerformer.ResetForTests();
        }

        [IterationSetup]
        public void FreshRunner() => m_runner = new Tweener();

        [Benchmark(Description = "make and start 10,000 animations")]
        public void Start()
        {
            if (Runner == TweenBench.Kind.Tweens)
            {
                for (int i = 0; i < Count; i++) m_runner.StartTween(Tween.fromTo(0, 1, 1f, Easings.Linear));
                return;
            }
            for (int i = 0; i < Count; i++) m_routines[i] = m_host.StartRoutine(m_host.Ease(1f));
        }

        [IterationCleanup]
        public void CancelAndStep()
        {
            m_runner.Dispose();
            if (Runner == TweenBench.Kind.Routines)
            {
                for (int i = 0; i < Count; i++) m_host.StopRoutine(m_routines[i]);
            }
            m_world.Step(0.016f);
        }
    }
}
