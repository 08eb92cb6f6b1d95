using System.Collections.Generic;

namespace Ostrel.DevTools
{
    /// <summary>The lines run so far, walked back and forth from the input line.</summary>
    public class CommandHistory
    {
        private readonly List<string> m_history = new();
        private int m_position;

        public IReadOnlyList<string> Entries => m_history;

        /// <summary>Appends a line (not an empty one) and puts the position after the last.</summary>
        public void Push(string line)
        {
            if (string.IsNullOrEmpty(line)) return;
            m_history.Add(line);
            m_position = m_history.Count;
        }

        /// <summary>The line after the position, or the empty text past the last (the position then stays after it).</summary>
        public string Next()
        {
            m_position++;
            if (m_position < m_history.Count) return m_history[m_position];
            m_position = m_history.Count;
            return "";
        }

        /// <summary>The line before the position, stopping at the first; the empty text when there is none.</summary>
        public string Previous()
        {
            if (m_history.Count == 0) return "";
            m_position = System.Math.Max(m_position - 1, 0);
            return m_history[m_position];
        }

        public void Clear()
        {
            m_history.Clear();
            m_position = 0;
        }
    }
}
