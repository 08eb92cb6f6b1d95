/*
 * Holds a state, value and error set once at construction; the flags and both mapping methods go
 * by the state's bits, not by whether the value is null.
 */
using System;

namespace Ostrel
{
    /// <summary>An immutable snapshot of a loadable value.</summary>
    public sealed class LoadObject<T> : ILoadObject<T>
    {
        /// <summary>
        /// Nothing checks that the three agree, so the caller must set the value bit only along
        /// with a usable value.
        /// </summary>
        public LoadObject(LoadObjectState state, T? value, string? error)
        {
            this.state = state;
            this.value = value;
            this.error = error;
        }

        public static LoadObject<T> Loading() => new(LoadObjectState.Loading, default, null);

        public static LoadObject<T> Value(T value) => new(LoadObjectState.Value, value, null);

        public static LoadObject<T> Error(string error) => new(LoadObjectState.Error, default, error);

        public LoadObjectState state { get; private set; }

        public T? value { get; private set; }

        public string? error { get; private set; }

        /// <summary>
        /// Also true for Refresh (3 = 1 | 2), where hasValue is true as well.
        /// </summary>
        public bool loading => LoadObjectBits.Loading(state);

        public bool hasValue => LoadObjectBits.HasValue(state);

        /// <summary>A new snapshot; the transform runs once, now, and only when this one has a value.</summary>
        public ILoadObject<TDest> Transform<TDest>(Func<ILoadObject<T>, TDest> transform)
        {
            ArgumentNullException.ThrowIfNull(transform);
            return new LoadObject<TDest>(state, hasValue ? transform(this) : default, error);
        }

        public TResult MapValueOr<TResult>(Func<T, TResult> map, TResult defaultValue)
        {
            ArgumentNullException.ThrowIfNull(map);
            // For an int in state Loading, value is 0 but the bit is unset, so defaultValue is
            // returned.
            return hasValue ? map(value!) : defaultValue;
        }
    }
}
