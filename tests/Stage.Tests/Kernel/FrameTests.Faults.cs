/*
 * Checks that errors and changes made in the middle of a callback stay local: one routine,
 * component or listener may fail while the rest of the frame carries on. The tests share m_calls,
 * Add and Waiter with the other half of this partial class. Most arrange a fault inside a
 * callback, run a frame or call directly, and then look at the logged exceptions, the order of
 * calls or what is destroyed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Xunit;

namespace Stage.Tests.Kernel
{
    /// <summary>What a frame survives: a throwing wait or listener, components changed or removed inside callbacks, objects joining a tree marked for destruction.</summary>
    public partial class FrameTests
    {
        [Fact]
        public void AThrowingWaitEndsItsRoutineAloneAndTheFrameGoesOn()
        {
            var w = new SceneObject().AddComponent<Waiter>();
            var late = Add(new SceneObject("late"), "l");
            var bad = w.StartRoutine(w.Throwing());
            w.StartRoutine(w.Counting());
            Frames(3);
            // A routine that ends by throwing counts as done, just like one that ran out.
            Assert.True(bad.IsDone);
            // Counting runs to its first yield when it is started, which makes one tick, and each
            // of the three frames adds another.
            Assert.Equal(4, w.Ticks);
            Assert.Equal(3, m_calls.FindAll(c => c == "l:late").Count); // late update still ran every frame
            // A single entry after three frames shows that the failed wait is dropped and not
            // tried again.
            Assert.Equal("bad wait", Assert.Single(Log.OfKind(LogKind.Exception)).Exception!.Message);
        }

        /// <summary>
        /// Lets a test run any action from inside the disabled or destroyed callback, while the
        /// object is still being taken apart.
        /// </summary>
        private sealed class Meddler : Script
        {
            public Action? OnDisabledDo;
            public Action? OnDestroyedDo;
            protected override void OnDisabled() => OnDisabledDo?.Invoke();
            protected override void OnDestroyed() => OnDestroyedDo?.Invoke();
        }

        [Fact]
        public void CallbacksMayChangeComponentsWhileTheirObjectIsDestroyed()
        {
            var obj = new SceneObject("busy");
            var first = obj.AddComponent<Meddler>();
            var sibling = obj.AddComponent<Meddler>();
            // The two hooks change the component list both ways during teardown: one removes a
            // sibling, the other adds a component.
            first.OnDisabledDo = () => StageObject.DestroyImmediate(sibling);
            first.OnDestroyedDo = () => obj.AddComponent<Meddler>();
            StageObject.Destroy(obj);
            Frames(1);
            Assert.True(obj.IsDestroyed);
            Assert.True(first.IsDestroyed && sibling.IsDestroyed);
            Assert.Empty(Log.OfKind(LogKind.Exception));
            Frames(1);
        }

        [Fact]
        public void RemovingOneComponentNeverDropsAnother()
        {
            var obj = new SceneObject("three");
            var a = obj.AddComponent<Meddler>();
            var b = obj.AddComponent<Meddler>();
            var c = obj.AddComponent<Meddler>();
            // With a, b and c in a list, b stands at 1. Once its callback has removed a, position
            // 1 holds c, so removing by a position remembered from before would drop c.
            b.OnDestroyedDo = () => StageObject.DestroyImmediate(a);
            StageObject.DestroyImmediate(b);
            Assert.True(a.IsDestroyed && b.IsDestroyed);
            Assert.False(c.IsDestroyed);
            Assert.Contains(c, obj.Components);
        }

        [Fact]
        public void WhatJoinsAMarkedTreeGetsNoFrameCallbacks()
        {
            var parent = new SceneObject("p");
            Frames(1);
            StageObject.Destroy(parent);
            var child = new SceneObject("c");
            var r = Add(child, "c");
            child.Transform.SetParent(parent.Transform);
            var late = Add(parent, "added");
            // Clears what was recorded while the tree was put together, so that only the next
            // frame is compared.
            m_calls.Clear();
            Frames(1);
            // No fixed, update or gui entry for either one, and both disabled callbacks come
            // before the first destroyed one.
            Assert.Equal(new[] { "c:disabled", "added:disabled", "c:destroyed", "added:destroyed" }, m_calls);
        }

        [Fact]
        public void AThrowingLogListenerKeepsNeitherTheCallerNorTheOtherListenersFromTheEntry()
        {
            LogMessageHandler bad = (_, _, _) => throw new InvalidOperationException("listener");
            var seen = new List<string>();
            Action<LogEntry> good = e => seen.Add(e.Message);
            StageLog.MessageLogged += bad;
            StageLog.EntryLogged += good;
            // The events belong to StageLog itself and not to this test's world, so listeners left
            // behind would also hear other tests.
            try
            {
                StageLog.Log("one");
                StageLog.Log("two");
            }
            finally
            {
                StageLog.MessageLogged -= bad;
                StageLog.EntryLogged -= good;
            }
            // The second message shows that logging goes on after a listener has thrown.
            Assert.Equal(new[] { "one", "two" }, seen);
        }

        [Fact]
        public void AThrowingEventListenerReachesTheErrorPolicyAndTheOthersStillRun()
        {
            var errors = new List<Exception>();
            World.UnhandledException += errors.Add;
            var clicked = new WiredEvent();
            int after = 0;
            // The throwing listener is added first, so the counter is reached only if Invoke goes
            // on past the exception.
            clicked.AddListener(() => throw new InvalidOperationException("listener"));
            clicked.AddListener(() => after++);
            clicked.Invoke();
            Assert.Equal(1, after);
            Assert.Equal("listener", Assert.Single(errors).Message);
        }
    }
}
