using System;
using System.Collections;
using System.Reactive.Subjects;
using Stage;

namespace UniMossoModules.UniCore.Runtime.DataAssets
{
    public interface IRoutine<TContext, TResult>
    {
    }

    /// <summary>A data asset that runs a step sequence for a context, initialising itself once.</summary>
    public abstract class DataAssetRoutine<T> : Asset, IRoutine<T, IEnumerator>
    {
        [Serialize]
        private bool _initialized;

        public virtual IEnumerator Execute(T context) => new Steps(this, context);

        protected virtual void OnInitialize()
        {
        }

        protected abstract IEnumerator OnExecute(T context);

        private sealed class Steps : IEnumerator
        {
            private readonly DataAssetRoutine<T> m_owner;
            private readonly T m_context;
            private int m_step;

            public Steps(DataAssetRoutine<T> owner, T context)
            {
                m_owner = owner;
                m_context = context;
            }

            public object? Current { get; private set; }

            public bool MoveNext()
            {
                if (m_step == 0)
                {
                    m_step = 1;
                    if (!m_owner._initialized)
                    {
                        m_owner._initialized = true;
                        m_owner.OnInitialize();
                    }
                    Current = m_owner.OnExecute(m_context);
                    return true;
                }
                Current = null;
                return false;
            }

            public void Reset() => throw new NotSupportedException();
        }
    }

    /// <summary>A data asset that is also a stream of values.</summary>
    public class DataAssetObservable<T> : Asset, IObservable<T>, IDisposable
    {
        private readonly Subject<T> m_valueStream = new();

        public IDisposable Subscribe(IObserver<T> observer) => m_valueStream.Subscribe(observer);

        public void Dispose() => m_valueStream.Dispose();
    }

    public sealed class DataAssetSource : Script
    {
    }

    public sealed class InitializedDataAsset : Script
    {
    }
}

namespace UniMossoModules.UniCore.Runtime.RemouteData
{
    /// <summary>Names a remote data source; holds values only.</summary>
    public sealed class RemoteInfo : Asset
    {
        public new string Name = string.Empty;
        public int SourceId;
    }
}
