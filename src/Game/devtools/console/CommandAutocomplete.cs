using System;
using System.Collections.Generic;

namespace Ostrel.DevTools
{
    /// <summary>Completes the last word of a line from the known words (the command names), in registration order.</summary>
    public class CommandAutocomplete
    {
        private readonly List<string> m_knownWords = new();
        private readonly List<string> m_buffer = new();

        public void Register(string word)
        {
            ArgumentNullException.ThrowIfNull(word);
            m_knownWords.Add(word.ToLowerInvariant());
        }

        /// <summary>
        /// Every known word that starts with the last word of <paramref name="text"/> (after its last space, in any case);
        /// <paramref name="text"/> keeps what comes before it, up to and including that space.
        /// </summary>
        public string[] Complete(ref string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            int lastSpace = text.LastIndexOf(' ');
            string partial = text[(lastSpace + 1)..].ToLowerInvariant();
            text = text[..(lastSpace + 1)];
            m_buffer.Clear();
            foreach (var word in m_knownWords)
                if (word.StartsWith(partial, StringComparison.Ordinal)) m_buffer.Add(word);
            return m_buffer.ToArray();
        }

        internal void Clear() => m_knownWords.Clear();
    }
}
