/*
 * Tests the middlewares through real dispatchers built with MiddlewareUtil.Combine. An action
 * enters the first middleware, each one decides whether to call the next, and the stores come
 * last; what the chain returns is the result of Dispatch. This lets a middleware stop an action,
 * replace the result or react once the stores are done. Small private types stand in for actions,
 * validators and sagas, and a shared log records the order in which they run.
 */
using System;
using System.Collections.Generic;
using Ostrel.Arch.Flux;
using Xunit;
using CountingStore = Game.Tests.Core.Services.Flux.FluxDispatcherTests.CountingStore;

namespace Game.Tests.Core.Services.Flux
{
    public class FluxMiddlewareTests
    {
        private sealed class Ping : IAction
        {
        }

        private sealed class Pong : IAction
        {
        }

        /// <summary>
        /// Keeps the dispatcher it is given and returns a recognisable value, so the test can check
        /// both what goes in and what comes back.
        /// </summary>
        private sealed class Thunk : IThunkAction
        {
            public IDispatcher? Given { get; private set; }

            public object? Invoke(IDispatcher dispatcher)
            {
                Given = dispatcher;
                return "thunk result";
            }
        }

        private sealed class Recorder : IMiddleware
        {
            private readonly string m_name;
            private readonly List<string> m_log;

            public Recorder(string name, List<string> log)
            {
                m_name = name;
                m_log = log;
            }

            /// <summary>
            /// The outer call runs when the chain is built and fixes next; the returned delegate
            /// runs for each action. Logging before next makes the log show the way inwards.
            /// </summary>
            public Middleware Apply(IMiddlewareContext context, Middleware next) => action =>
            {
                m_log.Add(m_name);
                return next(action);
            };
        }

        /// <summary>
        /// Rejects actions of type T with one fixed exception instance and accepts others by
        /// returning null. Being the same instance, it can be compared by reference.
        /// </summary>
        private sealed class Refuse<T> : IFluxValidator
        {
            public Exception Reason { get; } = new ArgumentException("refused");

            public Exception? Validate(IAction action) => action is T ? Reason : null;
        }

        private sealed class PingSaga : FluxSaga
        {
            public PingSaga(IDispatcher dispatcher, List<string> log)
                : base(dispatcher)
            {
                TakeEvery<Ping>(_ =>
                {
                    log.Add("saga ping");
                    // A nested Dispatch is refused during a delivery, so this works only because
                    // the saga runs after the stores have finished with Ping.
                    dispatcher.Dispatch(new Pong());
                });
                TakeEvery<Pong>(_ => log.Add("saga pong"));
            }
        }

        private readonly List<string> m_log = new();

        [Fact]
        public void CombinedMiddlewaresSeeAnActionFirstToLastThenTheStores()
        {
            var d = new FluxDispatcher(MiddlewareUtil.Combine(new Recorder("a", m_log), new Recorder("b", m_log)));
            d.Register(_ => m_log.Add("store"));
            d.Dispatch(new Ping());
            Assert.Equal(new[] { "a", "b", "store" }, m_log);
        }

        [Fact]
        public void AThunkRunsWithTheDispatcherAndReachesNoStore()
        {
            var d = new FluxDispatcher(MiddlewareUtil.Combine(new ThunkMiddleware()));
            var store = new CountingStore(d);
            var thunk = new Thunk();
            // The thunk's return value comes out of Dispatch, and the store sees nothing. The Ping
            // sent afterwards shows that ordinary actions still pass.
            Assert.Equal("thunk result", d.Dispatch(thunk));
            Assert.Same(d, thunk.Given);
            Assert.Empty(store.Seen);
            d.Dispatch(new Ping());
            Assert.IsType<Ping>(Assert.Single(store.Seen));
        }

        [Fact]
        public void ARejectedActionReachesNoStoreAndIsTheResult()
        {
            var rejected = new List<(IAction, Exception)>();
            var validator = new ValidatorMiddleware((a, e) => rejected.Add((a, e)));
            var refuse = new Refuse<Ping>();
            validator.Add(refuse);
            // Adding the same validator instance twice throws and does not register a second
            // check.
            Assert.Equal("validator already added", Assert.Throws<InvalidOperationException>(() => validator.Add(refuse)).Message);
            var d = new FluxDispatcher(MiddlewareUtil.Combine(validator));
            var store = new CountingStore(d);

            var ping = new Ping();
            // A rejection is returned, not thrown: Dispatch hands back the validator's own
            // exception, and the callback gets it together with the action.
            Assert.Same(refuse.Reason, d.Dispatch(ping));
            Assert.Empty(store.Seen);
            Assert.Equal(new[] { ((IAction)ping, refuse.Reason) }, rejected);
            // Refuse<Ping> lets Pong through, so the result is null and the store receives its
            // first action.
            Assert.Null(d.Dispatch(new Pong()));
            Assert.Single(store.Seen);

            // The callback is optional; without one the exception is still the result.
            var silent = new ValidatorMiddleware(null);
            silent.Add(new Refuse<Ping>());
            Assert.IsType<ArgumentException>(new FluxDispatcher(MiddlewareUtil.Combine(silent)).Dispatch(new Ping()));
        }

        [Fact]
        public void AStoresErrorBecomesTheHandlersResult()
        {
            var boom = new InvalidOperationException("boom");
            Exception? handled = null;
            // Whatever the handler returns replaces the result of Dispatch, and the exception goes
            // no further.
            var d = new FluxDispatcher(MiddlewareUtil.Combine(new ExceptionHandleMiddleware(e =>
            {
                handled = e;
                return "handled";
            })));
            var store = new CountingStore(d) { Throw = boom };
            Assert.Equal("handled", d.Dispatch(new Ping()));
            Assert.Same(boom, handled);
            Assert.False(d.isDispatching);

            var bare = new FluxDispatcher(MiddlewareUtil.Default);
            // The variable can be discarded because constructing the store already registers it
            // with the dispatcher.
            _ = new CountingStore(bare) { Throw = boom };
            // Without the handling middleware the store's exception reaches the caller as the same
            // object, not wrapped.
            Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => bare.Dispatch(new Ping())));
        }

        [Fact]
        public void SagasReactAfterTheStoresAndMayDispatch()
        {
            var sagas = new SagaMiddleware();
            var d = new FluxDispatcher(MiddlewareUtil.Combine(sagas));
            // The order of set-up is forced: the dispatcher needs the middleware, the saga needs
            // the dispatcher, and only then can the saga be run.
            sagas.Run(new PingSaga(d, m_log));
            d.Register(a => m_log.Add("store " + a.GetType().Name));
            Assert.Null(d.Dispatch(new Ping()));
            // The saga was started before the store callback was registered, yet the store comes
            // first. Pong then makes the same round, store and saga, from inside the saga's
            // reaction to Ping.
            Assert.Equal(new[] { "store Ping", "saga ping", "store Pong", "saga pong" }, m_log);
        }

        [Fact]
        public void TheLoggerPassesTheActionOnUnchanged()
        {
            Middleware next = _ => "next";
            var logger = new LoggerMiddleware();
            // Apply hands back the very delegate it was given, so the logger adds no step here and
            // a null context does no harm.
            Assert.Same(next, logger.Apply(null!, next));
            var d = new FluxDispatcher(MiddlewareUtil.Combine(logger));
            var store = new CountingStore(d);
            d.Dispatch(new Ping());
            Assert.Single(store.Seen);
        }
    }
}
