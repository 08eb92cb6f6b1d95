/*
 * Fixes the order of a drop: dropped turns true first, then OnDrop runs, then the dropping
 * listeners, and later calls do nothing. Probe and the listeners write to one log, so a single
 * comparison shows both order and count. An exception leaves Drop and cuts the rest of the
 * sequence short.
 */
using System;
using System.Collections.Generic;
using Ostrel.Platform;
using Xunit;

namespace Game.Tests.Core.Services
{
    public class DroppableTests
    {
        private sealed class Probe : DroppableBase
        {
            public readonly List<string> Log = new();
            public bool ThrowOnDrop;

            protected override void OnDrop()
            {
                Log.Add("OnDrop:" + dropped);
                // Calls back into Drop while it is running; as dropped is already true this must
                // return at once, or the two methods would recurse.
                Drop();
                if (ThrowOnDrop) throw new InvalidOperationException("tear-down");
            }
        }

        [Fact]
        public void DropRunsOnDropThenListenersInOrderExactlyOnce()
        {
            var p = new Probe();
            Action second = () => p.Log.Add("second");
            p.dropping += () => p.Log.Add("first");
            p.dropping += second;
            p.dropping += () =>
            {
                p.Log.Add("third");
                p.Drop();
            };
            // A new lambda is a different delegate, so this removes nothing.
            p.dropping -= () => p.Log.Add("never there");
            Assert.False(p.dropped);
            p.Drop();
            p.Drop();
            Assert.True(p.dropped);
            Assert.Equal(new[] { "OnDrop:True", "first", "second", "third" }, p.Log);
        }

        [Fact]
        public void ListenersChangedDuringTheDropDoNotChangeThatDrop()
        {
            var p = new Probe();
            Action removed = () => p.Log.Add("removed");
            p.dropping += () =>
            {
                p.Log.Add("first");
                // These changes do not touch the running drop, which goes on with the listeners it
                // started with: removed still runs and added does not.
                p.dropping -= removed;
                p.dropping += () => p.Log.Add("added");
            };
            p.dropping += removed;
            p.Drop();
            Assert.Equal(new[] { "OnDrop:True", "first", "removed" }, p.Log);
            p.dropping += () => p.Log.Add("late");
            p.Drop();
            Assert.Equal(3, p.Log.Count);
        }

        [Fact]
        public void AFailingTearDownLeavesTheObjectDroppedWithoutListeners()
        {
            var p = new Probe { ThrowOnDrop = true };
            p.dropping += () => p.Log.Add("listener");
            Assert.Throws<InvalidOperationException>(p.Drop);
            Assert.True(p.dropped);
            // The object counts as dropped despite the exception, so a retry neither repeats
            // OnDrop nor reaches the listener.
            p.Drop();
            Assert.Equal(new[] { "OnDrop:True" }, p.Log);
        }

        [Fact]
        public void AFailingListenerSkipsTheLaterOnes()
        {
            var p = new Probe();
            p.dropping += () => throw new InvalidOperationException("listener");
            p.dropping += () => p.Log.Add("later");
            Assert.Throws<InvalidOperationException>(p.Drop);
            Assert.Equal(new[] { "OnDrop:True" }, p.Log);
        }
    }
}
