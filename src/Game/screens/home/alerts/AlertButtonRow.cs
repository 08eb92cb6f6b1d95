using System.Numerics;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The two button roots of an alert: each is shown exactly when its button exists, and a button shown alone moves to
    /// the middle between the two places the template gives them, so a one-button alert is not lopsided.
    /// </summary>
    internal struct AlertButtonRow
    {
        private Vector2 m_positiveAt;
        private Vector2 m_negativeAt;
        private bool m_measured;

        public void Render(SceneObject? positiveRoot, TextLabel? positiveText, IAlertBoxButtonModel? positive,
            SceneObject? negativeRoot, TextLabel? negativeText, IAlertBoxButtonModel? negative)
        {
            Measure(positiveRoot, negativeRoot);
            Apply(positiveRoot, positiveText, positive);
            Apply(negativeRoot, negativeText, negative);
            bool both = positive is not null && negative is not null;
            var middle = (m_positiveAt + m_negativeAt) * 0.5f;
            Place(positiveRoot, both ? m_positiveAt : middle);
            Place(negativeRoot, both ? m_negativeAt : middle);
        }

        private void Measure(SceneObject? positiveRoot, SceneObject? negativeRoot)
        {
            if (m_measured) return;
            m_measured = true;
            if (positiveRoot?.Transform is LayoutRect p) m_positiveAt = p.AnchoredPosition;
            if (negativeRoot?.Transform is LayoutRect n) m_negativeAt = n.AnchoredPosition;
            if (positiveRoot is null) m_positiveAt = m_negativeAt;
            if (negativeRoot is null) m_negativeAt = m_positiveAt;
        }

        private static void Apply(SceneObject? root, TextLabel? label, IAlertBoxButtonModel? button)
        {
            if (root is not null) root.SetActive(button is not null);
            if (button is not null && label is not null) label.Text = button.text.value;
        }

        private static void Place(SceneObject? root, Vector2 at)
        {
            if (root?.Transform is LayoutRect rect && rect.AnchoredPosition != at) rect.AnchoredPosition = at;
        }
    }
}
