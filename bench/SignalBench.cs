using System;
using System.Reactive.Subjects;
using BenchmarkDotNet.Attributes;
using Ostrel.Signals;

namespace Bench
{
    /// <summary>
    /// One emit with one argument reaching <see cref="Listeners"/> listeners, against the platform's alternatives; and
    /// the same with value arguments beside Rx's <c>Subject&lt;int&gt;</c>: a flag, an int from the shared boxes (-128 to
    /// 1,023), an enum and any int or float (a box of its own, never written after the emit).
    /// </summary>
    [MemoryDiagnoser]
    public class SignalBench
    {
        private readonly object m_arg = "payload";
        private Signal m_signal = null!;
        private Signal m_signalNoArgs = null!;
        private Action<object?>? m_delegate;
        private Subject<object?> m_subject = null!;
        private Signal m_signalValue = null!;
        private Subject<int> m_subjectValue = null!;
        private int m_hits;
        private int m_next;

        [Params(1, 10)]
        public int Listeners { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            m_signal = new Signal();
            m_signalNoArgs = new Signal();
            m_subject = new Subject<object?>();
            m_signalValue = new Signal();
            m_subjectValue = new Subject<int>();
            m_delegate = null;
            for (int i = 0; i < Listeners; i++)
            {
                var sink = new Sink(this);
                m_signal.Connect(sink.OnSignal);
                m_signalNoArgs.Connect(sink.OnSignal);
                m_delegate += sink.OnValue;
                m_subject.Subscribe(sink);
                m_signalValue.Connect(sink.OnSignal);
                m_subjectValue.Subscribe(sink.OnInt);
            }
            m_signalValue.Emit(0);
            // The first emit fixes the argument count and makes the reused buffer.
            m_signal.Emit(m_arg);
            m_signalNoArgs.Emit();
        }

        [Benchmark(Baseline = true)]
        public void SignalEmit() => m_signal.Emit(m_arg);

        [Benchmark]
        public void SignalEmitNoArgs() => m_signalNoArgs.Emit();

        [Benchmark]
        public void MulticastDelegate() => m_delegate!(m_arg);

        [Benchmark]
        public void RxSubject() => m_subject.OnNext(m_arg);

        /// <summary>Any int: past the shared range, so each emit makes its box.</summary>
        [Benchmark]
        public void SignalEmitValue() => m_signalValue.Emit(++m_next);

        [Benchmark]
        public void SignalEmitSmallInt() => m_signalValue.Emit(++m_next & 1023);

        [Benchmark]
        public void SignalEmitBool() => m_signalValue.Emit((++m_next & 1) == 0);

        [Benchmark]
        public void SignalEmitEnum() => m_signalValue.Emit((DayOfWeek)(++m_next % 7));

        [Benchmark]
        public void SignalEmitFloat() => m_signalValue.Emit(++m_next * 0.5f);

        [Benchmark]
        public void RxSubjectValue() => m_subjectValue.OnNext(++m_next);

        public int Hits => m_hits;

        private sealed class Sink : IObserver<object?>
        {
            private readonly SignalBench m_owner;

            public Sink(SignalBench owner) => m_owner = owner;

            public void OnSignal(object?[] args) => m_owner.m_hits++;

            public void OnValue(object? value) => m_owner.m_hits++;

            public void OnNext(object? value) => m_owner.m_hits++;

            public void OnInt(int value) => m_owner.m_hits += value & 1;

            public void OnError(Exception error)
            {
            }

            public void OnCompleted()
            {
            }
        }
    }
}
