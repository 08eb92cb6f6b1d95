using System;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>The result of <see cref="Then(Action)"/>: it succeeds, or fails with the action's error, one tick later.</summary>
        private sealed class ThenLink : Future, IFutureLink<Future>
        {
            private Action? m_onValue;

            public ThenLink(Action onValue) => m_onValue = onValue;

            public void Continue(Future source)
            {
                var onValue = m_onValue!;
                m_onValue = null;
                if (source.m_state == FutureState.Error)
                {
                    CompleteError(source.m_error);
                    return;
                }
                Exception? failure = null;
                try
                {
                    onValue();
                }
                catch (Exception e)
                {
                    failure = e;
                }
                if (failure is null) TimerDispatcher.Invoke(s_succeed, this, null);
                else TimerDispatcher.Invoke(s_fail, this, failure);
            }
        }

        // One delegate each for every future: a completion one tick later carries its future, so it allocates nothing.
        internal static readonly Action<object, object?> s_succeed = static (f, _) => ((Future)f).Complete();
        private static readonly Action<object, object?> s_fail = static (f, e) => ((Future)f).CompleteError((Exception?)e);
    }
}
