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
            if (!m_continuations.Run(this, s_transit) && m_state == FutureState.Error) OnUnobservedError(m_error!);
        }

        internal void RegisterContinuation(Action<Future> continuation)
            => Register(continuation, FutureContinuations<Future>.Kind.Action);

        internal void RegisterLink(IFutureLink<Future> link) => Register(link, FutureContinuations<Future>.Kind.Link);

        /// <summary>Copies this finished future's outcome into <paramref name="future"/> now.</summary>
        internal void TransitTo(Future future)
        {
            if (m_state != FutureState.Value) future.CompleteError(m_error);
            else future.Complete();
        }

        /// <summary>Passes this future's outcome on to <paramref name="future"/> when it has one; costs no allocation.</summary>
        internal void RegisterTransitTo(Future future) => Register(future, FutureContinuations<Future>.Kind.Transit);

        private void Register(object target, FutureContinuations<Future>.Kind kind)
        {
            if (!isCompleted)
            {
                m_continuations.Add(target, kind);
                return;
            }
            // Never inline: one tick later. The posted call carries the continuation and this future, so no closure.
            TimerDispatcher.Invoke(kind switch
            {
                FutureContinuations<Future>.Kind.Action => s_lateAction,
                FutureContinuations<Future>.Kind.Link => s_lateLink,
                _ => s_lateTransit,
            }, this, target);
        }

        private static readonly Action<Future, object> s_transit = static (source, target) => source.TransitTo((Future)target);
        private static readonly Action<object, object?> s_lateAction = static (f, c) => ((Action<Future>)c!)((Future)f);
        private static readonly Action<object, object?> s_lateLink = static (f, c) => ((IFutureLink<Future>)c!).Continue((Future)f);
        private static readonly Action<object, object?> s_lateTransit = static (f, c) => ((Future)f).TransitTo((Future)c!);

        internal static void OnUnobservedError(Exception error)
        {
            var handlers = UnobservedError;
            if (handlers is not null) handlers(error);
            else StageLog.Exception(error);
        }

        static Future() => TestResets.Register(ResetForTests);

        /// <summary>Drops every unobserved-error handler; for tests.</summary>
        internal static void ResetForTests() => UnobservedError = null;
    }
}
