using System;

namespace Ostrel.Shell
{
    /// <summary>Rotations of an array in place; an empty array stays as it is.</summary>
    public static class ArrayUtils
    {
        /// <summary>Every element one place towards the front, the first to the last place.</summary>
        public static void ShiftLeft<T>(T[] array)
        {
            ArgumentNullException.ThrowIfNull(array);
            if (array.Length < 2) return;
            var first = array[0];
            Array.Copy(array, 1, array, 0, array.Length - 1);
            array[^1] = first;
        }

        /// <summary>Every element one place towards the back, the last to the first place.</summary>
        public static void ShiftRight<T>(T[] array)
        {
            ArgumentNullException.ThrowIfNull(array);
            if (array.Length < 2) return;
            var last = array[^1];
            Array.Copy(array, 0, array, 1, array.Length - 1);
            array[0] = last;
        }
    }
}
