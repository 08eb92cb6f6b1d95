using System;
using Stage;

namespace Ostrel.Localization
{
    /// <summary>A key with its name and value pairs, as designers write it in data.</summary>
    [Serializable]
    public sealed class LocalizationEntry
    {
        [Serialize] private string m_key = string.Empty;
        [Serialize] private string[] m_args = Array.Empty<string>();

        public LocalizationEntry()
        {
        }

        public LocalizationEntry(string key, params string[] args)
        {
            m_key = key ?? throw new ArgumentNullException(nameof(key));
            m_args = args ?? Array.Empty<string>();
        }

        public string key => m_key;

        public string[] args => m_args;

        public string Localize() => Localization.Localize(m_key, m_args);
    }
}
