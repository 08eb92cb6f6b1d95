using System;
using System.Globalization;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// An item cell: the icon, the rarity background ("_g" appended while locked), the state's roots, the price in the
    /// two buy states, the requirement in its state, and a button that reacts only while the item can be chosen or bought.
    /// </summary>
    public class CollectionKnifeView : KeyedUIView<ICollectionKnifeViewModel>
    {
        [Serialize] private Image? m_image = null;
        [Serialize] private ImageSet? m_bgImageSet = null;
        [Serialize] private Button? m_button = null;
        [Serialize] private TextLabel? m_price = null;
        [Serialize] private TextLabel? m_adsPrice = null;
        [Serialize] private TextLabel? m_requirementText = null;
        [Serialize] private SceneObject? m_activeRoot = null;
        [Serialize] private SceneObject? m_revealedRoot = null;
        [Serialize] private SceneObject? m_buyRoot = null;
        [Serialize] private SceneObject? m_adsBuyRoot = null;
        [Serialize] private SceneObject? m_requirementRoot = null;
        [Serialize] private SceneObject? m_lockRoot = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_button!.Click(() => hasModel ? model!.onTap : null);
        }

        protected override void Render()
        {
            base.Render();
            var cell = model!;
            var state = cell.state.value;
            bool locked = state is KnifeState.LockedBuy or KnifeState.LockedAdsBuy or KnifeState.LockedRequirement;
            m_image!.Sprite = cell.sprite.value;
            if (m_bgImageSet) m_bgImageSet!.SetImage(locked ? cell.rarity.value + "_g" : cell.rarity.value);
            m_lockRoot!.SetActive(locked);
            var price = cell.price.value;
            if (m_price) m_price!.Text = state == KnifeState.LockedBuy ? price : "";
            if (m_adsPrice) m_adsPrice!.Text = state == KnifeState.LockedAdsBuy ? price : "";
            m_button!.Interactable = state is KnifeState.Revealed or KnifeState.LockedBuy or KnifeState.LockedAdsBuy;
            Show(m_activeRoot, state == KnifeState.Active);
            Show(m_revealedRoot, state == KnifeState.Revealed);
            Show(m_buyRoot, state == KnifeState.LockedBuy);
            Show(m_adsBuyRoot, state == KnifeState.LockedAdsBuy);
            Show(m_requirementRoot, state == KnifeState.LockedRequirement);
            if (m_requirementText) m_requirementText!.Text = state == KnifeState.LockedRequirement ? cell.requirement.value : "";
        }

        private static void Show(SceneObject? root, bool visible)
        {
            if (root is not null) root.SetActive(visible);
        }
    }

    /// <summary>A currency cell: the amount, and the gold or the ticket icon by the cell's type.</summary>
    public class CollectionCurrencyView : KeyedUIView<ICollectionCurrencyViewModel>
    {
        [Serialize] private TextLabel? m_amount = null;
        [Serialize] private SceneObject? m_gold = null;
        [Serialize] private SceneObject? m_ticket = null;

        protected override void Render()
        {
            base.Render();
            var cell = model!;
            m_amount!.Text = cell.amount.value.ToString(CultureInfo.InvariantCulture);
            var type = cell.type.value;
            m_gold!.SetActive(string.Equals(type, "gold", StringComparison.Ordinal));
            m_ticket!.SetActive(string.Equals(type, "ticket", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The award cell of a set not yet grabbed: the grab group (its button reacting) once every member is owned, the
    /// locked group before; the info button explains the award.
    /// </summary>
    public class CollectionBonusView : KeyedUIView<ICollectionBonusViewModel>
    {
        [Serialize] private Button? m_grabButton = null;
        [Serialize] private Button? m_infoButton = null;
        [Serialize] private SceneObject? m_grabGroup = null;
        [Serialize] private SceneObject? m_lockedGroup = null;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_grabButton!.Click(() => hasModel ? model!.OnGrabClick : null);
            m_infoButton!.Click(() => hasModel ? model!.OnInfoClick : null);
        }

        protected override void Render()
        {
            base.Render();
            bool revealed = model!.revealed.value;
            m_grabGroup!.SetActive(revealed);
            m_grabButton!.Interactable = revealed;
            m_lockedGroup!.SetActive(!revealed);
        }
    }
}
