using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Ostrel.Signals
{
    /// <summary>
    /// Boxes the value arguments of typed emits. A box handed out is never written again, so a slot may keep what it
    /// was given: both flags, the integers from <see cref="MinCachedInt"/> to <see cref="MaxCachedInt"/> and each enum
    /// value whose number lies from 0 to <see cref="MaxCachedEnum"/> come from boxes made once and shared (read-only, so
    /// they are no state a test could see); any other value gets a box of its own. References and nullables pass as
    /// they are (a nullable boxes as its value, or null).
    /// </summary>
    internal static class ValueBoxes
    {
        public const int MinCachedInt = -128;
        public const int MaxCachedInt = 1023;
        public const int MaxCachedEnum = 255;

        private static readonly object s_true = true;
        private static readonly object s_false = false;
        private static readonly object?[] s_ints = new object?[MaxCachedInt - MinCachedInt + 1];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static object? Box<T>(T value)
        {
            // Each test is decided when the method is compiled for T; the casts through object make no box.
            if (!typeof(T).IsValueType) return value;
            if (typeof(T) == typeof(bool)) return (bool)(object)value! ? s_true : s_false;
            if (typeof(T) == typeof(int)) return Int((int)(object)value!);
            if (typeof(T).IsEnum) return Enums<T>.Box(value);
            return value;
        }

        private static object Int(int value)
        {
            uint index = unchecked((uint)(value - MinCachedInt));
            if (index >= (uint)s_ints.Length) return value;
            // Filled on first use; two threads racing here make two equal boxes, both never written.
            return s_ints[index] ??= value;
        }

        /// <summary>The shared boxes of one enum type, indexed by the value's number, grown as higher values come.</summary>
        private static class Enums<T>
        {
            private static object?[] s_boxes = new object?[8];

            public static object Box(T value)
            {
                // An enum's hash is its number for every underlying type but the 64-bit ones, where equal hashes of
                // different values are told apart by the comparison below.
                int index = EqualityComparer<T>.Default.GetHashCode(value!);
                if ((uint)index > MaxCachedEnum) return value!;
                var boxes = s_boxes;
                if (index >= boxes.Length)
                {
                    int length = boxes.Length;
                    while (length <= index) length *= 2;
                    var grown = new object?[length];
                    boxes.CopyTo(grown, 0);
                    s_boxes = boxes = grown;
                }
                if (boxes[index] is { } box) return EqualityComparer<T>.Default.Equals((T)box, value) ? box : value!;
                object made = value!;
                boxes[index] = made;
                return made;
            }
        }
    }
}
