using System;
using System.Collections.Generic;

namespace Ostrel.Arch.Flux
{
    /// <summary>
    /// Delivers each action, after its middleware chain, to every registered callback in registration order. A
    /// callback may first run others by their tokens (<see cref="WaitFor"/>). Callbacks registered or unregistered
    /// during a delivery take part, or stop taking part, from the next one; a dispatch from inside a delivery is refused.
    /// </summary>
    public class FluxDispatcher : IDispatcher
    {
        private const string Prefix = "ID_";

        private readonly OrderedDictionary<string, CallbackData> m_callbacks = new(StringComparer.Ordinal);
        private readonly Middleware m_dispatch;
        private readonly List<string> m_removedDuringDelivery = new();
        private bool m_isDispatching;
        private ulong m_lastID = 1;
        private IAction? m_pendingPayload;
        private uint m_dispatchID = 1;

        public FluxDispatcher(MiddlewareBuilder middleware)
        {
            ArgumentNullException.ThrowIfNull(middleware);
            m_dispatch = middleware(new MiddlewareContext(this), Deliver)
                ?? throw new InvalidOperationException("The middleware builder gave no middleware.");
        }

        public bool isDispatching => m_isDispatching;

        public string Register(Action<IAction> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            var token = Prefix + m_lastID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            m_lastID++;
            // Marked as started in the current delivery, so one running now does not reach it.
            m_callbacks.Add(token, new CallbackData(callback, m_dispatchID));
            return token;
        }

        public void Uregister(string dispatchToken)
        {
            ArgumentNullException.ThrowIfNull(dispatchToken);
            if (m_isDispatching)
            {
                if (m_callbacks.ContainsKey(dispatchToken)) m_removedDuringDelivery.Add(dispatchToken);
                return;
            }
            m_callbacks.Remove(dispatchToken);
        }

        public void WaitFor(string[] dispatchTokens)
        {
            ArgumentNullException.ThrowIfNull(dispatchTokens);
            if (!m_isDispatching) throw new InvalidOperationException("WaitFor can only be called while dispatching.");
            for (int i = 0; i < dispatchTokens.Length; i++)
            {
                var token = dispatchTokens[i];
                if (token is null || !m_callbacks.TryGetValue(token, out var data))
                    throw new InvalidOperationException($"WaitFor: the token '{token ?? "null"}' is not registered.");
                if (data.pendingID != m_dispatchID) Invoke(data);
            }
        }

        public object? Dispatch(IAction payload)
        {
            ArgumentNullException.ThrowIfNull(payload);
            if (m_isDispatching) throw new InvalidOperationException("Cannot dispatch in the middle of a dispatch.");
            return m_dispatch(payload);
        }

        /// <summary>The chain's innermost step: the delivery to the callbacks.</summary>
        private object? Deliver(IAction action)
        {
            // A thunk or a saga may dispatch from inside the chain, but never from inside a delivery.
            if (m_isDispatching) throw new InvalidOperationException("Cannot dispatch in the middle of a dispatch.");
            m_pendingPayload = action;
            m_isDispatching = true;
            m_dispatchID++;
            try
            {
                // Registrations made during the delivery are appended behind this count and wait for the next one.
                int count = m_callbacks.Count;
                for (int i = 0; i < count; i++)
                {
                    var data = m_callbacks.GetAt(i).Value;
                    if (data.pendingID != m_dispatchID) Invoke(data);
                }
            }
            finally
            {
                m_pendingPayload = null;
                m_isDispatching = false;
                for (int i = 0; i < m_removedDuringDelivery.Count; i++) m_callbacks.Remove(m_removedDuringDelivery[i]);
                m_removedDuringDelivery.Clear();
            }
            return null;
        }

        private void Invoke(CallbackData data)
        {
            data.pendingID = m_dispatchID;
            data.callback(m_pendingPayload!);
            data.handleID = m_dispatchID;
        }

        private sealed class CallbackData
        {
            public CallbackData(Action<IAction> callback, uint dispatchID)
            {
                this.callback = callback;
                handleID = dispatchID;
                pendingID = dispatchID;
            }

            public Action<IAction> callback { get; }

            public uint handleID { get; set; }

            public uint pendingID { get; set; }
        }

        private sealed class MiddlewareContext : IMiddlewareContext
        {
            public MiddlewareContext(IDispatcher dispatcher)
            {
                this.dispatcher = dispatcher;
            }

            public IDispatcher dispatcher { get; }
        }
    }
}
