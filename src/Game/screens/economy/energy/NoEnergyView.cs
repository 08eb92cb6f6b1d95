/*
 * Writes the model's energy texts and its three offers into labels, and hands button clicks to the
 * model's actions. OnCreated gives the buttons delegates that look the action up in the model when
 * they run, so they are not tied to one model and yield null while there is none. Render copies
 * the current values into the labels and leaves the buttons alone.
 */
using System;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The no-energy popup (and its full-energy look): the energy count and time, the close button and three offer
    /// groups. Each part of a group is optional: a group without a buy button offers nothing.
    /// </summary>
    public class NoEnergyView : UIAnimatedView<NoEnergy>
    {
        /// <summary>The parts of one offer's group, each optional.</summary>
        [Serializable]
        public sealed class PurchaseGroup
        {
            public TextLabel? price;
            public TextLabel? reward;
            public Button? buyButton;
        }

        /// <summary>
        /// This label, the count and the close button are used without a null check, so they must
        /// be assigned; only the parts inside the offer groups may be missing.
        /// </summary>
        [Serialize] private TextLabel? m_energyTime = null;
        [Serialize] private TextLabel? m_energyCount = null;
        [Serialize] private Button? m_closeButton = null;
        [Serialize] private PurchaseGroup m_goldPurchase = new();
        [Serialize] private PurchaseGroup m_ticketPurchase = new();
        [Serialize] private PurchaseGroup m_adPurchase = new();

        public Button closeButton => m_closeButton!;

        public Button? goldButton => m_goldPurchase.buyButton;

        public Button? ticketButton => m_ticketPurchase.buyButton;

        public Button? adButton => m_adPurchase.buyButton;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_closeButton!.Click(() => hasModel ? model!.onClose : null);
            // For a group without a button the whole call is skipped, delegate included.
            m_goldPurchase.buyButton?.Click(() => hasModel ? model!.goldPurchase.onBuy : null);
            m_ticketPurchase.buyButton?.Click(() => hasModel ? model!.ticketPurchase.onBuy : null);
            m_adPurchase.buyButton?.Click(() => hasModel ? model!.adPurchase.onBuy : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_energyTime!.Text = current.energyTime.value;
            m_energyCount!.Text = current.energyCount.value;
            Render(m_goldPurchase, current.goldPurchase);
            Render(m_ticketPurchase, current.ticketPurchase);
            Render(m_adPurchase, current.adPurchase);
        }

        /// <summary>
        /// Price and reward are checked separately: a group with only a reward label gets its
        /// reward text and skips the price.
        /// </summary>
        private static void Render(PurchaseGroup group, NoEnergyPurchase purchase)
        {
            if (group.price is not null) group.price.Text = purchase.price;
            if (group.reward is not null) group.reward.Text = purchase.reward;
        }
    }
}
