using System.Reactive.Disposables;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// A wiring node that binds while it is live: each enabling starts a fresh set of subscriptions, and disabling ends
    /// every one of them.
    /// </summary>
    public abstract class BinderNodeBase : WiringNode
    {
        private CompositeDisposable? m_disposables;

        /// <summary>Adds the binding's subscriptions to <paramref name="disposables"/>, which ends them when the node stops.</summary>
        protected abstract void Bind(CompositeDisposable disposables);

        protected override void OnNodeEnabled()
        {
            m_disposables = new CompositeDisposable();
            Bind(m_disposables);
        }

        protected override void OnNodeDisabled()
        {
            var disposables = m_disposables;
            m_disposables = null;
            disposables?.Dispose();
        }
    }
}
