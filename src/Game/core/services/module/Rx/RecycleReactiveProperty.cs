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
        private T value = default!;
        private bool hasValue;
        // Kept in subscription order; notifications walk a snapshot, so subscribing or leaving during a
        // notification takes effect from the next one.
        private readonly List<KeyValuePair<IObserver<T>, DisposableAction>> _observers = new();

        public virtual T Value
        {
            get => value;
            set => SetValue(value);
        }

        T IReadOnlyReactiveProperty<T>.Value => Value;

        public virtual bool HasValue => hasValue;

        public void SetValue(T v)
        {
            hasValue = true;
            value = v;
            foreach (var entry in _observers.ToArray()) entry.Key.OnNext(v);
        }

        public virtual IDisposable Subscribe(IObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            var subscription = ClassPool.Spawn<DisposableAction>();
            subscription.Initialize(() => RemoveObserver(observer, subscription));
            int index = IndexOf(observer);
            if (index >= 0)
            {
                _observers[index].Value.Release();
                _observers[index] = new KeyValuePair<IObserver<T>, DisposableAction>(observer, subscription);
            }
            else
            {
                _observers.Add(new KeyValuePair<IObserver<T>, DisposableAction>(observer, subscription));
            }
            if (hasValue) observer.OnNext(value);
            return subscription;
        }

        /// <summary>
        /// Completes every subscriber and forgets the value. Each subscription is released before its observer is
        /// completed, so an observer that disposes its subscription in OnCompleted is completed exactly once.
        /// </summary>
        public virtual void Release()
        {
            hasValue = false;
            var entries = _observers.ToArray();
            _observers.Clear();
            foreach (var entry in entries)
            {
                entry.Value.Release();
                entry.Key.OnCompleted();
            }
            value = default!;
        }

        private void RemoveObserver(IObserver<T> observer, DisposableAction subscription)
        {
            int index = IndexOf(observer);
            if (index < 0 || !ReferenceEquals(_observers[index].Value, subscription)) return;
            observer.OnCompleted();
            index = IndexOf(observer);
            if (index >= 0 && ReferenceEquals(_observers[index].Value, subscription)) _observers.RemoveAt(index);
        }

        private int IndexOf(IObserver<T> observer)
        {
            for (int i = 0; i < _observers.Count; i++)
                if (ReferenceEquals(_observers[i].Key, observer)) return i;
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
