using System;
using Stage;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>Fails with a new <typeparamref name="TException"/> one tick later when <paramref name="predicate"/> holds; otherwise succeeds one tick later.</summary>
        public Future ThrowIf<TException>(Func<bool> predicate) where TException : Exception, new()
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Sync(() => predicate() ? Error(new TException()) : Value()).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>On success runs <paramref name="onValue"/>; the result succeeds one tick later (unlike the typed form).</summary>
        public Future Then(Action onValue)
        {
            var result = new ThenLink(onValue);
            RegisterLink(result);
            return result;
        }

        /// <summary>On success follows the future <paramref name="onValue"/> gives.</summary>
        public Future Then(Func<Future> onValue)
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Sync(onValue).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>On success follows the typed future <paramref name="onValue"/> gives.</summary>
        public Future<U> Then<U>(Func<Future<U>> onValue)
        {
            var result = new Future<U>();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Sync<U>(onValue).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>The source's outcome, unless <paramref name="timeout"/> unscaled seconds pass first; then <paramref name="onTimeout"/> runs and the result succeeds one tick later.</summary>
        public Future Timeout(float timeout, Action onTimeout)
        {
            var race = new TimeoutRace(new Future(), onTimeout, null);
            race.Start(this, timeout);
            return race.Result;
        }

        /// <summary>The source's outcome, unless <paramref name="timeout"/> unscaled seconds pass first; then the future <paramref name="onTimeout"/> gives.</summary>
        public Future Timeout(float timeout, Func<Future> onTimeout)
        {
            var race = new TimeoutRace(new Future(), null, onTimeout);
            race.Start(this, timeout);
            return race.Result;
        }

        private sealed class TimeoutRace
        {
            private readonly Action? m_onTimeoutAction;
            private readonly Func<Future>? m_onTimeoutFuture;
            private bool m_handled;
            private Timer? m_timer;

            public TimeoutRace(Future result, Action? onTimeoutAction, Func<Future>? onTimeoutFuture)
            {
                Result = result;
                m_onTimeoutAction = onTimeoutAction;
                m_onTimeoutFuture = onTimeoutFuture;
            }

            public Future Result { get; }

            public void Start(Future source, float timeout)
            {
                // The timer comes first, so a bad timeout raises before anything is registered on the source.
                m_timer = Timer.Delayed(timeout, OnTimer);
                source.RegisterContinuation(OnSource);
            }

            private void OnTimer()
            {
                if (m_handled) return;
                m_handled = true;
                var f = m_onTimeoutFuture is not null ? Sync(m_onTimeoutFuture) : Sync(m_onTimeoutAction!);
                f.RegisterTransitTo(Result);
            }

            private void OnSource(Future source)
            {
                if (m_handled) return;
                m_handled = true;
                m_timer!.Dispose();
                source.TransitTo(Result);
            }
        }

        /// <summary>After either outcome runs <paramref name="action"/>; one tick later passes the source's outcome on (or the action's error).</summary>
        public Future WhenComplete(Action action)
        {
            var result = new Future();
            RegisterContinuation(source => Sync(action).RegisterContinuation(g => PassAfter(source, g, result)));
            return result;
        }

        /// <summary>After either outcome waits for the future <paramref name="action"/> gives, then passes the source's outcome on (or that future's error).</summary>
        public Future WhenComplete(Func<Future> action)
        {
            var result = new Future();
            RegisterContinuation(source => Sync(action).RegisterContinuation(g => PassAfter(source, g, result)));
            return result;
        }

        private static void PassAfter(Future source, Future g, Future result)
        {
            if (g.m_state == FutureState.Value) source.TransitTo(result);
            else result.CompleteError(g.m_error);
        }

        /// <summary>Completes a loop's result; an error escaping the result's own continuations cannot fail it any more, so it is logged.</summary>
        private static void CompleteLogged(Future result)
        {
            try
            {
                result.Complete();
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }
    }
}
