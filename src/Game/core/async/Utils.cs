using System.Collections.Generic;

namespace Ostrel.Async
{
    /// <summary>Small helpers shared by the atoms.</summary>
    internal static class Utils
    {
        /// <summary>
        /// Null-safe value equality: the type's own equality, identity for objects and arrays that define none. NaN
        /// equals NaN and +0 equals -0; date-times compare by ticks whatever their kind.
        /// </summary>
        public static bool IsValueEquals<T>(in T a, in T b)
        {
            if (a is null) return b is null;
            return EqualityComparer<T>.Default.Equals(a, b);
        }

        /// <summary>Stores <paramref name="value"/> and says whether that changed the field.</summary>
        public static bool SetBool(ref bool field, bool value)
        {
            if (field == value) return false;
            field = value;
            return true;
        }

        public static void Swap<T>(ref List<T> a, ref List<T> b) => (a, b) = (b, a);
    }
}
