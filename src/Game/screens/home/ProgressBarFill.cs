using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>Draws a slider's value as the fill of an image, for the progress bars of the loading screens.</summary>
    public sealed class ProgressBarFill : Script
    {
        [Serialize] private Slider? m_slider = null;
        [Serialize] private Image? m_fill = null;

        protected override void OnLateUpdate()
        {
            if (m_slider is null || m_fill is null) return;
            float amount = m_slider.NormalizedValue;
            if (m_fill.FillAmount != amount) m_fill.FillAmount = amount;
        }
    }
}
