using System.Numerics;
using Ostrel.Arch.View;
using Ostrel.Screens.Economy;
using Ostrel.UI;
using Stage;

namespace Ostrel.Races
{
    /// <summary>The race result: the place's title, the rating change, the backpack of awards, take and double.</summary>
    public class PvpGameResultView : UIAnimatedView<IPvpGameResult>
    {
        [Serialize] private Button? m_quitButton = null;
        [Serialize] private Button? m_doubleButton = null;
        [Serialize] private CollectionHorizontalItemsView? m_backpackView = null;
        [Serialize] private TextLabel? m_ratingText = null;
        [Serialize] private TextLabel? m_titleText = null;
        [Serialize] private TextLabel? m_doubleText = null;

        /// <summary>Where the doubled gold flies from.</summary>
        public Vector3 doubleTakePoint => m_doubleButton!.Transform.Position;

        public Button quitButton => m_quitButton!;

        public Button doubleButton => m_doubleButton!;

        protected override void OnCreated()
        {
            base.OnCreated();
            m_quitButton!.Click(() => hasModel ? model!.onQuit : null);
            m_doubleButton!.Click(() => hasModel ? model!.onDouble : null);
        }

        protected override void Render()
        {
            base.Render();
            var current = model!;
            m_backpackView!.model = current.backpack;
            m_ratingText!.Text = current.rating.value;
            m_titleText!.Text = current.title.value;
            m_doubleText!.Text = current.doubleText.value;
        }
    }
}
