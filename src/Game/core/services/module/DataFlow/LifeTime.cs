using System;
using System.Collections.Generic;
using Stage;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniMossoModules.UniCore.Runtime.DataFlow
{
    public interface ILifeTime
    {
        ILifeTime AddCleanUpAction(Action? action);

        bool IsTerminated { get; }
    }

    /// <summary>Runs its clean-up actions, last added first, when it is released.</summary>
    public sealed class LifeTime : ILifeTime, IPoolable
    {
        private readonly List<IDisposable> m_disposables = new();
        private readonly List<object> m_referencies = new();
        private readonly List<Action> m_cleanupActions = new();
        private bool m_terminated;

        public bool IsTerminated => m_terminated;

        public ILifeTime AddCleanUpAction(Action? action)
        {
            if (action is not null) m_cleanupActions.Add(action);
            return this;
        }

        /// <summary>
        /// Ends the lifetime: clean-up actions last-first, then the disposables last-first, then everything is forgotten.
        /// One failing action is logged and the rest still run, so a release never stops half-way.
        /// </summary>
        public void Release()
        {
            m_terminated = true;
            // Taken out first: a clean-up that releases this lifetime again finds nothing left to run.
            var actions = m_cleanupActions.ToArray();
            var toDispose = m_disposables.ToArray();
            m_cleanupActions.Clear();
            m_disposables.Clear();
            m_referencies.Clear();
            for (int i = actions.Length - 1; i >= 0; i--)
            {
                try
                {
                    actions[i]();
                }
                catch (Exception e)
                {
                    StageLog.ErrorWith("LifeTime clean-up failed", e);
                }
            }
            for (int i = toDispose.Length - 1; i >= 0; i--)
            {
                try
                {
                    toDispose[i].Dispose();
                }
                catch (Exception e)
                {
                    StageLog.ErrorWith("LifeTime dispose failed", e);
                }
            }
        }

        public void Restart()
        {
            Release();
            m_terminated = false;
        }
    }

    /// <summary>Owns a lifetime: hands it out read-only and keeps the right to end or restart it.</summary>
    public sealed class LifeTimeDefinition
    {
        private readonly LifeTime m_lifeTime = new();

        public ILifeTime LifeTime => m_lifeTime;

        public bool IsTerminated => m_lifeTime.IsTerminated;

        /// <summary>Releases the lifetime; it stays terminated.</summary>
        public void Terminate() => m_lifeTime.Release();

        /// <summary>Releases the lifetime and makes it live again for new clean-up actions.</summary>
        public void Release() => m_lifeTime.Restart();
    }
}
