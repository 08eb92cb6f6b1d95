using System;
using Stage;

namespace Ostrel.Async
{
    public partial class Future<T>
    {
        /// <summary>On success runs <paramref name="onValue"/> and passes the value on, both in the same pass.</summary>
        public Future<T> Then(Action onValue)
        {
            var result = new ThenLink(onValue, null);
            RegisterLink(result);
            return result;
        }

        /// <summary>On success runs <paramref name="onValue"/> with the value and passes the value on, both in the same pass.</summary>
        public Future<T> Then(Action<T> onValue)
        {
            var result = new ThenLink(null, onValue);
            RegisterLink(result);
            return result;
        }

        // The guard covers the result's own continuations too; once the result has succeeded their error can no
        // longer fail it, so it goes to the log rather than vanishing.
        private static void FailOrLog(Future<T> result, Exception e)
        {
            if (result.isCompleted) StageLog.Exception(e);
            else result.CompleteError(e);
        }

        /// <summary>On success follows the future <paramref name="onValue"/> gives.</summary>
        public Future Then(Func<Future> onValue)
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Future.Sync(onValue).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>On success follows the future <paramref name="onValue"/> gives for the value.</summary>
        public Future Then(Func<T, Future> onValue)
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Future.Sync(() => onValue(source.m_value)).RegisterTransitTo(result);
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
                else Future.Sync<U>(onValue).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>On success follows the typed future <paramref name="onValue"/> gives for the value.</summary>
        public Future<U> Then<U>(Func<T, Future<U>> onValue)
        {
            var result = new Future<U>();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
                else Future.Sync<U>(() => onValue(source.m_value)).RegisterTransitTo(result);
            });
            return result;
        }

        /// <summary>The source's outcome, unless <paramref name="timeout"/> unscaled seconds pass first; then the future <paramref name="onTimeout"/> gives.</summary>
        public Future<T> Timeout(float timeout, Func<Future<T>> onTimeout)
        {
            var race = new TimeoutRace(new Future<T>(), onTimeout, null);
            race.Start(this, timeout);
            return race.Result;
        }

        /// <summary>The source's outcome, unless <paramref name="timeout"/> unscaled seconds pass first; then the value <paramref name="onTimeout"/> gives.</summary>
        public Future<T> Timeout(float timeout, Func<T> onTimeout)
        {
            var race = new TimeoutRace(new Future<T>(), null, onTimeout);
            race.Start(this, timeout);
            return race.Result;
        }

        private sealed class TimeoutRace
        {
            private readonly Func<Future<T>>? m_onTimeoutFuture;
            private readonly Func<T>? m_onTimeoutValue;
            private bool m_handled;
            private Timer? m_timer;

            public TimeoutRace(Future<T> result, Func<Future<T>>? onTimeoutFuture, Func<T>? onTimeoutValue)
            {
                Result = result;
                m_onTimeoutFuture = onTimeoutFuture;
                m_onTimeoutValue = onTimeoutValue;
            }

            public Future<T> Result { get; }

            public void Start(Future<T> source, float timeout)
            {
                // The timer comes first, so a bad timeout raises before anything is registered on the source.
                m_timer = Timer.Delayed(timeout, OnTimer);
                source.RegisterContinuation(OnSource);
            }

            private void OnTimer()
            {
                if (m_handled) return;
                m_handled = true;
                var f = m_onTimeoutValue is not null ? Future.Sync<T>(m_onTimeoutValue) : Future.Sync<T>(m_onTimeoutFuture!);
                f.RegisterTransitTo(Result);
            }

            private void OnSource(Future<T> source)
            {
                if (m_handled) return;
                m_handled = true;
                m_timer!.Dispose();
                source.TransitTo(Result);
            }
        }

        /// <summary>After either outcome runs <paramref name="action"/>, then passes the source's outcome on (or the action's error).</summary>
        public Future<T> WhenComplete(Action action)
        {
            var result = new Future<T>();
            RegisterContinuation(source => Future.Sync(action).RegisterContinuation(g => Pass(source, g, result)));
            return result;
        }

        /// <summary>After either outcome waits for the future <paramref name="action"/> gives, then passes the source's outcome on (or that future's error).</summary>
        public Future<T> WhenComplete(Func<Future> action)
        {
            var result = new Future<T>();
            RegisterContinuation(source => Future.Sync(action).RegisterContinuation(g => Pass(source, g, result)));
            return result;
        }

        private static void Pass(Future<T> source, Future g, Future<T> result)
        {
            if (g.state == FutureState.Value) source.TransitTo(result);
            else result.CompleteError(g.error);
        }

        /// <summary>A plain future that follows this one: it fails in the same pass, and succeeds one tick later.</summary>
        public static implicit operator Future(Future<T> future)
        {
            var result = new PlainLink();
            future.RegisterLink(result);
            return result;
        }
    }
}
