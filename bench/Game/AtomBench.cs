using System;
using System.Collections.Generic;
using System.Reactive.Subjects;
using BenchmarkDotNet.Attributes;
using Ostrel.Async;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// One change fanned out to 1,000 reactions, beside the same fan-out through an Rx subject and an R3 subject. Goal:
    /// the whole pass at most 10 us and at most 3 times Rx's, 0 B.
    /// </summary>
    [MemoryDiagnoser]
    public class AtomBench
    {
        private readonly ReactionFanOut m_fan = new();
        private readonly Subject<int> m_subject = new();
        private readonly R3.Subject<int> m_r3 = new();
        private readonly List<IDisposable> m_subscriptions = new();
        private int m_next;
        private long m_sum;

        [GlobalSetup]
        public void Setup()
        {
            m_fan.Setup();
            for (int i = 0; i < ReactionFanOut.N; i++) m_subscriptions.Add(m_subject.Subscribe(v => m_sum += v));
            for (int i = 0; i < ReactionFanOut.N; i++) m_subscriptions.Add(R3.ObservableSubscribeExtensions.Subscribe(m_r3, v => m_sum += v));
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (var s in m_subscriptions) s.Dispose();
            m_fan.Cleanup();
        }

        [Benchmark(Description = "atom change -> 1,000 reactions: write and synchronisation pass")]
        public void WriteAndPass()
        {
            m_fan.source.value = ++m_next;
            TimerDispatcher.Pass();
        }

        [Benchmark(Description = "Rx: Subject<int>.OnNext to 1,000 subscribers")]
        public void SubjectOnNext() => m_subject.OnNext(++m_next);

        [Benchmark(Description = "R3: Subject<int>.OnNext to 1,000 subscribers")]
        public void R3SubjectOnNext() => m_r3.OnNext(++m_next);
    }

    /// <summary>The marking half alone: the write that marks 1,000 reactions and queues them (the pass runs outside the measurement).</summary>
    [MemoryDiagnoser]
    public class AtomMarkBench
    {
        private readonly ReactionFanOut m_fan = new();
        private int m_next;

        [GlobalSetup]
        public void Setup() => m_fan.Setup();

        [IterationSetup]
        public void RunPendingPass() => TimerDispatcher.Pass();

        [GlobalCleanup]
        public void Cleanup() => m_fan.Cleanup();

        [Benchmark(Description = "atom change -> 1,000 reactions: marking only")]
        public void Mark() => m_fan.source.value = ++m_next;
    }

    /// <summary>
    /// The graph both atom benchmarks measure: a fresh world and dispatcher, one stored atom and 1,000 reactions that
    /// read it, each run once and settled by a pass.
    /// </summary>
    internal sealed class ReactionFanOut
    {
        public const int N = 1000;

        private readonly List<ReactionAtom> m_reactions = new();
        private World m_world = null!;
        private IMutableAtom<int> m_source = null!;
        private long m_sum;

        public IMutableAtom<int> source => m_source;

        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            m_source = Atom.Value(0);
            for (int i = 0; i < N; i++) m_reactions.Add(Atom.RunReaction(() => m_sum += m_source.value));
            TimerDispatcher.Pass();
        }

        public void Cleanup()
        {
            foreach (var r in m_reactions) r.Dispose();
            m_world.Dispose();
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
        }
    }
}
