using System;
using System.Reactive.Subjects;

namespace UniMossoModules.UniCore.Runtime.Rx
{
    /// <summary>A value that tells its subscribers the current value at once and every change after (equal writes are quiet).</summary>
    public sealed class ReactiveProperty<T> : IReadOnlyReactiveProperty<T>, IDisposable
    {
        private readonly BehaviorSubject<T> m_subject;

        public ReactiveProperty(T initial) => m_subject = new BehaviorSubject<T>(initial);

        public T Value
        {
            get => m_subject.Value;
            set
            {
                if (System.Collections.Generic.EqualityComparer<T>.Default.Equals(m_subject.Value, value)) return;
                m_subject.OnNext(value);
            }
        }

        public bool HasValue => true;

        public IDisposable Subscribe(IObserver<T> observer) => m_subject.Subscribe(observer);

        /// <summary>Tells every subscriber the stream has ended; the last value stays readable.</summary>
        public void Complete() => m_subject.OnCompleted();

        public void Dispose() => m_subject.Dispose();
    }
}
