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

        /// <summary>The plate's margin around its text, either side.</summary>
        public Vector2 Padding => m_padding;

        /// <summary>The plate's size around <paramref name="textSize"/>: none for no text.</summary>
        public Vector2 SizeAround(Vector2 textSize, string? text) => string.IsNullOrEmpty(text) ? Vector2.Zero : textSize + m_padding * 2;

        protected override void OnLateUpdate() => Fit();

        public void Fit()
        {
            if (!m_label || Transform is not LayoutRect rect) return;
            var text = m_label!.Text;
            if (ReferenceEquals(text, m_fitted)) return;
            m_fitted = text;
            var size = m_label.Layout.Size;
            rect.SizeDelta = SizeAround(size, text);
        }
    }
}
