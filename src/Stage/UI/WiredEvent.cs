using System;
using System.Collections.Generic;

namespace Stage
{
    /// <summary>
    /// An event that data can wire: the wired listeners (target, method, argument) run first, in their order, then the
    /// listeners added in code, in theirs. A listener that throws is logged and the others still run.
    /// </summary>
    public abstract class WiredEventBase
    {
        [Serialize] private List<WiredCall> m_calls = new();

        /// <summary>The wired listeners; data loading fills this list.</summary>
        public List<WiredCall> Calls => m_calls ??= new List<WiredCall>();

        public int WiredCount => Calls.Count;

        public WiredCall AddWired(StageObject target, string method, WiredArgument argument = WiredArgument.Event)
        {
            var call = new WiredCall(target, method, argument);
            Calls.Add(call);
            return call;
        }

        public abstract int ListenerCount { get; }

        private protected void InvokeWired<T>(T value)
        {
            var calls = Calls;
            for (int i = 0; i < calls.Count; i++)
            {
                try
                {
                    calls[i].Invoke(value);
                }
                catch (Exception e)
                {
                    World.Report(e, calls[i].Target);
                }
            }
        }

        private protected static void Add<TDelegate>(ref TDelegate[] list, TDelegate listener) where TDelegate : Delegate
        {
            ArgumentNullException.ThrowIfNull(listener);
            var next = new TDelegate[list.Length + 1];
            Array.Copy(list, next, list.Length);
            next[^1] = listener;
            list = next;
        }

        private protected static void Remove<TDelegate>(ref TDelegate[] list, TDelegate listener) where TDelegate : Delegate
        {
            int i = Array.IndexOf(list, listener);
            if (i < 0) return;
            var next = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            list = next;
        }
    }

    /// <summary>A wired event without a value; the game derives its named events from it.</summary>
    public class WiredEvent : WiredEventBase
    {
        private Action[] m_listeners = Array.Empty<Action>();

        public override int ListenerCount => m_listeners.Length;

        public void AddListener(Action listener) => Add(ref m_listeners, listener);

        public void RemoveListener(Action listener) => Remove(ref m_listeners, listener);

        /// <summary>Removes the listeners added in code; wired ones stay.</summary>
        public void RemoveAllListeners() => m_listeners = Array.Empty<Action>();

        public void Invoke()
        {
            InvokeWired(default(NoValue));
            var list = m_listeners;
            for (int i = 0; i < list.Length; i++)
            {
                try
                {
                    list[i]();
                }
                catch (Exception e)
                {
                    World.Report(e, null);
                }
            }
        }
    }

    /// <summary>A wired event carrying a value (bool, int, float, string or a vector as the element needs).</summary>
    public class WiredEvent<T> : WiredEventBase
    {
        private Action<T>[] m_listeners = Array.Empty<Action<T>>();

        public override int ListenerCount => m_listeners.Length;

        public void AddListener(Action<T> listener) => Add(ref m_listeners, listener);

        public void RemoveListener(Action<T> listener) => Remove(ref m_listeners, listener);

        public void RemoveAllListeners() => m_listeners = Array.Empty<Action<T>>();

        public void Invoke(T value)
        {
            InvokeWired(value);
            var list = m_listeners;
            for (int i = 0; i < list.Length; i++)
            {
                try
                {
                    list[i](value);
                }
                catch (Exception e)
                {
                    World.Report(e, null);
                }
            }
        }
    }
}
