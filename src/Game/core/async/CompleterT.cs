using System;
using Stage;

namespace Ostrel.Async
{
    /// <summary>The write side of a <see cref="Future{T}"/>; completions are posted, as for <see cref="Completer"/>.</summary>
    public class Completer<T>
    {
        private readonly Future<T> m_future;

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
            var future = m_future;
            Timer.Run(() => future.Complete(value));
        }

        public void CompleteException(Exception? exception)
        {
            if (m_future.isCompleted)
            {
                StageLog.Warning("Calling CompleteError must not be done more than once.");
                return;
            }
            var future = m_future;
            Timer.Run(() => future.CompleteError(exception));
        }
    }
}
