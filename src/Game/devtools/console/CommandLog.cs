using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.DevTools
{
    /// <summary>Says that an item joined the log, and whether it is a copy of an engine log entry.</summary>
    public delegate void LogItemHandler(LogItem item, bool engineCopy);

    /// <summary>
    /// The console's log lines, oldest first, holding at most <see cref="MaxItems"/>. Items are appended on the main
    /// thread: one handed in on another thread while a world runs joins at its next drain point.
    /// </summary>
    public class CommandLog
    {
        private readonly List<LogItem> m_logs = new();
        private int m_maxItems;

        public CommandLog(int maxItems)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxItems);
            m_maxItems = maxItems;
        }

        public IReadOnlyList<LogItem> Logs => m_logs;

        /// <summary>Counts the changes of the log, so a view knows when to look again.</summary>
        public int Version { get; private set; }

        /// <summary>The items kept; lowering it drops the oldest at once.</summary>
        public int MaxItems
        {
            get => m_maxItems;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
                m_maxItems = value;
                if (m_logs.Count <= value) return;
                m_logs.RemoveRange(0, m_logs.Count - value);
                Version++;
            }
        }

        /// <summary>Raised on the main thread for every appended item, after it joined.</summary>
        public event LogItemHandler? Appended;

        public void HandleLog(string message, TerminalLogType type) => HandleLog(message, "", type);

        /// <summary>Appends a line; past the limit the oldest goes.</summary>
        public void HandleLog(string message, string stack_trace, TerminalLogType type) =>
            Append(new LogItem(type, message ?? "", stack_trace ?? ""), engineCopy: false);

        internal void Append(LogItem item, bool engineCopy)
        {
            var world = World.CurrentOrNull;
            if (world is not null && !world.IsTornDown && !world.IsMainThread)
            {
                world.Post(() => Append(item, engineCopy));
                return;
            }
            m_logs.Add(item);
            if (m_logs.Count > m_maxItems) m_logs.RemoveAt(0);
            Version++;
            Appended?.Invoke(item, engineCopy);
        }

        public void Clear()
        {
            m_logs.Clear();
            Version++;
        }
    }

    public readonly record struct LogItem(TerminalLogType type, string message, string stack_trace);
}
