using System;
using Ostrel.Async;

namespace Ostrel
{
    /// <summary>
    /// A live mapping of another loadable value: state and error are the source's, the value is the transform of the
    /// source, computed when read and again only after something the transform read has changed.
    /// </summary>
    internal class TransformedLoadObject<TSrc, TDest> : ILoadObject<TDest>
    {
        private readonly ILoadObject<TSrc> m_source;
        private readonly Func<ILoadObject<TSrc>, TDest> m_transform;
        private readonly IAtom<TDest?> m_transformedValue;

        public TransformedLoadObject(ILoadObject<TSrc> source, Func<ILoadObject<TSrc>, TDest> transform)
        {
            ArgumentNullException.ThrowIfNull(source);
            ArgumentNullException.ThrowIfNull(transform);
            m_source = source;
            m_transform = transform;
            m_transformedValue = Atom.Func(Pull);
        }

        public LoadObjectState state => m_source.state;

        public bool loading => m_source.loading;

        public string? error => m_source.error;

        public bool hasValue => m_source.hasValue;

        public TDest? value => m_transformedValue.value;

        public ILoadObject<TNext> Transform<TNext>(Func<ILoadObject<TDest>, TNext> transform)
            => new TransformedLoadObject<TDest, TNext>(this, transform);

        public TResult MapValueOr<TResult>(Func<TDest, TResult> map, TResult defaultValue)
        {
            ArgumentNullException.ThrowIfNull(map);
            return LoadObjectBits.HasValue(state) ? map(value!) : defaultValue;
        }

        private TDest? Pull() => m_source.hasValue ? m_transform(m_source) : default;
    }
}
