using System;

namespace Ostrel.Arch.Flux
{
    /// <summary>A store: registers its own <see cref="Reduce"/> with the dispatcher it is made with.</summary>
    public abstract class FluxStore : IStore
    {
        private readonly string m_dispatchToken;
        private readonly IDispatcher m_dispatcher;

        protected FluxStore(IDispatcher dispatcher)
        {
            ArgumentNullException.ThrowIfNull(dispatcher);
            m_dispatcher = dispatcher;
            m_dispatchToken = dispatcher.Register(Reduce);
        }

        public IDispatcher dispatcher => m_dispatcher;

        public string dispatchToken => m_dispatchToken;

        protected abstract void Reduce(IAction action);
    }
}
