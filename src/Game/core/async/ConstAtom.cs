/*
 * Hands back the constructor's value on each read, while Update and Unlink do nothing because
 * there is nothing to recompute or detach.
 */
using System.Globalization;

namespace Ostrel.Async
{
    /// <summary>A value that never changes; no part of the graph.</summary>
    public class ConstAtom<T> : IAtom<T>
    {
        private readonly T m_value;

        public ConstAtom(T value)
        {
            m_value = value;
        }

        public T value => m_value;

        public T Get() => m_value;

        public bool deactivated => false;

        public void Update(bool force = false)
        {
        }

        public void Unlink()
        {
        }

        /// <summary>
        /// A null value prints as empty text, not as "null".
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[ConstAtom: {0}]", m_value);
    }
}
