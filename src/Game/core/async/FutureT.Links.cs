using System;

namespace Ostrel.Async
{
    public partial class Future<T>
    {
        // The commonest links are their own result futures (see IFutureLink): one object per link of a chain.

        /// <summary>The result of <see cref="Then(Action)"/> and <see cref="Then(Action{T})"/>.</summary>
        private sealed class ThenLink : Future<T>, IFutureLink<Future<T>>
        {
            private Action? m_onValue;
            private Action<T>? m_onValueWith;

            public ThenLink(Action? onValue, Action<T>? onValueWith)
            {
                m_onValue = onValue;
                m_onValueWith = onValueWith;
            }

            public void Continue(Future<T> source)
            {
                var onValue = m_onValue;
                var onValueWith = m_onValueWith;
                m_onValue = null;
                m_onValueWith = null;
                if (source.m_state == FutureState.Error)
                {
                    CompleteError(source.m_error);
                    return;
                }
                try
                {
                    if (onValue is not null) onValue();
                    else onValueWith!(source.m_value);
                    Complete(source.m_value);
                }
                catch (Exception e)
                {
                    FailOrLog(this, e);
                }
            }
        }

        /// <summary>The result of <see cref="Catch{TException}(Func{TException, T}, Predicate{TException})"/>.</summary>
        private sealed class CatchLink<TException> : Future<T>, IFutureLink<Future<T>>
            where TException : Exception
        {
            private Func<TException, T>? m_onException;
            private Predicate<TException>? m_test;
            private T m_recovered = default!;

            public CatchLink(Func<TException, T> onException, Predicate<TException>? test)
            {
                m_onException = onException;
                m_test = test;
            }

            public void Continue(Future<T> source)
            {
                var onException = m_onException!;
                var test = m_test;
                m_onException = null;
                m_test = null;
                if (!Matches(source, test, out var e))
                {
                    source.TransitTo(this);
                    return;
                }
                // The handler runs now; its value, or its own exception, arrives one tick later.
                try
                {
                    m_recovered = onException(e);
                    TimerDispatcher.Invoke(s_recover, this, null);
                }
                catch (Exception thrown)
                {
                    TimerDispatcher.Invoke(s_fail, this, thrown);
                }
            }

            private static readonly Action<object, object?> s_recover = static (f, _) =>
            {
                var link = (CatchLink<TException>)f;
                var value = link.m_recovered;
                link.m_recovered = default!;
                link.Complete(value);
            };
        }

        /// <summary>The plain future the conversion gives: it fails in the same pass, and succeeds one tick later.</summary>
        private sealed class PlainLink : Future, IFutureLink<Future<T>>
        {
            public void Continue(Future<T> source)
            {
                if (source.m_state == FutureState.Error) CompleteError(source.m_error);
                else TimerDispatcher.Invoke(Future.s_succeed, this, null);
            }
        }

        // One delegate for every typed future: a failure one tick later carries its future and error, so no closure.
        internal static readonly Action<object, object?> s_fail = static (f, e) => ((Future<T>)f).CompleteError((Exception?)e);
    }
}
