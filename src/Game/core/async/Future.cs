using System;
using Stage;

namespace Ostrel.Async
{
    /// <summary>
    /// A single-threaded promise without a value: running, succeeded, or failed with an exception. Continuations
    /// added while it runs are called inline at its completion; ones added after it finished run one tick later.
    /// </summary>
    public partial class Future
    {
        /// <summary>Receives every failure that happened with no continuation to see it; without a handler it is logged.</summary>
        public static event UnobservedFutureError? UnobservedError;

        private FutureContinuations<Future> m_continuations;
        private FutureState m_state;
        private Exception? m_error;

        internal Future()
        {
        }

        internal Future(FutureState state, Exception? error)
        {
            m_state = state;
            m_error = error;
        }

        internal bool isCompleted => m_state != FutureState.Running;

        internal FutureState state => m_state;

        internal Exception? error => m_error;

        internal void Complete()
        {
            if (isCompleted) return;
            m_state = FutureState.Value;
            RunContinuations();
        }

        internal void CompleteError(Exception? ex)
        {
            if (isCompleted) return;
            m_state = FutureState.Error;
            m_error = ex ?? new NullReferenceException();
            RunContinuations();
        }

        private void RunContinuations()
        {
            if (!m_continuations.Run(this) && m_state == FutureState.Error) OnUnobservedError(m_error!);
        }

        internal void RegisterContinuation(Action<Future> continuation)
        {
            if (!isCompleted)
            {
                m_continuations.Add(continuation);
                return;
            }
            Timer.Run(() => continuation(this));
        }

        /// <summary>Copies this finished future's outcome into <paramref name="future"/> now.</summary>
        internal void TransitTo(Future future)
        {
            if (m_state != FutureState.Value) future.CompleteError(m_error);
            else future.Complete();
        }

        internal void RegisterTransitTo(Future future) => RegisterContinuation(future.TransitFrom);

        // Bound to the target, so following costs one delegate and no closure.
        private void TransitFrom(Future source) => source.TransitTo(this);

        internal static void OnUnobservedError(Exception error)
        {
            var handlers = UnobservedError;
            if (handlers is not null) handlers(error);
            else StageLog.Exception(error);
        }

        /// <summary>Drops every unobserved-error handler; for tests.</summary>
        internal static void ResetForTests() => UnobservedError = null;
    }
}
