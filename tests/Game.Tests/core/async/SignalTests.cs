using System;
using System.Collections.Generic;
using Ostrel.Signals;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class SignalTests
    {
        private readonly List<string> m_calls = new();

        private Slot Recorder(string name) => _ => m_calls.Add(name);

        private sealed class Listener
        {
            public int Count;
            public void OnSignal(object?[] args) => Count++;
        }

        [Fact]
        public void NewSignalHasNoSlotsAndTheFirstEmitFixesTheCount()
        {
            var s = new Signal();
            Assert.False(s.hasSlots);
            s.Emit("x");
            Assert.Equal(1, s.ArgsCount);
            Assert.Equal(0, s.SlotArrayLength);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-3)]
        public void CapacityMustBePositive(int capacity)
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Signal(capacity));
            Assert.Equal("capacity", e.ParamName);
            Assert.Equal(capacity, e.ActualValue);
            Assert.StartsWith("Capacity must be greater than zero", e.Message, StringComparison.Ordinal);
        }

        [Fact]
        public void NullArgumentsAreRejectedExceptByDisconnect()
        {
            var s = new Signal();
            Assert.Equal("slot", Assert.Throws<ArgumentNullException>(() => s.Connect(null!)).ParamName);
            Assert.Equal("slot", Assert.Throws<ArgumentNullException>(() => s.HasSlot(null!)).ParamName);
            Assert.Equal("args", Assert.Throws<ArgumentNullException>(() => s.Emit((object?[])null!)).ParamName);
            Assert.False(s.Disconnect(null!));
        }

        [Fact]
        public void SlotsMadeAgainFromTheSameObjectAndMethodAreEqual()
        {
            var s = new Signal();
            var listener = new Listener();
            Assert.True(s.Connect(listener.OnSignal));
            Assert.False(s.Connect(listener.OnSignal));
            Assert.True(s.HasSlot(listener.OnSignal));
            Assert.False(s.HasSlot(new Listener().OnSignal));
            s.Emit();
            Assert.True(s.Disconnect(listener.OnSignal));
            s.Emit();
            Assert.Equal(1, listener.Count);
            Assert.False(s.hasSlots);
        }

        [Theory]
        [InlineData(0, false, 0)]
        [InlineData(-5, true, 3)]
        [InlineData(-1, true, 3)]
        [InlineData(2, true, 2)]
        public void CountedConnections(int calls, bool connected, int expectedCalls)
        {
            var s = new Signal();
            var listener = new Listener();
            Assert.Equal(connected, s.Connect(listener.OnSignal, calls));
            for (int i = 0; i < 3; i++) s.Emit();
            Assert.Equal(expectedCalls, listener.Count);
            Assert.Equal(calls < 0, s.hasSlots);
        }

        [Fact]
        public void ConnectOnceIsSpentByTheFirstEmit()
        {
            var s = new Signal();
            var listener = new Listener();
            Assert.True(s.ConnectOnce(listener.OnSignal));
            s.Emit(1);
            Assert.False(s.HasSlot(listener.OnSignal));
            Assert.False(s.hasSlots);
            s.Emit(2);
            Assert.Equal(1, listener.Count);
        }

        [Fact]
        public void ExistingEntryKeepsItsCountOnASecondConnect()
        {
            var s = new Signal();
            var listener = new Listener();
            s.Connect(listener.OnSignal, 1);
            Assert.False(s.Connect(listener.OnSignal));
            s.Emit();
            s.Emit();
            Assert.Equal(1, listener.Count);
        }

        [Fact]
        public void TheArrayDoublesWhenFullAndCallsFollowConnectionOrder()
        {
            var s = new Signal();
            foreach (var name in new[] { "a", "b", "c", "d" }) s.Connect(Recorder(name));
            Assert.Equal(4, s.SlotArrayLength);
            s.Connect(Recorder("e"));
            Assert.Equal(8, s.SlotArrayLength);
            s.Emit();
            Assert.Equal(new[] { "a", "b", "c", "d", "e" }, m_calls);
        }

        [Fact]
        public void DisconnectInsideASlotSkipsTheFreedSlotAndCompactsInOrder()
        {
            var s = new Signal();
            var b = Recorder("B");
            s.Connect(_ =>
            {
                m_calls.Add("A");
                s.Disconnect(b);
            });
            s.Connect(b);
            s.Connect(Recorder("C"));
            s.Emit();
            Assert.Equal(new[] { "A", "C" }, m_calls);
            m_calls.Clear();
            s.Emit();
            Assert.Equal(new[] { "A", "C" }, m_calls);
            Assert.False(s.HasSlot(b));
        }

        [Fact]
        public void CompactionKeepsEverySlotAfterTheHoleInOrder()
        {
            var s = new Signal();
            var b = Recorder("B");
            s.Connect(Recorder("A"));
            s.Connect(b);
            s.Connect(Recorder("C"));
            s.Connect(Recorder("D"));
            Assert.True(s.Disconnect(b));
            // The first emit compacts at its end; the second runs over the compacted entries.
            s.Emit();
            s.Emit();
            Assert.Equal(new[] { "A", "C", "D", "A", "C", "D" }, m_calls);
        }

        [Fact]
        public void DisconnectOfASlotNeverConnectedChangesNothing()
        {
            var s = new Signal();
            var a = Recorder("A");
            Assert.False(s.Disconnect(a));
            Assert.False(s.hasSlots);
            s.Connect(a);
            Assert.False(s.Disconnect(Recorder("never")));
            Assert.True(s.hasSlots);
            Assert.True(s.Disconnect(a));
            Assert.False(s.hasSlots);
            Assert.False(s.Disconnect(a));
            Assert.False(s.hasSlots);
        }

        [Fact]
        public void AOnceSlotReconnectingItselfIsCalledByTheNextEmit()
        {
            var s = new Signal();
            int calls = 0;
            Slot? self = null;
            self = _ =>
            {
                calls++;
                Assert.True(s.ConnectOnce(self!));
            };
            s.ConnectOnce(self);
            s.Emit();
            Assert.Equal(1, calls);
            Assert.True(s.HasSlot(self));
            s.Emit();
            Assert.Equal(2, calls);
        }

        [Theory]
        [InlineData(0, 1)]
        [InlineData(1, 0)]
        [InlineData(2, 3)]
        [InlineData(3, 2)]
        public void TheArgumentCountNeverChanges(int first, int second)
        {
            var s = new Signal();
            var listener = new Listener();
            s.Connect(listener.OnSignal);
            EmitWith(s, first);
            var e = Assert.Throws<InvalidOperationException>(() => EmitWith(s, second));
            Assert.Equal("The signal must always be emitted with the same number of arguments. The current number "
                + second + ", but the previous emit has " + first + " arguments", e.Message);
            Assert.Equal(1, listener.Count);
            s.DisconnectAll();
            Assert.Throws<InvalidOperationException>(() => s.Emit(new object?[second]));
        }

        private static void EmitWith(Signal s, int count)
        {
            switch (count)
            {
                case 0: s.Emit(); break;
                case 1: s.Emit("a"); break;
                case 2: s.Emit("a", "b"); break;
                default: s.Emit("a", "b", "c"); break;
            }
        }

        [Fact]
        public void AnArrayEmitFixesTheCountAndLaterEmitsUseTheSignalsOwnBuffer()
        {
            var s = new Signal();
            var seen = new List<object?[]>();
            s.Connect(args => seen.Add(args));
            var mine = new object?[] { 1, 2 };
            s.Emit(mine);
            s.Emit("a", "b");
            s.Emit("c", "d");
            Assert.Same(mine, seen[0]);
            Assert.NotSame(mine, seen[1]);
            Assert.Same(seen[1], seen[2]);
            Assert.Equal(new object?[] { 1, 2 }, mine);
        }

        [Fact]
        public void AKeptArgumentArrayIsClearedAfterTheEmit()
        {
            var s = new Signal();
            object?[]? kept = null;
            object?[]? during = null;
            s.Connect(args =>
            {
                kept = args;
                during = (object?[])args.Clone();
            });
            s.Emit("a", 2, null);
            Assert.Equal(new object?[] { "a", 2, null }, during);
            Assert.Equal(new object?[] { null, null, null }, kept);
        }

        [Fact]
        public void AThrowingSlotEndsTheEmitAndLeavesTheCleanUpToTheNextEmit()
        {
            var s = new Signal();
            object?[]? kept = null;
            var once = new Listener();
            s.ConnectOnce(once.OnSignal);
            s.Connect(args =>
            {
                kept = args;
                throw new InvalidOperationException("boom");
            }, 1);
            s.Connect(Recorder("after"));
            Assert.Throws<InvalidOperationException>(() => s.Emit("x"));
            Assert.Empty(m_calls);
            Assert.Equal("x", kept![0]);
            Assert.True(s.hasSlots);
            s.Emit("y");
            Assert.Equal(new[] { "after" }, m_calls);
            Assert.Equal(1, once.Count);
            s.Emit("z");
            Assert.Equal(new[] { "after", "after" }, m_calls);
        }

        [Fact]
        public void DisconnectAllInsideASlotStopsThatEmit()
        {
            var s = new Signal();
            s.Connect(Recorder("a"));
            s.Connect(_ =>
            {
                m_calls.Add("b");
                s.DisconnectAll();
                s.Connect(Recorder("late"));
            });
            s.Connect(Recorder("c"));
            s.Emit();
            Assert.Equal(new[] { "a", "b" }, m_calls);
            m_calls.Clear();
            s.Emit();
            Assert.Equal(new[] { "late" }, m_calls);
            Assert.False(s.HasSlot(Recorder("a")));
        }

        [Fact]
        public void ANestedEmitHasItsOwnArgumentsAndTheOuterEmitNeitherSkipsNorRepeats()
        {
            var s = new Signal();
            var log = new List<string>();
            s.Connect(args => log.Add("a:" + args[0]));
            s.Connect(args =>
            {
                log.Add("once:" + args[0]);
                if ((string)args[0]! == "outer") s.Emit("inner");
                log.Add("once-after:" + args[0]);
            }, 1);
            s.Connect(args => log.Add("c:" + args[0]), 2);
            s.Connect(args => log.Add("d:" + args[0]));
            s.Emit("outer");
            Assert.Equal(new[]
            {
                "a:outer", "once:outer",
                "a:inner", "c:inner", "d:inner",
                "once-after:outer", "c:outer", "d:outer",
            }, log);
            log.Clear();
            s.Emit("next");
            Assert.Equal(new[] { "a:next", "d:next" }, log);
        }

        [Fact]
        public void DisconnectAllInsideANestedEmitStopsEveryRunningEmit()
        {
            var s = new Signal();
            s.Connect(args =>
            {
                m_calls.Add("a" + args.Length);
                if (m_calls.Count == 1) s.Emit();
            });
            s.Connect(_ =>
            {
                m_calls.Add("b");
                s.DisconnectAll();
            });
            s.Connect(Recorder("c"));
            s.Emit();
            Assert.Equal(new[] { "a0", "a0", "b" }, m_calls);
            Assert.False(s.hasSlots);
        }

        /// <summary>
        /// Value arguments reach the slots as each emit gave them, whatever their type, and an emit nested in a slot
        /// neither changes what the outer emit's later slots get nor is changed by it.
        /// </summary>
        [Fact]
        public void ValueArgumentsArriveAsEachEmitGaveThem()
        {
            var s = new Signal();
            var got = new List<string>();
            bool nested = false;
            s.Connect(a =>
            {
                got.Add($"A{a[0]}/{a[1]}");
                if (!nested && a[0] is int v && v == 2)
                {
                    nested = true;
                    s.Emit(20, 2.5);
                }
            });
            s.Connect(a => got.Add($"B{a[0]}/{a[1]}"));
            s.Emit(1, 0.5);
            s.Emit(2, 1.5);
            s.Emit(3L, (int?)null);
            s.Emit(4, (int?)7);
            Assert.Equal(new[] { "A1/0.5", "B1/0.5", "A2/1.5", "A20/2.5", "B20/2.5", "B2/1.5", "A3/", "B3/", "A4/7", "B4/7" }, got);
        }
    }
}
