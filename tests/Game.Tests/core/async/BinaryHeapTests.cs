/*
 * Checks a binary heap with float keys and string values: growth, removal order, ties, the empty
 * state and enumeration. The sorting tests drain the heap until Count is zero and compare the keys
 * with a LINQ sort of the same input. Ties are pinned to one exact order, so a changed comparison
 * in the sift loops can fail here even while the keys still come out sorted.
 */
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

        /// <summary>
        /// Sixteen entries fill the default array exactly; key 16 is the seventeenth entry and
        /// takes Capacity from 16 to 32.
        /// </summary>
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
            // Nine entries go into two slots, so the array has to grow while it holds entries. The
            // key 3 occurs twice.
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

        public static TheoryData<float[]> DeepHeaps()
        {
            var random = new Random(110);
            var many = new float[300];
            // Next gives -50 to 49, so the 300 keys share at most 100 values from -25 to 24.5 and
            // duplicates are certain.
            for (int i = 0; i < many.Length; i++) many[i] = random.Next(-50, 50) * 0.5f;
            return new TheoryData<float[]> { new[] { 7f, 6f, 1f, 3f, 9f, 6f }, many };
        }

        [Theory]
        [MemberData(nameof(DeepHeaps))]
        public void SiftingDownOverSeveralLevelsKeepsKeyOrderAndEachValueWithItsKey(float[] keys)
        {
            var heap = Heap();
            foreach (var k in keys) heap.Add(k, k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var output = new List<float>();
            while (heap.Count > 0)
            {
                float key = heap.PeekKey;
                // PeekKey has to be read before Remove takes the entry away. Equal keys carry
                // equal text, so the order of ties does not matter here.
                Assert.Equal(key.ToString(System.Globalization.CultureInfo.InvariantCulture), heap.Remove());
                output.Add(key);
            }
            Assert.Equal(keys.OrderBy(k => k), output);
        }

        /// <summary>
        /// With abcd, removing a puts d at the root above b and c, and the right child c rises.
        /// Removing c puts d above b alone, b rises, and the order is a, c, b, d.
        /// </summary>
        [Theory]
        // Sift-down prefers the child on equal keys, and the right child over an equal left one.
        [InlineData("abcd", "acbd")]
        // Deep enough that the moved last entry sinks over three levels: timers due in the same pass run in this order.
        [InlineData("abcdefghij", "acgjifhebd")]
        public void EqualKeysComeOutInTheSiftRulesOrder(string added, string removed)
        {
            var heap = Heap();
            foreach (var name in added) heap.Add(1f, name.ToString());
            var order = new List<string>();
            while (heap.Count > 0) order.Add(heap.Remove());
            Assert.Equal(removed.Select(c => c.ToString()), order);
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
            // Key 1 swapped with its parent 2 when added, and 3 stayed in place.
            Assert.Equal(new[] { "one", "two", "three" }, heap.ToArray());
            using var e = heap.GetEnumerator();
            Assert.Throws<NotSupportedException>(() => e.Reset());
            // Clear drops the entries but keeps the array of 16 slots.
            heap.Clear();
            Assert.Equal(0, heap.Count);
            Assert.Equal(16, heap.Capacity);
            Assert.Empty(heap);
        }
    }
}
