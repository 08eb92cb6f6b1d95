/*
 * Pins down how the Flux dispatcher registers callbacks, delivers an action to them and refuses
 * misuse. Most tests register named callbacks through Add, dispatch one Ping and compare the order
 * of names in a shared log. A callback may change registrations, wait for others or throw while a
 * delivery is running, and the tests fix what each of these does to the current delivery and to
 * the next. CountingStore also serves the middleware tests as a store that can be told to fail.
 */
using System;
using System.Collections.Generic;
using Ostrel.Arch.Flux;
using Xunit;

namespace Game.Tests.Core.Services.Flux
{
    public class FluxDispatcherTests
    {
        private sealed class Ping : IAction
        {
        }

        /// <summary>
        /// xUnit creates a new instance of the class for each test, so the log starts empty and the
        /// tokens start at ID_1.
        /// </summary>
        private readonly List<string> m_log = new();
        private readonly FluxDispatcher m_dispatcher = new(MiddlewareUtil.Default);
        private readonly Ping m_ping = new();

        /// <summary>
        /// Registers a callback that logs its name before running the body, so an entry marks the
        /// start of a callback and not its end. Returns the token that Uregister and WaitFor take.
        /// </summary>
        private string Add(string name, Action<IAction>? body = null)
            => m_dispatcher.Register(a =>
            {
                m_log.Add(name);
                body?.Invoke(a);
            });

        [Fact]
        public void CallbacksGetTokensAndRunOnceEachInRegistrationOrder()
        {
            IAction? seen = null;
            Assert.Equal("ID_1", Add("a", a => seen = a));
            Assert.Equal("ID_2", Add("b"));
            Assert.Equal("ID_3", Add("c"));
            Assert.Null(m_dispatcher.Dispatch(m_ping));
            Assert.Equal(new[] { "a", "b", "c" }, m_log);
            Assert.Same(m_ping, seen);
            Assert.False(m_dispatcher.isDispatching);
        }

        [Fact]
        public void OrderSurvivesRemovalsAndChangesDuringADeliveryWaitForTheNext()
        {
            string? added = null;
            Add("a");
            var b = Add("b");
            Add("c");
            m_dispatcher.Uregister(b);
            // Added after a removal, "d" must still run last and not take the place that "b" left.
            Add("d");
            m_dispatcher.Dispatch(m_ping);
            Assert.Equal(new[] { "a", "c", "d" }, m_log);

            m_log.Clear();
            var m = new FluxDispatcher(MiddlewareUtil.Default);
            // Declared before the lambda because the callback needs its own token; the variable is
            // read only during a delivery, when Register has already returned.
            string first = "";
            first = m.Register(_ =>
            {
                m_log.Add("first");
                // Removes itself and adds another callback in mid-delivery. The first delivery
                // still reaches "second" and leaves out "added"; the next one skips "first" and
                // runs both others.
                m.Uregister(first);
                added ??= m.Register(_ => m_log.Add("added"));
            });
            m.Register(_ => m_log.Add("second"));
            m.Dispatch(m_ping);
            Assert.Equal(new[] { "first", "second" }, m_log);
            m.Dispatch(m_ping);
            Assert.Equal(new[] { "first", "second", "second", "added" }, m_log);
            // Removing an unknown token is accepted silently, unlike waiting for one.
            m.Uregister("ID_99");
        }

        [Fact]
        public void WaitForRunsALaterCallbackFirstAndSkipsOnesAlreadyStarted()
        {
            string later = "";
            string own = "";
            Add("a");
            own = Add("b", _ =>
            {
                // Runs "c" inside this call. Its own token is skipped because "b" has already
                // started, and "c" waiting for "b" returns at once for the same reason, so the
                // circular wait ends and "b done" comes last.
                m_dispatcher.WaitFor(new[] { later, own });
                m_log.Add("b done");
            });
            later = Add("c", _ => m_dispatcher.WaitFor(new[] { own }));
            m_dispatcher.Dispatch(m_ping);
            Assert.Equal(new[] { "a", "b", "c", "b done" }, m_log);

            m_log.Clear();
            var x = new FluxDispatcher(MiddlewareUtil.Default);
            string y = "";
            x.Register(_ =>
            {
                x.WaitFor(new[] { y });
                m_log.Add("x");
            });
            y = x.Register(_ => m_log.Add("y"));
            x.Dispatch(m_ping);
            // The second delivery repeats the same order, which shows that the marks of who has
            // already run are cleared between deliveries.
            x.Dispatch(m_ping);
            Assert.Equal(new[] { "y", "x", "y", "x" }, m_log);
        }

        [Fact]
        public void WaitForAnUnknownTokenOrOutsideADeliveryIsRefused()
        {
            Add("a", _ => m_dispatcher.WaitFor(new[] { "ID_42" }));
            var e = Assert.Throws<InvalidOperationException>(() => m_dispatcher.Dispatch(m_ping));
            Assert.Contains("ID_42", e.Message, StringComparison.Ordinal);
            Assert.False(m_dispatcher.isDispatching);
            // ID_1 is a registered token here, so the refusal comes only from there being no
            // delivery in progress.
            Assert.Throws<InvalidOperationException>(() => m_dispatcher.WaitFor(new[] { "ID_1" }));
        }

        [Fact]
        public void ANestedDispatchIsRefusedAndAFailingCallbackEndsTheDelivery()
        {
            bool nested = true;
            Add("a", _ =>
            {
                Assert.True(m_dispatcher.isDispatching);
                // The inner Dispatch throws inside "a". The exception leaves the outer Dispatch
                // too, so "b" is not reached in that delivery.
                if (nested) m_dispatcher.Dispatch(m_ping);
            });
            Add("b");
            Assert.Throws<InvalidOperationException>(() => m_dispatcher.Dispatch(m_ping));
            Assert.False(m_dispatcher.isDispatching);
            Assert.Equal(new[] { "a" }, m_log);

            nested = false;
            // The dispatcher must work again after the failure: this delivery adds "a" and "b" to
            // the "a" already logged.
            m_dispatcher.Dispatch(m_ping);
            Assert.Equal(new[] { "a", "a", "b" }, m_log);
        }

        [Fact]
        public void NullArgumentsAreRefusedByName()
        {
            Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => m_dispatcher.Register(null!)).ParamName);
            Assert.Equal("dispatchToken", Assert.Throws<ArgumentNullException>(() => m_dispatcher.Uregister(null!)).ParamName);
            Assert.Equal("dispatchTokens", Assert.Throws<ArgumentNullException>(() => m_dispatcher.WaitFor(null!)).ParamName);
            Assert.Equal("payload", Assert.Throws<ArgumentNullException>(() => m_dispatcher.Dispatch(null!)).ParamName);
            Assert.Equal("dispatcher", Assert.Throws<ArgumentNullException>(() => new CountingStore(null!)).ParamName);
            Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => new ExceptionHandleMiddleware(null!)).ParamName);
            Assert.Equal("validator", Assert.Throws<ArgumentNullException>(() => new ValidatorMiddleware().Add(null!)).ParamName);
        }

        /// <summary>
        /// Serves only as an outer class, giving Load two levels of nesting for the type name test.
        /// </summary>
        private sealed class Items
        {
            public sealed class Load : IAction
            {
            }
        }

        [Fact]
        public void AnActionsFullTypeNamesItsOuterClasses()
        {
            // The name leaves out the namespace and joins the nested classes with dots, where
            // reflection would put a plus sign.
            Assert.Equal("FluxDispatcherTests.Items.Load", ActionHelpers.GetFullType(new Items.Load()));
            Assert.Equal("TopLevelAction", ActionHelpers.GetFullType(new TopLevelAction()));
        }

        /// <summary>
        /// A store that keeps the actions reaching Reduce. Passing the dispatcher to the base
        /// constructor is all it takes to receive them.
        /// </summary>
        internal sealed class CountingStore : FluxStore
        {
            public CountingStore(IDispatcher dispatcher)
                : base(dispatcher)
            {
            }

            public List<IAction> Seen { get; } = new();

            /// <summary>
            /// When set, Reduce throws this same instance, so a test can check identity and not
            /// just the type.
            /// </summary>
            public Exception? Throw { get; set; }

            protected override void Reduce(IAction action)
            {
                // Recorded before the throw, so a failing action is listed as well.
                Seen.Add(action);
                if (Throw is not null) throw Throw;
            }
        }
    }

    internal sealed class TopLevelAction : IAction
    {
    }
}
