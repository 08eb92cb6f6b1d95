using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// The reward grab popup: the title, a currency amount with its icon or an item's picture, the grab button and, for
    /// items, the select button with the selected mark. The group not shown is invisible and lets touches through.
    /// </summary>
    public class StoreGrabView : UIAnimatedView<IStoreGrabModel>
    {
        [Serialize] private TextLabel? m_title = null;
        [Serialize] private Button? m_grabButton = null;
        [Serialize] private FadeGroup? m_currencyGroup = null;
        [Serialize] private ImageSet? m_currencyIcon = null;
        [Serialize] private TextLabel? m_amountText = null;
        [Serialize] private FadeGroup? m_knifeGroup = null;
        [Serialize] private Image? m_knifeImage = null;
        [Serialize] private SceneObject? m_selectRoot = null;
        [Serialize] private SceneObject? m_selectedRoot = null;
        [Serialize] private Button? m_selectButton = null;
        [Serialize] private bool m_grabOnSelect = false;

        /// <summary>The grab button's world position, where the currency flies from.</summary>
        public Vector3 grabPoint => m_grabButton!.Transform.Position;

        /// <summary>Whether equipping the item grabs it as well.</summary>
        public bool grabOnSelect => m_grabOnSelect;

        public Button grabButton => m_grabButton!;

        public Button? selectButton => m_selectButton;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_grabButton!.Click(() => hasModel ? model!.OnGrabClick : null);
            m_selectButton?.Click(() => hasModel ? model!.OnSelectClick : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_title!.Text = current.title.value;
            var picture = current.itemIcon.value;
            bool item = picture is not null;
            Show(m_knifeGroup!, item);
            Show(m_currencyGroup!, !item);
            if (item)
            {
                m_knifeImage!.Sprite = picture;
            }
            else
            {
                m_amountText!.Text = current.currencyAmount.value;
                m_currencyIcon!.SetImage(current.currencyIcon.value);
            }
            var select = current.selectType.value;
            m_selectRoot!.SetActive(select == SelectType.CanSelect);
            m_selectedRoot!.SetActive(select == SelectType.Selected);
        }

        private static void Show(FadeGroup group, bool shown)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksTouches = shown;
        }
    }
}
