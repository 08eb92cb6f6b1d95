using System;
using Ostrel.Arch.View;
using Ostrel.UI;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The rate-us popup: five star buttons (plain listeners, no click debounce, so the choice follows each tap) that
    /// light only the chosen star, the rate button, enabled only with a rating, and the cancel button.
    /// </summary>
    public class RateUsView : UIView<RateUsViewModel>
    {
        [Serialize] private Button? m_rateButton = null;
        [Serialize] private Button? m_cancelButton = null;
        [Serialize] private Button[] m_starButtons = Array.Empty<Button>();
        [Serialize] private ImageSet[] m_starImages = Array.Empty<ImageSet>();

        public Button rateButton => m_rateButton!;

        public Button cancelButton => m_cancelButton!;

        public Button StarButton(int index) => m_starButtons[index];

        protected override void OnCreated()
        {
            base.OnCreated();
            for (int i = 0; i < m_starButtons.Length; i++)
            {
                int stars = i + 1;
                m_starButtons[i].Clicked.AddListener(() =>
                {
                    if (hasModel) model!.stars.value = stars;
                });
            }
            m_rateButton!.Click(() => hasModel ? model!.onRateUsClick : null);
            m_cancelButton!.Click(() => hasModel ? model!.onCancel : null);
        }

        protected override void Render()
        {
            base.Render();
            int chosen = model!.stars.value ?? 0;
            for (int k = 1; k <= m_starImages.Length; k++) m_starImages[k - 1].SetImage(k == chosen ? "on" : "off");
            m_rateButton!.Interactable = chosen != 0;
        }
    }
}
