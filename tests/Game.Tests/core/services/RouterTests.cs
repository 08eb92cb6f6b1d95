/*
 * Pins the exact order in which a scene router focuses, pauses, creates and destroys scenes as
 * they are pushed, unwound and replaced. Scenes, router hooks, factories and clean-up callbacks
 * append to one shared list of strings, so a single comparison covers the order of calls made on
 * different objects. A test moves the router and then calls Take, which returns the entries logged
 * since the last Take; entries left untaken show up in the next assertion. xunit builds a new
 * instance for each test, so list and router start empty.
 */
using System;
using System.Collections.Generic;
using Ostrel.Platform;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class RouterTests
    {
        private readonly List<string> m_log = new();
        private readonly TestRouter m_router;

        public RouterTests() => m_router = new TestRouter(m_log);

        private class Scene : IScene
        {
            private readonly List<string> m_log;

            public Scene(string name, List<string> log)
            {
                Name = name;
                m_log = log;
            }

            public string Name { get; }

            /// <summary>
            /// Stays Created whatever events arrive, so the expectations here rest on the logged
            /// events and not on a state that follows them.
            /// </summary>
            public SceneState sceneState => SceneState.Created;

            public void ApplySceneEvent(SceneEvent sceneEvent) => m_log.Add(Name + " " + sceneEvent);

            public override string ToString() => Name;
        }

        /// <summary>
        /// The stacked scenes need distinct types because the router finds an already stacked scene
        /// by its type, not by its name.
        /// </summary>
        private sealed class A : Scene
        {
            public A(List<string> log) : base("A", log) { }
        }

        private sealed class B : Scene
        {
            public B(List<string> log) : base("B", log) { }
        }

        private sealed class C : Scene
        {
            public C(List<string> log) : base("C", log) { }
        }

        /// <summary>
        /// Logs the router's hooks beside the scenes' own entries, which shows that a hook runs
        /// after the scene has received its event: "B Pause" comes before "OnPaused(B)".
        /// </summary>
        private sealed class TestRouter : Router<Scene>
        {
            private readonly List<string> m_log;

            public TestRouter(List<string> log) => m_log = log;

            protected override void OnCreated(Scene scene) => m_log.Add("OnCreated(" + scene + ")");

            protected override void OnDropped(Scene scene) => m_log.Add("OnDropped(" + scene + ")");

            protected override void OnPaused(Scene scene) => m_log.Add("OnPaused(" + scene + ")");

            protected override void OnResumed(Scene scene) => m_log.Add("OnResumed(" + scene + ")");
        }

        /// <summary>
        /// Nothing is logged until the router invokes the returned factory, so the place of "make
        /// B" in the log shows when the router builds the scene. T is inferred from the lambda and
        /// becomes the type the router stacks the scene under.
        /// </summary>
        private Func<T> Make<T>(Func<List<string>, T> ctor, string name) => () =>
        {
            m_log.Add("make " + name);
            return ctor(m_log);
        };

        private Action CleanUp(string name) => () => m_log.Add("cleanUp " + name);

        /// <summary>
        /// Copies before clearing, and clears rather than replaces the list, because the router and
        /// the scenes hold the same instance.
        /// </summary>
        private string[] Take()
        {
            var result = m_log.ToArray();
            m_log.Clear();
            return result;
        }

        [Fact]
        public void TheWorkedOrder()
        {
            m_router.SetScene(Make(l => new A(l), "A"), CleanUp("A"));
            Assert.Equal(new[] { "make A", "A Focus", "OnCreated(A)" }, Take());

            // Pushed with false, B joins A's layer: A only loses focus, and does so before B is
            // made.
            m_router.PushScene(Make(l => new B(l), "B"), false, CleanUp("B"));
            Assert.Equal(new[] { "A Unfocus", "make B", "B Focus", "OnCreated(B)" }, Take());

            // Pushed with true, C pauses the whole layer beneath it from the top down, B and then
            // A, and no Unfocus is sent.
            m_router.PushScene(Make(l => new C(l), "C"), true, CleanUp("C"));
            Assert.Equal(new[]
            {
                "B Pause", "OnPaused(B)", "A Pause", "OnPaused(A)", "make C", "C Focus", "OnCreated(C)",
            }, Take());
            Assert.Equal(typeof(C), m_router.activeSceneType);

            // Going back mirrors the push: C is destroyed, cleaned up and reported, then B and A
            // resume from the top down, and only the new top, B, gets Focus.
            var c = m_router.activeScene;
            Assert.True(m_router.RouteBack(c));
            Assert.Equal(new[]
            {
                "C Destroy", "cleanUp C", "OnDropped(C)", "B Resume", "OnResumed(B)", "A Resume", "OnResumed(A)", "B Focus",
            }, Take());

            // B never paused A, so A gets Focus without a Resume.
            Assert.True(m_router.RouteBack(m_router.activeScene));
            Assert.Equal(new[] { "B Destroy", "cleanUp B", "OnDropped(B)", "A Focus" }, Take());

            // A is the last scene left. The root is refused with false, without an event, and
            // stays active.
            var a = m_router.activeScene;
            Assert.False(m_router.RouteBack(a));
            Assert.Empty(Take());
            Assert.Same(a, m_router.activeScene);
            Assert.False(m_router.canRouteBack);
        }

        [Fact]
        public void AnOverlayPausesExactlyTheTopLayer()
        {
            m_router.SetScene(Make(l => new A(l), "A"));
            m_router.PushScene(Make(l => new B(l), "B"), true);
            m_router.PushScene(Make(l => new C(l), "C"), false);
            Take();
            // The top layer is B (which opened it) and C; A, beneath, stays as it was.
            m_router.PushScene(Make(l => new Scene("D", l), "D"), true);
            // A gets no second Pause, since it was already paused when B was pushed over it.
            Assert.Equal(new[] { "C Pause", "OnPaused(C)", "B Pause", "OnPaused(B)", "make D", "D Focus", "OnCreated(D)" }, Take());
        }

        [Fact]
        public void PushingOntoAnEmptyStackOnlyFocuses()
        {
            // With no scene beneath, neither Unfocus nor Pause comes before the factory.
            m_router.PushScene(Make(l => new A(l), "A"), false);
            Assert.Equal(new[] { "make A", "A Focus", "OnCreated(A)" }, Take());
        }

        [Fact]
        public void PushingAStackedTypeUnwindsToItAndMakesANewOne()
        {
            m_router.SetScene(Make(l => new A(l), "A"));
            m_router.PushScene(Make(l => new B(l), "B"), false, CleanUp("B"));
            var oldB = m_router.activeScene;
            m_router.PushScene(Make(l => new C(l), "C"), true, CleanUp("C"));
            Take();
            // The stack is A, B, C. C and then the old B are popped as if by going back, which
            // focuses A for a moment; the ordinary push then unfocuses A and makes the new B.
            m_router.PushScene(Make(l => new B(l), "B2"), false);
            Assert.Equal(new[]
            {
                "C Destroy", "cleanUp C", "OnDropped(C)", "B Resume", "OnResumed(B)", "A Resume", "OnResumed(A)", "B Focus",
                "B Destroy", "cleanUp B", "OnDropped(B)", "A Focus",
                "A Unfocus", "make B2", "B Focus", "OnCreated(B)",
            }, Take());
            Assert.NotSame(oldB, m_router.activeScene);
            Assert.True(m_router.canRouteBack);
        }

        [Fact]
        public void SetSceneUnwindsEverySceneThenPushesAFreshRoot()
        {
            m_router.SetScene(Make(l => new A(l), "A"), CleanUp("A"));
            m_router.PushScene(Make(l => new B(l), "B"), false, CleanUp("B"));
            Take();
            // Unwinding reaches the root too, so A is focused once before it is destroyed. C is
            // made only when the stack is empty.
            m_router.SetScene(Make(l => new C(l), "C"));
            Assert.Equal(new[]
            {
                "B Destroy", "cleanUp B", "OnDropped(B)", "A Focus",
                "A Destroy", "cleanUp A", "OnDropped(A)",
                "make C", "C Focus", "OnCreated(C)",
            }, Take());
            Assert.False(m_router.canRouteBack);
            Assert.Equal(typeof(C), m_router.activeSceneType);
        }

        [Fact]
        public void RouteBackRefusesNullTheRootAndScenesNotOnTop()
        {
            // The null check comes before any look at the stack: the router is still empty, yet
            // the error is about the argument. The message is matched by its start because .NET
            // appends the parameter name.
            var e = Assert.Throws<ArgumentNullException>(() => m_router.RouteBack(null!));
            Assert.Equal("scene", e.ParamName);
            Assert.StartsWith("Scene is null", e.Message, StringComparison.Ordinal);

            m_router.SetScene(Make(l => new A(l), "A"));
            var a = m_router.activeScene;
            Assert.False(m_router.RouteBack(a));
            m_router.PushScene(Make(l => new B(l), "B"), false);
            Take();
            // A is in the stack but beneath B, so the call is refused and logs nothing.
            Assert.False(m_router.RouteBack(a));
            Assert.Empty(Take());
        }

        [Fact]
        public void AnEmptyRouterHasNoActiveScene()
        {
            Assert.Throws<InvalidOperationException>(() => m_router.activeScene);
            Assert.Throws<InvalidOperationException>(() => m_router.activeSceneType);
            Assert.False(m_router.canRouteBack);
        }

        [Fact]
        public void AFailingFactoryKeepsTheUnfocusAndPushesNothing()
        {
            m_router.SetScene(Make(l => new A(l), "A"));
            Take();
            // Unfocus goes out before the factory runs and is not undone when it throws. The type
            // argument is written out because a lambda that only throws, or returns null, gives
            // nothing to infer it from.
            Assert.Throws<InvalidOperationException>(() => m_router.PushScene<B>(() => throw new InvalidOperationException("no"), false));
            Assert.Equal(new[] { "A Unfocus" }, Take());
            // A factory that returns null fails like one that throws, and A remains the active
            // scene.
            Assert.Throws<InvalidOperationException>(() => m_router.PushScene<B>(() => null!, false));
            Assert.Equal(typeof(A), m_router.activeSceneType);
            Assert.False(m_router.canRouteBack);
        }
    }
}
