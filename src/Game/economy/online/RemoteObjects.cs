using System;
using System.Threading.Tasks;

namespace Ostrel.Economy
{
    /// <summary>Hands out the handlers of the hosted database's paths.</summary>
    public abstract class RemoteObjectsProvider : IDisposable
    {
        public virtual void Dispose() => GC.SuppressFinalize(this);

        /// <summary>A new handler of the value at <paramref name="path"/>, read as <typeparamref name="T"/>.</summary>
        public abstract RemoteObjectHandler<T> GetRemoteObject<T>(string path);
    }

    /// <summary>One path of the hosted database: its last value, its read, its whole write and its change listeners.</summary>
    public abstract class RemoteObjectHandler<T> : IDisposable
    {
        /// <summary>The last value read from the path; empty until a read succeeded (no record for a path without a value).</summary>
        public T? Object { get; protected set; }

        public virtual void Dispose() => GC.SuppressFinalize(this);

        /// <summary>Reads the path once (and, with <paramref name="keepSynched"/>, watches it); the task yields the handler.</summary>
        public abstract Task<RemoteObjectHandler<T>> LoadData(bool keepSynched);

        /// <summary>Writes the value's JSON form as the path's value, replacing whatever was there.</summary>
        public abstract Task UpdateRemoteData(T value);

        /// <summary>Raised, on the thread that parsed, after each parse of the path's value.</summary>
        public abstract event Action<RemoteObjectHandler<T>>? ValueChanged;

        public abstract RemoteObjectHandler<TChild> GetChild<TChild>(string path);
    }
}
