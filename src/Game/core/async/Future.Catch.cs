using System;

namespace Ostrel.Async
{
    public partial class Future
    {
        // The kind is tested before the predicate, and the predicate is never called on a success. A predicate that
        // throws fails the result with its exception, which then also leaves the source's completion call.
        private static bool Matches<TException>(Future source, Future result, Predicate<TException>? test, out TException matched)
            where TException : Exception
        {
            matched = null!;
            if (source.m_state != FutureState.Error || source.m_error is not TException e) return false;
            if (test is not null)
            {
                bool ok;
                try
                {
                    ok = test(e);
                }
                catch (Exception thrown)
                {
                    result.CompleteError(thrown);
                    throw;
                }
                if (!ok) return false;
            }
            matched = e;
            return true;
        }

        private static void PassOn(Future source, Future result)
        {
            if (source.m_state == FutureState.Error) result.CompleteError(source.m_error);
            else result.Complete();
        }

        /// <summary>Handles an error of kind <typeparamref name="TException"/> with the future <paramref name="onException"/> gives.</summary>
        public Future CatchAsync<TException>(Func<TException, Future> onException, Predicate<TException>? test = null)
            where TException : Exception
            => Catch<TException>(onException, test);

        /// <summary>Handles a matching error with <paramref name="onException"/>; the result succeeds one tick later.</summary>
        // Every error is an Exception, so this is the kinded form for Exception.
        public Future Catch(Action<Exception> onException, Predicate<Exception>? test = null)
            => Catch<Exception>(onException, test);

        /// <summary>
        /// Handles a matching error with the typed future <paramref name="onException"/> gives; the result succeeds one
        /// tick after that future succeeds and fails as it fails. A success or an unmatched error passes on in the same pass.
        /// </summary>
        public Future Catch<U>(Func<Exception, Future<U>> onException, Predicate<Exception>? test = null)
        {
            var handled = new Future<U>();
            Future result = handled;
            RegisterContinuation(source =>
            {
                if (Matches(source, result, test, out var e)) Sync<U>(() => onException(e)).RegisterTransitTo(handled);
                else source.TransitTo(result);
            });
            return result;
        }

        /// <summary>Swallows an error of kind <typeparamref name="TException"/>: the result succeeds one tick later.</summary>
        public Future Catch<TException>() where TException : Exception
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (source.m_state == FutureState.Error && source.m_error is TException) Value().RegisterTransitTo(result);
                else source.TransitTo(result);
            });
            return result;
        }

        /// <summary>Handles a matching error of kind <typeparamref name="TException"/> with an action; the result succeeds one tick later.</summary>
        public Future Catch<TException>(Action<TException> onException, Predicate<TException>? test = null)
            where TException : Exception
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (Matches(source, result, test, out var e)) Sync(() => onException(e)).RegisterTransitTo(result);
                else PassOn(source, result);
            });
            return result;
        }

        /// <summary>Handles a matching error of kind <typeparamref name="TException"/> with the future <paramref name="onException"/> gives.</summary>
        public Future Catch<TException>(Func<TException, Future> onException, Predicate<TException>? test = null)
            where TException : Exception
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (Matches(source, result, test, out var e)) Sync(() => onException(e)).RegisterTransitTo(result);
                else PassOn(source, result);
            });
            return result;
        }
    }
}
