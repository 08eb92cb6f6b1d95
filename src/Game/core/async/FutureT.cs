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

        /// <summary>Passes this future's outcome on to <paramref name="future"/> when it has one; costs no allocation.</summary>
        internal void RegisterTransitTo(Future<T> future) => Register(future, FutureContinuations<Future<T>>.Kind.Transit);

        private void RunContinuations()
        {
            if (!m_continuations.Run(this, s_transit) && m_state == FutureState.Error) Future.OnUnobservedError(m_error!);
        }

        internal void RegisterContinuation(Action<Future<T>> continuation)
            => Register(continuation, FutureContinuations<Future<T>>.Kind.Action);

        internal void RegisterLink(IFutureLink<Future<T>> link) => Register(link, FutureContinuations<Future<T>>.Kind.Link);

        private void Register(object target, FutureContinuations<Future<T>>.Kind kind)
        {
            if (!isCompleted)
            {
                m_continuations.Add(target, kind);
                return;
            }
            // Never inline: one tick later. The posted call carries the continuation and this future, so no closure.
            TimerDispatcher.Invoke(kind switch
            {
                FutureContinuations<Future<T>>.Kind.Action => s_lateAction,
                FutureContinuations<Future<T>>.Kind.Link => s_lateLink,
                _ => s_lateTransit,
            }, this, target);
        }

        private static readonly Action<Future<T>, object> s_transit = static (source, target) => source.TransitTo((Future<T>)target);
        private static readonly Action<object, object?> s_lateAction = static (f, c) => ((Action<Future<T>>)c!)((Future<T>)f);
        private static readonly Action<object, object?> s_lateLink = static (f, c) => ((IFutureLink<Future<T>>)c!).Continue((Future<T>)f);
        private static readonly Action<object, object?> s_lateTransit = static (f, c) => ((Future<T>)f).TransitTo((Future<T>)c!);
    }
}
