using System;
using System.Collections.Generic;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>One mutable atom per key, made on the first request and kept for the collection's life.</summary>
    public sealed class AtomCollection<TKey, TValue>
        where TKey : notnull
    {
        private readonly Func<TKey, TValue> m_pull;
        private readonly Action<TKey, TValue> m_push;
        private Dictionary<TKey, IMutableAtom<TValue>>? m_atoms;

        /// <param name="pull">Reads a key's value.</param>
        /// <param name="push">Writes a key's value.</param>
        public AtomCollection(Func<TKey, TValue> pull, Action<TKey, TValue> push)
        {
            m_pull = pull ?? throw new ArgumentNullException(nameof(pull));
            m_push = push ?? throw new ArgumentNullException(nameof(push));
        }

        public IMutableAtom<TValue> Get(TKey key)
        {
            m_atoms ??= new Dictionary<TKey, IMutableAtom<TValue>>();
            if (!m_atoms.TryGetValue(key, out var atom))
            {
                atom = Atom.New<TValue>(request =>
                {
                    if (!request.hasValue) return m_pull(key);
                    m_push(key, request.value);
                    return request.value;
                });
                m_atoms.Add(key, atom);
            }
            return atom;
        }

        /// <summary>Makes each atom read its key again (the source was replaced as a whole): a live one now, the others at their next read.</summary>
        internal void ReadAgain()
        {
            if (m_atoms is null) return;
            foreach (var atom in m_atoms.Values) AtomStorage.ReadAgain(atom);
        }
    }
}
