using System.Numerics;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.UI
{
    /// <summary>A toast's text, for the header template's label to show.</summary>
    public class ToastEvent : WiredEvent<string>
    {
    }

    /// <summary>
    /// The currency header: three counters shown or hidden as scenes set their flags, the back and settings buttons,
    /// the bad-connection marker, the advertisement offer and a toast line.
    /// </summary>
    public sealed class CurrenciesView : UIView<ICurrenciesModel>
    {
        [Serialize] private Button? m_backButton = null;
        [Serialize] private Button? m_settingsButton = null;
        [Serialize] private CurrencyView? m_goldView = null;
        [Serialize] private CurrencyView? m_ticketView = null;
        [Serialize] private CurrencyView? m_energyView = null;
        [Serialize] private SceneObject? m_badInternet = null;
        [Serialize] private Animator? adOfferAnimator = null;
        [Serialize] private Button? adOfferButton = null;
        [Serialize] private ToastEvent m_onToast = new();
        private bool? m_goldVisible;
        private bool? m_ticketVisible;
        private bool? m_energyVisible;
        private int m_activeId;

        protected override void OnCreated()
        {
            base.OnCreated();
            // Bound once; the callbacks read the model current at click time.
            m_backButton!.Click(() => model is { } m ? m.OnBackClick : null);
            m_settingsButton!.Click(() => model is { } m ? m.OnSettingsClick : null);
            adOfferButton!.Click(() => model is { } m ? m.OnAdOfferClick : null);
            m_activeId = Animator.StringToHash("Active");
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_goldView!.model = current.gold;
            m_ticketView!.model = current.ticket;
            m_energyView!.model = current.energy;

            if (m_badInternet) m_badInternet!.SetActive(current.badInternet);
            m_backButton!.SceneObject.SetActive(current.backVisible);
            m_settingsButton!.SceneObject.SetActive(current.settingsVisibility);

            // A counter animates only when its flag changed; the first render hides the three.
            Apply(ref m_goldVisible, current.goldVisible, m_goldView);
            Apply(ref m_ticketVisible, current.ticketVisible, m_ticketView);
            Apply(ref m_energyVisible, current.energyVisible, m_energyView);

            bool offer = current.AdOfferActive;
            if (adOfferAnimator && adOfferAnimator!.GetBool(m_activeId) != offer) adOfferAnimator.SetBool(m_activeId, offer);
        }

        /// <summary>Shows a one-line message through the template's toast label.</summary>
        public void Toast(string text) => (m_onToast ??= new ToastEvent()).Invoke(text);

        /// <summary>Flies coins to the "gold", "ticket" or "energy" counter; any other name does nothing.</summary>
        public void SimulateCurrency(string item, int amount, Vector3 position, CurrencyPositionType type)
        {
            var view = item switch
            {
                "gold" => m_goldView,
                "ticket" => m_ticketView,
                "energy" => m_energyView,
                _ => null,
            };
            view?.Simulate(amount, position, type);
        }

        private static void Apply(ref bool? applied, bool visible, CurrencyView view)
        {
            if (applied == visible) return;
            applied = visible;
            if (visible) view.Show();
            else view.Hide();
        }
    }
}
