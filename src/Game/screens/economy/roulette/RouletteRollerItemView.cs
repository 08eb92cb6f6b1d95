/*
 * Shows one reel cell by switching parts of its prefab on and off to suit the model's reward type.
 * Render picks a branch from the type string, fills in the picture or the amount, and leaves
 * visibility to ShowCurrency and Show. RouletteRollerView stacks the cells by height and position,
 * and gives a cell a new model each time it moves from the bottom of the reel to the top.
 */
using System;
using System.Numerics;
using Ostrel.Arch.View;
using Stage;

namespace Ostrel.Screens.Economy
{
    /// <summary>
    /// A cell of the reel: an item (its picture and exactly its rarity's frame), a currency (its amount and its own
    /// icon), or another reward (nothing of either).
    /// </summary>
    public class RouletteRollerItemView : UIView<IRouletteRollerItemModel>
    {
        /// <summary>
        /// The label and the picture must be assigned for the branches that fill them; a root may
        /// stay unassigned, as Show skips null.
        /// </summary>
        [Serialize] private TextLabel? m_amountText = null;
        [Serialize] private Image? m_knifeImage = null;
        [Serialize] private SceneObject? m_goldRoot = null;
        [Serialize] private SceneObject? m_ticketRoot = null;
        [Serialize] private SceneObject? m_energyRoot = null;
        [Serialize] private SceneObject? m_commonItemRoot = null;
        [Serialize] private SceneObject? m_rareItemRoot = null;
        [Serialize] private SceneObject? m_epicItemRoot = null;

        /// <summary>The cell's height on the reel, which a move of one cell covers.</summary>
        public float height => layoutRect.Height;

        /// <summary>The cell's vertical place on the reel (its anchored position; x stays 0).</summary>
        public float position
        {
            get => layoutRect.AnchoredPosition.Y;
            // The reel passes index times height, so with a height of 100 the cell at index 2 sits
            // at 200.
            set => layoutRect.AnchoredPosition = new Vector2(0, value);
        }

        protected override void Render()
        {
            base.Render();
            var cell = model!;
            var type = cell.type.value;
            if (type is "knife" or "character" or "box")
            {
                var rarity = cell.itemRarity.value;
                m_knifeImage!.Sprite = cell.itemSprite.value;
                Show(m_knifeImage.SceneObject, true);
                // At most one frame is on: "rare" gives false, true, false, and a rarity outside
                // these three turns all of them off.
                Show(m_commonItemRoot, rarity == "common");
                Show(m_rareItemRoot, rarity == "rare");
                Show(m_epicItemRoot, rarity == "epic");
                // The cell may have shown a currency under its previous model, so the amount and
                // icons are switched off here.
                Show(m_amountText?.SceneObject, false);
                ShowCurrency("");
            }
            else if (type is "gold" or "ticket" or "energy")
            {
                m_amountText!.Text = cell.amount.value;
                Show(m_amountText.SceneObject, true);
                ShowCurrency(type);
                Show(m_knifeImage?.SceneObject, false);
                Show(m_commonItemRoot, false);
                Show(m_rareItemRoot, false);
                Show(m_epicItemRoot, false);
            }
            else
            {
                Show(m_knifeImage?.SceneObject, false);
                Show(m_amountText?.SceneObject, false);
                ShowCurrency("");
            }
        }

        /// <summary>
        /// Turning one icon on turns the other two off; a type that is none of the three turns all
        /// off.
        /// </summary>
        private void ShowCurrency(string type)
        {
            Show(m_goldRoot, string.Equals(type, "gold", StringComparison.Ordinal));
            Show(m_ticketRoot, string.Equals(type, "ticket", StringComparison.Ordinal));
            Show(m_energyRoot, string.Equals(type, "energy", StringComparison.Ordinal));
        }

        private static void Show(SceneObject? root, bool visible)
        {
            // SetActive is called only on a real change, so rendering the same state again leaves
            // the object untouched.
            if (root is not null && root.ActiveSelf != visible) root.SetActive(visible);
        }
    }
}
