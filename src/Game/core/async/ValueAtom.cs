using System.Globalization;

namespace Ostrel.Async
{
    /// <summary>A stored value; writing a different value tells its dependents.</summary>
    public class ValueAtom<T> : AtomBase, IMutableAtom<T>
    {
        private T m_value;

        public ValueAtom(T initialValue)
        {
            m_value = initialValue;
        }

        public T value
        {
            get => Get();
            set => Set(value);
        }

        public T Get()
        {
            UpdateForRead();
            StackPush();
            return m_value;
        }

        /// <summary>Stores <paramref name="value"/>; records no dependency and does not activate the atom.</summary>
        public void Set(T value)
        {
            if (Utils.IsValueEquals(value, m_value)) return;
            m_state = AtomState.Actual;
            m_value = value;
            ObsoleteListeners();
        }

        protected override void Evaluate() => m_state = AtomState.Actual;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[ValueAtom: {0}]", m_value);
    }
}
