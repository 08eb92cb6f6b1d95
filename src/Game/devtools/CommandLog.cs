using System;
using System.Collections.Generic;

namespace Ostrel.DevTools
{
    /// <summary>The console's log lines, oldest first, holding at most <see cref="max_items"/>.</summary>
    public class CommandLog
    {
        private readonly List<LogItem> logs = new();
        private readonly int max_items;

        public CommandLog(int maxItems)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxItems);
            max_items = maxItems;
        }

        public IReadOnlyList<LogItem> Logs => logs;

        public void HandleLog(string message, TerminalLogType type) => HandleLog(message, "", type);

        /// <summary>Appends a line; past the limit the oldest goes.</summary>
        public void HandleLog(string message, string stack_trace, TerminalLogType type)
        {
            logs.Add(new LogItem(type, message, stack_trace));
            if (logs.Count > max_items) logs.RemoveAt(0);
        }

        public void Clear() => logs.Clear();
    }

    public readonly record struct LogItem(TerminalLogType type, string message, string stack_trace);
}
