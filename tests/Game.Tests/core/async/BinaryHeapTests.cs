using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Async;
using Xunit;

namespace Game.Tests.Core.Async
{
    public class BinaryHeapTests
    {
        private static BinaryHeap<float, string> Heap(int? capacity = null)
            => capacity is { } c ? new(Comparer<float>.Default, c) : new(Comparer<float>.Default);

        [Theory]
        [InlineData(0, 2)]
        [InlineData(-5, 2)]
        [InlineData(1, 2)]
        [InlineData(3, 3)]
        public void CapacityIsAtLeastTwo(int capacity, int slots) => Assert.Equal(slots, Heap(capacity).Capacity);

        [Fact]
        public void SeventeenthAddDoublesTheDefaultArray()
        {
            var heap = Heap();
            for (int i = 0; i < 16; i++) heap.Add(i, "x");
            Assert.Equal(16, heap.Capacity);
            heap.Add(16, "x");
            Assert.Equal(32, heap.Capacity);
            Assert.Equal(17, heap.Count);
        }

        [Fact]
        public void RemovesInKeyOrder()
        {
            var heap = Heap(2);
            var keys = new[] { 5f, 1f, 9f, 3f, 3f, 7f, 0f, 8f, 2f };
            foreach (var k in keys) heap.Add(k, k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var output = new List<float>();
            while (heap.Count > 0)
            {
                output.Add(heap.PeekKey);
                heap.Remove();
            }
            Assert.Equal(keys.OrderBy(k => k), output);
        }

        [Fact]
        public void EqualKeysComeOutInTheSiftRulesOrder()
        {
            // Sift-down prefers the child on equal keys, and the right child over an equal left one.
            var heap = Heap();
            foreach (var name in new[] { "a", "b", "c", "d" }) heap.Add(1f, name);
            var order = new List<string>();
            while (heap.Count > 0) order.Add(heap.Remove());
            Assert.Equal(new[] { "a", "c", "b", "d" }, order);
        }

        [Fact]
        public void EmptyHeapRaises()
        {
            var heap = Heap();
            heap.Add(1, "only");
            Assert.Equal("only", heap.Remove());
            Assert.Equal(0, heap.Count);
            Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => heap.PeekKey).Message);
            Assert.Equal("The heap is empty", Assert.Throws<InvalidOperationException>(() => heap.Remove()).Message);
        }

        [Fact]
        public void EnumeratesInArrayOrderAndRefusesReset()
        {
            var heap = Heap();
            heap.Add(2, "two");
            heap.Add(1, "one");
            heap.Add(3, "three");
            Assert.Equal(new[] { "one", "two", "three" }, heap.ToArray());
            using var e = heap.GetEnumerator();
            Assert.Throws<NotSupportedException>(() => e.Reset());
            heap.Clear();
            Assert.Equal(0, heap.Count);
            Assert.Equal(16, heap.Capacity);
            Assert.Empty(heap);
        }
    }
}
