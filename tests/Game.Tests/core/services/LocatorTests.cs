/*
 * Pins down how Locator files, finds and drops services. A service is filed under the type
 * argument written in the call, either without a name or with one, and the two forms are kept
 * apart. The tests register FakeRouter instances under IFakeRouter and compare references, so they
 * check which instance comes back. Locator is reached through static calls, and several tests
 * register the same interface unnamed, which succeeds only when no earlier registration is left
 * over. Exception messages are compared whole.
 */
using System;
using System.Collections.Generic;
using Ostrel.Platform;
using Xunit;

namespace Game.Tests.Core.Services
{
    public interface IFakeRouter
    {
    }

    public sealed class FakeRouter : IFakeRouter
    {
    }

    public class LocatorTests : GameTest
    {
        [Fact]
        public void ServicesAreFiledUnderTheTypeNamedInTheCall()
        {
            var router = new FakeRouter();
            Locator.Register<IFakeRouter>(router);
            Assert.Same(router, Locator.Resolve<IFakeRouter>());
            Assert.Same(router, Locator.TryResolve<IFakeRouter>());
            // The instance held is a FakeRouter, but that class was never a type argument to
            // Register, so looking it up misses: TryResolve answers null where Resolve throws.
            Assert.Null(Locator.TryResolve<FakeRouter>());
            var e = Assert.Throws<InvalidOperationException>(() => Locator.Resolve<FakeRouter>());
            Assert.Equal("Service of type FakeRouter not registered", e.Message);
        }

        [Fact]
        public void RegisteringATypeTwiceFailsAndKeepsTheFirst()
        {
            var first = new FakeRouter();
            Locator.Register<IFakeRouter>(first);
            var e = Assert.Throws<InvalidOperationException>(() => Locator.Register<IFakeRouter>(new FakeRouter()));
            Assert.Equal("Service of type IFakeRouter already registered", e.Message);
            Assert.Same(first, Locator.Resolve<IFakeRouter>());

            // The unnamed entry does not count as a duplicate here, and the same instance may be
            // filed twice.
            Locator.Register<IFakeRouter>(first, "main");
            e = Assert.Throws<InvalidOperationException>(() => Locator.Register<IFakeRouter>(new FakeRouter(), "main"));
            Assert.Equal("Service of type IFakeRouter with name main already registered", e.Message);
            Assert.Same(first, Locator.Resolve<IFakeRouter>("main"));
        }

        [Fact]
        public void NamedAndUnnamedTablesAreIndependent()
        {
            var unnamed = new FakeRouter();
            var named = new FakeRouter();
            Locator.Register<IFakeRouter>(named, "Main");
            // Only the named entry exists at this point, and an unnamed lookup must not fall back
            // to it.
            Assert.Null(Locator.TryResolve<IFakeRouter>());
            Locator.Register<IFakeRouter>(unnamed);
            Assert.Same(unnamed, Locator.Resolve<IFakeRouter>());
            Assert.Same(named, Locator.Resolve<IFakeRouter>("Main"));
            // Names are matched by case: "Main" is registered, "main" is not.
            var e = Assert.Throws<InvalidOperationException>(() => Locator.Resolve<IFakeRouter>("main"));
            Assert.Equal("Service of type IFakeRouter with name main not registered", e.Message);
        }

        [Fact]
        public void AMissingNamedTypeHasTheMissingNameMessage()
        {
            // The message uses the short reflection name, so List<int> shows as List`1 without its
            // argument.
            var e = Assert.Throws<InvalidOperationException>(() => Locator.Resolve<List<int>>("x"));
            Assert.Equal("Service of type List`1 with name x not registered", e.Message);
            e = Assert.Throws<InvalidOperationException>(() => Locator.Unregister<IFakeRouter>("x"));
            Assert.Equal("Service of type IFakeRouter with name x not registered", e.Message);
        }

        [Fact]
        public void NullServicesResolveToNull()
        {
            Locator.Register<IFakeRouter>(null!);
            Locator.Register<IFakeRouter>(null!, "n");
            // Resolve throws for a missing entry but returns a stored null, so it has to test for
            // presence, not for null. TryResolve gives null in both cases.
            Assert.Null(Locator.Resolve<IFakeRouter>());
            Assert.Null(Locator.Resolve<IFakeRouter>("n"));
            Assert.Null(Locator.TryResolve<IFakeRouter>());
        }

        [Fact]
        public void UnregisterRemovesOnlyItsOwnForm()
        {
            var s = new FakeRouter();
            Locator.Register<IFakeRouter>(s);
            Locator.Register<IFakeRouter>(s, "a");
            Locator.Unregister<IFakeRouter>();
            Assert.Null(Locator.TryResolve<IFakeRouter>());
            Assert.Same(s, Locator.Resolve<IFakeRouter>("a"));
            // Removing an absent entry throws; it is not silently ignored.
            var e = Assert.Throws<InvalidOperationException>(() => Locator.Unregister<IFakeRouter>());
            Assert.Equal("Service of type IFakeRouter not registered", e.Message);
            Locator.Unregister<IFakeRouter>("a");
            Assert.Throws<InvalidOperationException>(() => Locator.Resolve<IFakeRouter>("a"));
            Locator.Register<IFakeRouter>(s, "a");
            Assert.Same(s, Locator.Resolve<IFakeRouter>("a"));
        }
    }
}
