using System;
using System.Collections.Generic;
using UniMossoModules.UniCore.Runtime.Common;
using UniMossoModules.UniCore.Runtime.ObjectPool;
using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniMossoModules.UniCore.Runtime.Rx
{
    /// <summary>The read-only face of a reactive property: its current value and whether it has one.</summary>
    public interface IReadOnlyReactiveProperty<out T> : IObservable<T>
    {
        T Value { get; }

        bool HasValue { get; }
    }

    public interface IRecycleObservable<out T> : IObservable<T>
    {
    }

    public interface IReadonlyRecycleReactiveProperty<out T> : IReadOnlyReactiveProperty<T>, IRecycleObservable<T>
    {
    }

    public interface IRecycleReactiveProperty<T> : IReadonlyRecycleReactiveProperty<T>, IPoolable, IDespawnable
    {
        new T Value { get; set; }
    }

    public interface IContainerValueStatus
    {
    }

    public interface IValueContainerStatus
    {
    }

    /// <summary>
    /// A reusable reactive property: every write notifies (there is no equality test), a subscriber gets the current
    /// value at once, and a release completes every subscriber and forgets the value.
    /// </summary>
    public class RecycleReactiveProperty<T> : IRecycleReactiveProperty<T>, IContainerValueStatus, IValueContainerStatus
    {
        private T m_value = default!;
        private bool m_hasValue;
        // Kept in subscription order; notifications walk a snapshot, so subscribing or leaving during a
        // notification takes effect from the next one.
        private readonly List<KeyValuePair<IObserver<T>, DisposableAction>> m_observers = new();

        public virtual T Value
        {
            get => m_value;
            set => SetValue(value);
        }

        T IReadOnlyReactiveProperty<T>.Value => Value;

        public virtual bool HasValue => m_hasValue;

        public void SetValue(T v)
        {
            m_hasValue = true;
            m_value = v;
            foreach (var entry in m_observers.ToArray()) entry.Key.OnNext(v);
        }

        public virtual IDisposable Subscribe(IObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            var subscription = ClassPool.Spawn<DisposableAction>();
            subscription.Initialize(() => RemoveObserver(observer, subscription));
            int index = IndexOf(observer);
            if (index >= 0)
            {
                m_observers[index].Value.Release();
                m_observers[index] = new KeyValuePair<IObserver<T>, DisposableAction>(observer, subscription);
            }
            else
            {
                m_observers.Add(new KeyValuePair<IObserver<T>, DisposableAction>(observer, subscription));
            }
            if (m_hasValue) observer.OnNext(m_value);
            return subscription;
        }

        /// <summary>
        /// Completes every subscriber and forgets the value. Each subscription is released before its observer is
        /// completed, so an observer that disposes its subscription in OnCompleted is completed exactly once.
        /// </summary>
        public virtual void Release()
        {
            m_hasValue = false;
            var entries = m_observers.ToArray();
            m_observers.Clear();
            foreach (var entry in entries)
            {
                entry.Value.Release();
                entry.Key.OnCompleted();
            }
            m_value = default!;
        }

        private void RemoveObserver(IObserver<T> observer, DisposableAction subscription)
        {
            int index = IndexOf(observer);
            if (index < 0 || !ReferenceEquals(m_observers[index].Value, subscription)) return;
            observer.OnCompleted();
            index = IndexOf(observer);
            if (index >= 0 && ReferenceEquals(m_observers[index].Value, subscription)) m_observers.RemoveAt(index);
        }

        private int IndexOf(IObserver<T> observer)
        {
            for (int i = 0; i < m_observers.Count; i++)
                if (ReferenceEquals(m_observers[i].Key, observer)) return i;
            return -1;
        }
    }

    public static class RxExtension
    {
        /// <summary>
        /// Disposes <paramref name="disposable"/> when set; gives null back when <paramref name="clearValue"/> is true
        /// (so a caller can write the result into its field), else the same disposable.
        /// </summary>
        public static IDisposable? Cancel(this IDisposable? disposable, bool clearValue = true)
        {
            disposable?.Dispose();
            return clearValue ? null : disposable;
        }

        public static T? Cancel<T>(this T? disposable, bool clearValue = true) where T : class, IDisposable
        {
            disposable?.Dispose();
            return clearValue ? null : disposable;
        }
    }
}
