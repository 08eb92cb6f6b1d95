using System;
using System.Collections.Generic;

namespace Ostrel.Arch.Flux
{
    /// <summary>Handlers that react to actions after the stores have seen them (run by a <see cref="SagaMiddleware"/>).</summary>
    public abstract class FluxSaga
    {
        private readonly List<IHandler> m_handlers = new();
        private readonly IDispatcher m_dispatcher;

        protected FluxSaga(IDispatcher dispatcher)
        {
            ArgumentNullException.ThrowIfNull(dispatcher);
            m_dispatcher = dispatcher;
        }

        public IDispatcher dispatcher => m_dispatcher;

        /// <summary>Calls <paramref name="callback"/> with every action of kind <typeparamref name="TAction"/>.</summary>
        protected void TakeEvery<TAction>(Action<TAction> callback)
            where TAction : IAction
        {
            ArgumentNullException.ThrowIfNull(callback);
            m_handlers.Add(new TakeEveryHandler<TAction>(callback));
        }

        public void HandleAction(IAction action)
        {
            // By index: a handler may add another, which first sees the next action.
            int count = m_handlers.Count;
            for (int i = 0; i < count; i++) m_handlers[i].Handle(action);
        }

        private interface IHandler
        {
            void Handle(IAction action);
        }

        private sealed class TakeEveryHandler<TAction> : IHandler
            where TAction : IAction
        {
            private readonly Action<TAction> m_callback;

            public TakeEveryHandler(Action<TAction> callback)
            {
                m_callback = callback;
            }

            public void Handle(IAction action)
            {
                if (action is TAction typed) m_callback(typed);
            }
        }
    }
}
