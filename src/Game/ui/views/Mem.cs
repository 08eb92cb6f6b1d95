using System;
using Ostrel.Async;

namespace Ostrel.Arch.View
{
    /// <summary>A value that is either fixed or live: a plain value, or an atom read at every use.</summary>
    public readonly struct Mem<T>
    {
        public readonly T rawValue;
        public readonly IAtom<T>? rawAtom;

        public Mem(T value)
        {
            rawValue = value;
            rawAtom = null;
        }

        public Mem(IAtom<T> atom)
        {
            rawAtom = atom ?? throw new ArgumentNullException(nameof(atom));
            rawValue = default!;
        }

        /// <summary>The value; reading an atom records it as a dependency of the running evaluation.</summary>
        public T val => rawAtom is null ? rawValue : rawAtom.value;

        public static implicit operator Mem<T>(T value) => new(value);

        public static implicit operator T(Mem<T> mem) => mem.val;
    }

    /// <summary>Makes live <see cref="Mem{T}"/> holders.</summary>
    public static class MemImport
    {
        /// <summary>A holder over a read-only computed atom of <paramref name="pull"/>.</summary>
        public static Mem<T> Mem<T>(AtomPull<T> pull) => new(Atom.Func(pull));

        public static Mem<T> Mem<T>(IAtom<T> atom) => new(atom);
    }
}
