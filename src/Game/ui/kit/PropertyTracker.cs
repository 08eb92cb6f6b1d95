using System;

namespace Ostrel.UI
{
    /// <summary>A change detector for a polled value.</summary>
    public sealed class PropertyTracker<T>
    {
        private readonly Func<T> m_func;
        private T m_value;

        public PropertyTracker(Func<T> func)
        {
            m_func = func ?? throw new ArgumentNullException(nameof(func));
            m_value = func();
        }

        /// <summary>Polls the value and keeps it; true when it differs from the one kept before.</summary>
        public bool Changed()
        {
            var value = m_func();
            bool changed = !AreEquals(m_value, value);
            m_value = value;
            return changed;
        }

        public static bool AreEquals(T a, T b) => a is null ? b is null : a.Equals(b);
    }
}
