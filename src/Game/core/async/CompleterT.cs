using System;
using System.Threading;
using Stage;

namespace Ostrel.Async
{
    /// <summary>The write side of a <see cref="Future{T}"/>; completions are posted, as for <see cref="Completer"/>.</summary>
    public class Completer<T>
    {
        private readonly Future<T> m_future;

        // The first completion requested, kept here until its pass: 0 none yet, 1 taken (any thread may try).
        private int m_requested;
        private T m_requestedValue = default!;
        private Exception? m_requestedError;
        private bool m_requestedFailure;

        public Completer()
        {
            m_future = new Future<T>();
        }

        public Future<T> future => m_future;

        public bool isCompleted => m_future.isCompleted;

        public void Complete(T value)
        {
            if (m_future.isCompleted)
            {
                StageLog.Warning("Calling Complete must not be done more than once.");
                return;
            }
            if (Interlocked.CompareExchange(ref m_requested, 1, 0) != 0) return;
            m_requestedValue = value;
            TimerDispatcher.Invoke(s_apply, this, null);
        }

        public void CompleteException(Exception? exception)
        {
            if (m_future.isCompleted)
            {
                StageLog.Warning("Calling CompleteError must not be done more than once.");
                return;
            }
            if (Interlocked.CompareExchange(ref m_requested, 1, 0) != 0) return;
            m_requestedError = exception;
            m_requestedFailure = true;
            TimerDispatcher.Invoke(s_apply, this, null);
        }

        // One delegate for every completer: the posted call carries the completer, so a completion allocates nothing.
        private static readonly Action<object, object?> s_apply = static (c, _) => ((Completer<T>)c).Apply();

        private void Apply()
        {
            if (m_requestedFailure) m_future.CompleteError(m_requestedError);
            else m_future.Complete(m_requestedValue);
        }
    }
}
