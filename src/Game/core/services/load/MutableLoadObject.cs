using System;
using Ostrel.Async;

namespace Ostrel
{
    /// <summary>
    /// A reactive loadable value: a reaction or computed atom that reads it runs again when what it read changes. It moves
    /// only through <see cref="SetLoading"/>, <see cref="SetValue"/> and <see cref="SetError"/>; a value and an error never
    /// coexist after a setter. Main thread only.
    /// </summary>
    public sealed class MutableLoadObject<T> : ILoadObject<T>
    {
        private readonly IMutableAtom<LoadObjectState> m_state;
        private readonly IMutableAtom<T?> m_value;
        private readonly IMutableAtom<string?> m_error;
        private readonly IAtom<bool> m_hasValue;
        private readonly IAtom<bool> m_loading;

        public MutableLoadObject()
        {
            m_state = Atom.Value(LoadObjectState.Loading);
            m_value = Atom.Value<T?>(default);
            m_error = Atom.Value<string?>(null);
            m_hasValue = Atom.Func(() => LoadObjectBits.HasValue(m_state.value));
            m_loading = Atom.Func(() => LoadObjectBits.Loading(m_state.value));
        }

        public LoadObjectState state => m_state.value;

        public T? value => m_value.value;

        public string? error => m_error.value;

        public bool hasValue => m_hasValue.value;

        public bool loading => m_loading.value;

        /// <summary>A new load runs: <c>Value</c> becomes <c>Refresh</c>, <c>Error</c> becomes <c>Retry</c>, the shown value or error stays.</summary>
        public void SetLoading()
        {
            LoadObjectState old;
            // The writer does not become a reader: a reaction that starts a load must not run again because of it.
            using (Atom.NoWatch) old = m_state.value;
            m_state.value = old | LoadObjectState.Loading;
        }

        public void SetValue(T value)
        {
            if (value is null) throw new ArgumentNullException(nameof(value));
            m_state.value = LoadObjectState.Value;
            m_value.value = value;
            m_error.value = null;
        }

        public void SetError(string error)
        {
            ArgumentNullException.ThrowIfNull(error);
            m_state.value = LoadObjectState.Error;
            m_error.value = error;
            m_value.value = default;
        }

        /// <summary>A live mapping: its value follows this object's.</summary>
        public ILoadObject<TDest> Transform<TDest>(Func<ILoadObject<T>, TDest> transform)
            => new TransformedLoadObject<T, TDest>(this, transform);

        public TResult MapValueOr<TResult>(Func<T, TResult> map, TResult defaultValue)
        {
            ArgumentNullException.ThrowIfNull(map);
            return LoadObjectBits.HasValue(state) ? map(value!) : defaultValue;
        }

        public override string ToString() => "[MutableLoadObject: " + state + "]";
    }
}
