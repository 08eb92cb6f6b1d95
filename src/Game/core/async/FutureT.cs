using System;
using System.Collections.Generic;

namespace Ostrel.Async
{
    /// <summary>
    /// A single-threaded promise that ends with a value of <typeparamref name="T"/> or an error. It is no subclass of
    /// <see cref="Future"/>; it converts implicitly into one that follows it.
    /// </summary>
    public partial class Future<T>
    {
        // The first continuation has a field of its own (most futures get exactly one); the list holds the rest.
        private Action<Future<T>>? m_first;
        private List<Action<Future<T>>>? m_continuations;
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
            var first = m_first;
            var rest = m_continuations;
            m_first = null;
            m_continuations = null;
            if (first is null)
            {
                if (m_state == FutureState.Error) Future.OnUnobservedError(m_error!);
                return;
            }
            // Nothing is caught: an exception leaves the completing call and stops the later continuations.
            first(this);
            if (rest is null) return;
            for (int i = 0; i < rest.Count; i++) rest[i](this);
        }

        internal void RegisterContinuation(Action<Future<T>> continuation)
        {
            if (!isCompleted)
            {
                if (m_first is null) m_first = continuation;
                else (m_continuations ??= new()).Add(continuation);
                return;
            }
            Timer.Run(() => continuation(this));
        }
    }
}
