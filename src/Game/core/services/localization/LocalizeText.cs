using System;
using Stage;

namespace Ostrel.Localization
{
    /// <summary>Localizes its label when its object is enabled; it does not follow later changes of locale.</summary>
    public class LocalizeText : Script
    {
        [Serialize] protected TextLabel? m_text;
        [Serialize] protected string m_key = string.Empty;
        [Serialize] protected string[] m_args = Array.Empty<string>();

        /// <summary>The label it fills, its key and the key's arguments as the template gives them.</summary>
        public TextLabel? label => m_text;

        public string key => m_key;

        public string[] args => m_args;

        protected override void OnEnabled() => SetText(Localization.Localize(m_key, m_args));

        /// <summary>Shows the text of <paramref name="key"/>, without argument values.</summary>
        public virtual void Localize(string key) => SetText(Localization.Localize(key));

        protected void SetText(string text)
        {
            if (m_text is not null) m_text.Text = text;
        }
    }

    /// <summary>
    /// Localizes its rich-text label when its object is enabled and again after every change of locale, until
    /// <see cref="Localize"/> gives it a fixed key or its object is disabled.
    /// </summary>
    public sealed class LocalizeRichText : LocalizeText
    {
        private readonly Action m_onLocaleChanged;
        private bool m_subscribed;

        public LocalizeRichText()
        {
            m_onLocaleChanged = Relocalize;
        }

        protected override void OnEnabled()
        {
            Subscribe();
            Relocalize();
        }

        protected override void OnDisabled() => Unsubscribe();

        protected override void OnDestroyed() => Unsubscribe();

        public override void Localize(string key)
        {
            Unsubscribe();
            SetText(Localization.Localize(key));
        }

        private void Relocalize() => SetText(Localization.Localize(m_key, m_args));

        private void Subscribe()
        {
            if (m_subscribed) return;
            Localization.onLocaleChanged += m_onLocaleChanged;
            m_subscribed = true;
        }

        private void Unsubscribe()
        {
            if (!m_subscribed) return;
            Localization.onLocaleChanged -= m_onLocaleChanged;
            m_subscribed = false;
        }
    }
}
