using System;
using System.Collections.Generic;
using System.Reactive.Subjects;
using BenchmarkDotNet.Attributes;
using Ostrel.Arch.View;
using Ostrel.Async;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// 1,000 bound views that read one atom in their render, re-rendered after one write (write and synchronisation
    /// pass), beside the same fan-out through an Rx <see cref="BehaviorSubject{T}"/> whose subscribers write the same fields.
    /// </summary>
    [MemoryDiagnoser]
    public class ViewBench
    {
        private const int N = 1000;

        private readonly List<IDisposable> m_subscriptions = new();
        private readonly BenchLabel[] m_labels = new BenchLabel[N];
        private World m_world = null!;
        private IMutableAtom<int> m_score = null!;
        private BehaviorSubject<int> m_subject = null!;
        private int m_next;

        [GlobalSetup]
        public void Setup()
        {
            m_world = ReactiveBenchWorld.Open();
            m_score = Atom.Value(0);
            var model = new ScoreModel(m_score);
            for (int i = 0; i < N; i++)
            {
                var view = new SceneObject("view " + i).AddComponent<ScoreView>();
                view.model = model;
            }
            m_subject = new BehaviorSubject<int>(0);
            for (int i = 0; i < N; i++)
            {
                var label = m_labels[i] = new BenchLabel();
                m_subscriptions.Add(m_subject.Subscribe(v => label.shown = v));
            }
            TimerDispatcher.Pass();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            foreach (var s in m_subscriptions) s.Dispose();
            m_subject.Dispose();
            ReactiveBenchWorld.Close(m_world);
        }

        [Benchmark(Description = "atom write -> 1,000 views re-rendered: write and synchronisation pass")]
        public void WriteAndPass()
        {
            m_score.value = ++m_next;
            TimerDispatcher.Pass();
        }

        [Benchmark(Description = "Rx: BehaviorSubject<int>.OnNext to 1,000 subscribers writing the field")]
        public void SubjectOnNext() => m_subject.OnNext(++m_next);

        private sealed class BenchLabel
        {
            public int shown;
        }

        private sealed class ScoreModel : ViewModel
        {
            public ScoreModel(IAtom<int> score)
                : base(null)
            {
                this.score = score;
            }

            public IAtom<int> score { get; }
        }

        private sealed class ScoreView : UIView<ScoreModel>
        {
            public int shown;

            protected override void Render() => shown = model!.score.value;
        }
    }

    /// <summary>A fresh world with the dispatcher and the atom graph reset, for benchmarks of reactive views.</summary>
    internal static class ReactiveBenchWorld
    {
        public static World Open()
        {
            StageLog.ConsoleEnabled = false;
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
            return World.Create(new WorldOptions { Seed = 1 });
        }

        public static void Close(World world)
        {
            world.Dispose();
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
        }
    }
}
