/*
 * Delivers typed messages in-process by keeping one channel per message type. Receive makes a
 * type's channel on first use and hands it out as an observable; subscribing adds the observer to
 * that channel's array, and Publish walks the array. Disposing the returned subscription takes the
 * observer out again, and AddTo ties that disposal to the destruction of a scene object.
 * ActionObserver turns plain delegates into an observer for Subscribe. There are no locks, so
 * callers must keep to one thread.
 */
using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// Typed publish and receive on the main thread. Receivers of a type get every message of exactly that type
    /// published after they subscribed, in subscription order; a receiver that subscribes or leaves during a delivery
    /// takes effect from the next message.
    /// </summary>
    public sealed class MessageBroker
    {
        /// <summary>
        /// The value under key typeof(T) is a Channel&lt;T&gt;, which the casts in Publish and
        /// Receive rely on.
        /// </summary>
        private readonly Dictionary<Type, object> m_channels = new();

        /// <summary>The process-wide broker.</summary>
        public static MessageBroker Default { get; private set; } = new();

        public void Publish<T>(T message)
        {
            // The key is the compile-time T, not the message's runtime type: a derived object
            // published through a base-typed variable reaches the base type's receivers. With no
            // channel yet, the message is dropped, not stored.
            if (m_channels.TryGetValue(typeof(T), out var channel)) ((Channel<T>)channel).Publish(message);
        }

        public IObservable<T> Receive<T>()
        {
            if (!m_channels.TryGetValue(typeof(T), out var channel))
            {
                channel = new Channel<T>();
                m_channels.Add(typeof(T), channel);
            }
            return (Channel<T>)channel;
        }

        static MessageBroker() => TestResets.Register(ResetForTests);

        /// <summary>
        /// Subscriptions made on the old broker stay bound to its channels and hear nothing
        /// published on the new one.
        /// </summary>
        internal static void ResetForTests() => Default = new MessageBroker();

        private sealed class Channel<T> : IObservable<T>
        {
            private IObserver<T>[] m_observers = Array.Empty<IObserver<T>>();

            public IDisposable Subscribe(IObserver<T> observer)
            {
                ArgumentNullException.ThrowIfNull(observer);
                var next = new IObserver<T>[m_observers.Length + 1];
                m_observers.CopyTo(next, 0);
                next[^1] = observer;
                m_observers = next;
                return new Subscription(this, observer);
            }

            public void Publish(T message)
            {
                // The array is replaced, never changed, so this delivery walks a stable snapshot.
                var observers = m_observers;
                for (int i = 0; i < observers.Length; i++)
                {
                    // The try sits inside the loop so that an observer that throws is reported and
                    // the ones after it still get the message.
                    try
                    {
                        observers[i].OnNext(message);
                    }
                    catch (Exception e)
                    {
                        World.Report(e, null);
                    }
                }
            }

            private void Remove(IObserver<T> observer)
            {
                int index = Array.IndexOf(m_observers, observer);
                if (index < 0) return;
                var next = new IObserver<T>[m_observers.Length - 1];
                Array.Copy(m_observers, 0, next, 0, index);
                // Closes the gap: removing index 1 of [A, B, C] copies A, then 3 - 1 - 1 = 1
                // element from index 2 to index 1, giving [A, C].
                Array.Copy(m_observers, index + 1, next, index, m_observers.Length - index - 1);
                m_observers = next;
            }

            private sealed class Subscription : IDisposable
            {
                private Channel<T>? m_channel;
                private readonly IObserver<T> m_observer;

                public Subscription(Channel<T> channel, IObserver<T> observer)
                {
                    m_channel = channel;
                    m_observer = observer;
                }

                public void Dispose()
                {
                    m_channel?.Remove(m_observer);
                    // Clearing the channel makes a second Dispose do nothing; otherwise it could
                    // remove another entry of an observer subscribed twice.
                    m_channel = null;
                }
            }
        }
    }

    public static class DisposableExtensions
    {
        /// <summary>Disposes <paramref name="subscription"/> when <paramref name="owner"/> is destroyed (at once if it already is).</summary>
        public static T AddTo<T>(this T subscription, SceneObject owner) where T : IDisposable
        {
            ArgumentNullException.ThrowIfNull(owner);
            if (owner.IsDestroyed)
            {
                subscription.Dispose();
                return subscription;
            }
            // A subscription already disposed by hand is disposed again here, so its Dispose must
            // bear a second call.
            owner.Destroyed += _ => subscription.Dispose();
            return subscription;
        }

        /// <summary>
        /// The lifetime followed is that of the component's scene object, not of the component
        /// itself.
        /// </summary>
        public static T AddTo<T>(this T subscription, Component owner) where T : IDisposable
            => subscription.AddTo(owner.SceneObject);
    }

    /// <summary>An observer made of delegates, for code that subscribes without a reactive library.</summary>
    public sealed class ActionObserver<T> : IObserver<T>
    {
        private readonly Action<T> m_next;
        private readonly Action? m_completed;
        private readonly Action<Exception>? m_error;

        public ActionObserver(Action<T> next, Action? completed = null, Action<Exception>? error = null)
        {
            m_next = next ?? throw new ArgumentNullException(nameof(next));
            m_completed = completed;
            m_error = error;
        }

        public void OnNext(T value) => m_next(value);

        public void OnCompleted() => m_completed?.Invoke();

        public void OnError(Exception error)
        {
            // Without an error delegate the exception is logged, so it does not vanish silently.
            if (m_error is null) StageLog.Exception(error);
            else m_error(error);
        }
    }
}
