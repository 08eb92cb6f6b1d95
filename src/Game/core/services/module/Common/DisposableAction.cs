using System;
using UniMossoModules.UniCore.Runtime.ObjectPool;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniMossoModules.UniCore.Runtime.Common
{
    public interface IDisposableItem : IDisposable, IDespawnable
    {
        bool IsDisposed { get; }
    }

    /// <summary>Runs one action on its first dispose after <see cref="Initialize"/>; a fresh one does nothing.</summary>
    public sealed class DisposableAction : IDisposableItem
    {
        private Action? _onDisposed;

        public bool IsDisposed { get; private set; } = true;

        public void Initialize(Action? action)
        {
            IsDisposed = false;
            _onDisposed = action;
        }

        public void Dispose()
        {
            if (IsDisposed) return;
            IsDisposed = true;
            var action = _onDisposed;
            _onDisposed = null;
            action?.Invoke();
        }

        /// <summary>Forgets the action without running it.</summary>
        public void Release() => _onDisposed = null;

        public void MakeDespawn()
        {
            if (!IsDisposed) Dispose();
            this.Despawn();
        }
    }
}
