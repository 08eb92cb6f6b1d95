using System;

namespace Ostrel
{
    /// <summary>A value that may still be loading, may be present, or may have failed with an error text.</summary>
    public interface ILoadObject
    {
        LoadObjectState state { get; }

        /// <summary>Whether a load is running (also while an older value or error is still shown).</summary>
        bool loading { get; }

        string? error { get; }

        bool hasValue { get; }
    }

    public interface ILoadObject<T> : ILoadObject
    {
        /// <summary>The value; the default of <typeparamref name="T"/> while there is none.</summary>
        T? value { get; }

        /// <summary>A loadable value with the same state and error whose value is <paramref name="transform"/> of this one.</summary>
        ILoadObject<TDest> Transform<TDest>(Func<ILoadObject<T>, TDest> transform);

        /// <summary><paramref name="map"/> of the value when there is one, else <paramref name="defaultValue"/>; the map runs at every call.</summary>
        TResult MapValueOr<TResult>(Func<T, TResult> map, TResult defaultValue);
    }

    internal static class LoadObjectBits
    {
        public static bool Loading(LoadObjectState state) => (state & LoadObjectState.Loading) != 0;

        public static bool HasValue(LoadObjectState state) => (state & LoadObjectState.Value) != 0;
    }
}
