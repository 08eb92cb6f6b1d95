using System;

namespace Ostrel.Async
{
    public partial class Future<T>
    {
        // The kind is tested before the predicate; the predicate runs unguarded, so its exception leaves the
        // completing call and the result stays running. Every error is an Exception, so the forms without a kind
        // are the kinded forms for Exception. The two value forms differ in their guarded call: a handler's value
        // arrives one tick later, a handler's future is followed as it completes.

        /// <summary>Replaces a matching error by the handler's value (one tick later).</summary>
        public Future<T> Catch(Func<Exception, T> onException, Predicate<Exception>? test = null)
            => Catch<Exception>(onException, test);

        /// <summary>Replaces a matching error by the future the handler gives.</summary>
        public Future<T> Catch(Func<Exception, Future<T>> onException, Predicate<Exception>? test = null)
            => CatchAsync<Exception>(onException, test);

        /// <summary>Handles a matching error with an action; the result carries no value.</summary>
        public Future Catch(Action<Exception> onException, Predicate<Exception>? test = null)
            => Catch<Exception>(onException, test);

        /// <summary>As <see cref="Catch(Func{Exception, T}, Predicate{Exception})"/>, for errors of kind <typeparamref name="TException"/> only.</summary>
        public Future<T> Catch<TException>(Func<TException, T> onException, Predicate<TException>? test = null)
            where TException : Exception
        {
            var result = new CatchLink<TException>(onException, test);
            RegisterLink(result);
            return result;
        }

        /// <summary>As <see cref="Catch(Func{Exception, Future{T}}, Predicate{Exception})"/>, for errors of kind <typeparamref name="TException"/> only.</summary>
        public Future<T> CatchAsync<TException>(Func<TException, Future<T>> onException, Predicate<TException>? test = null)
            where TException : Exception
        {
            var result = new Future<T>();
            RegisterContinuation(source =>
            {
                if (Matches(source, test, out var e)) Future.Sync<T>(() => onException(e)).RegisterTransitTo(result);
                else source.TransitTo(result);
            });
            return result;
        }

        /// <summary>As <see cref="Catch(Action{Exception}, Predicate{Exception})"/>, for errors of kind <typeparamref name="TException"/> only.</summary>
        public Future Catch<TException>(Action<TException> onException, Predicate<TException>? test = null)
            where TException : Exception
        {
            var result = new Future();
            RegisterContinuation(source =>
            {
                if (Matches(source, test, out var e))
                    Future.Sync(() => onException(e)).RegisterTransitTo(result);
                else if (source.m_state == FutureState.Error)
                    result.CompleteError(source.m_error);
                else
                    result.Complete();
            });
            return result;
        }

        private static bool Matches<TException>(Future<T> source, Predicate<TException>? test, out TException matched)
            where TException : Exception
        {
            if (source.m_state == FutureState.Error && source.m_error is TException e && (test is null || test(e)))
            {
                matched = e;
                return true;
            }
            matched = null!;
            return false;
        }
    }
}
