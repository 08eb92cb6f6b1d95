using System;

namespace Ostrel.Async
{
    /// <summary>
    /// A single-threaded promise that ends with a value of <typeparamref name="T"/> or an error. It is no subclass of
    /// <see cref="Future"/>; it converts implicitly into one that follows it.
    /// </summary>
    public partial class Future<T>
    {
        private FutureContinuations<Future<T>> m_continuations;
        private FutureState m_state;
        private Exception? m_error;
        private T m_value = default!;

        internal Future()
        {
        }

        internal Future(FutureState state, Exception? ex, T value)
        {
            m_state = state;
            m_error = ex;
            m_value = value;
        }

        internal bool isCompleted => m_state != FutureState.Running;

        internal FutureState state => m_state;

        internal Exception? error => m_error;

        /// <summary>The value after a success; the default of <typeparamref name="T"/> otherwise.</summary>
        public T value => m_value;

        internal void Complete(T value)
        {
            if (isCompleted) return;
            m_state = FutureState.Value;
            m_value = value;
            RunContinuations();
        }

        internal void CompleteError(Exception? ex)
        {
            if (isCompleted) return;
            m_state = FutureState.Error;
            m_error = ex ?? new NullReferenceException();
            RunContinuations();
        }

        internal void TransitTo(Future<T> future)
        {
            if (m_state == FutureState.Error) future.CompleteError(m_error);
            else future.Complete(m_value);
        }

        internal void RegisterTransitTo(Future<T> future) => RegisterContinuation(future.TransitFrom);

        private void TransitFrom(Future<T> source) => source.TransitTo(this);

        private void RunContinuations()
        {
            if (!m_continuations.Run(this) && m_state == FutureState.Error) Future.OnUnobservedError(m_error!);
        }

        internal void RegisterContinuation(Action<Future<T>> continuation)
        {
            if (!isCompleted)
            {
                m_continuations.Add(continuation);
                return;
            }
            Timer.Run(() => continuation(this));
        }
    }
}
