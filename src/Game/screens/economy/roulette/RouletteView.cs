using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The roulette page: the reel, and the gold and ticket play buttons with their fee texts. The buttons run the
    /// model's plays (behind the click debounce); while a spin runs they do not react; the gold button takes the
    /// advertisement look while the free spin is on offer.
    /// </summary>
    public class RouletteView : UIView<IRouletteModel>
    {
        [Serialize] private RouletteRollerView? m_roller = null;
        [Serialize] private TextLabel? m_ticketFeeText = null;
        [Serialize] private TextLabel? m_goldFeeText = null;
        [Serialize] private Button? m_playTicketButton = null;
        [Serialize] private Button? m_playGoldButton = null;
        [Serialize] private RouletteAdButtonSpriteSwap? m_adButtonSpriteSwap = null;

        public RouletteRollerView roller => m_roller!;

        public Button playGoldButton => m_playGoldButton!;

        public Button playTicketButton => m_playTicketButton!;

        public TextLabel goldFeeText => m_goldFeeText!;

        public TextLabel ticketFeeText => m_ticketFeeText!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_playTicketButton!.Click(() => hasModel ? model!.OnTicketPlay : null);
            m_playGoldButton!.Click(() => hasModel ? model!.OnGoldPlay : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_roller!.model = current.roller;
            m_goldFeeText!.Text = current.goldFee.value;
            m_ticketFeeText!.Text = current.ticketFee.value;
            m_playGoldButton!.Interactable = current.goldRollInteractable.value;
            m_playTicketButton!.Interactable = current.ticketRollInteractable.value;
            m_adButtonSpriteSwap!.Swap(current.canAdsRoll.value);
        }
    }
}
