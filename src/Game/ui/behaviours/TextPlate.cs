using System.Numerics;
using Stage;

namespace Ostrel.UI
{
    /// <summary>
    /// A plate as wide as its text: after each change of the label's text it sets its own rectangle (the label's, with
    /// the plate's image behind it) to the text's width and height plus the padding either side.
    /// </summary>
    public sealed class TextPlate : Script
    {
        [Serialize] private TextLabel? m_label = null;
        [Serialize] private Vector2 m_padding = new(14, 6);

        private string? m_fitted;

        protected override void OnLateUpdate() => Fit();

        public void Fit()
        {
            if (!m_label || Transform is not LayoutRect rect) return;
            var text = m_label!.Text;
            if (ReferenceEquals(text, m_fitted)) return;
            m_fitted = text;
            var size = m_label.Layout.Size;
            rect.SizeDelta = string.IsNullOrEmpty(text) ? Vector2.Zero : size + m_padding * 2;
        }
    }
}
