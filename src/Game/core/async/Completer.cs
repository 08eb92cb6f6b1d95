using System;
using Stage;

namespace Ostrel.Async
{
    /// <summary>
    /// The write side of a <see cref="Future"/>. A completion is posted and takes effect at the dispatcher's next
    /// pass, so it may be requested from any thread; of two requested before that pass the first wins.
    /// </summary>
    public class Completer
    {
        private readonly Future m_future;

        public Completer()
        {
            m_future = new Future();
        }

        public Future future => m_future;

        public bool isCompleted => m_future.isCompleted;

        public void Complete()
        {
            if (m_future.isCompleted)
            {
                StageLog.Warning("Calling Complete must not be done more than once.");
                return;
            }
            Timer.Run(m_future.Complete);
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
