using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Stage;

namespace Host
{
    /// <summary>
    /// The run's failures, each one line on the error stream naming the file, key or reason (with --verbose its stack
    /// trace follows), and whether any happened, for the exit code. Content errors (a file that does not read, a scene
    /// that is not there) and the player's data files that cannot be read or written are found in the log: the host
    /// says them in its own line, and the console sink leaves their entries out, so each shows once.
    /// </summary>
    internal sealed class HostFailures : IDisposable
    {
        private readonly TextWriter m_errors;
        private readonly bool m_verbose;
        private readonly HashSet<string> m_lines = new(StringComparer.Ordinal);
        private readonly ConditionalWeakTable<Exception, object> m_reported = new();
        private readonly Func<LogEntry, bool>? m_previousFilter;
        private readonly bool m_previousTraces;

        public HostFailures(TextWriter errors, bool verbose)
        {
            m_errors = errors;
            m_verbose = verbose;
            m_previousFilter = StageLog.ConsoleFilter;
            m_previousTraces = StageLog.ConsoleTraces;
            StageLog.ConsoleTraces = verbose;
            StageLog.ConsoleFilter = KeepsOnConsole;
            StageLog.EntryLogged += OnEntry;
        }

        /// <summary>Whether anything failed.</summary>
        public bool Failed { get; private set; }

        /// <summary>Says <paramref name="line"/> unless it was said already, and counts the run as failed.</summary>
        public void Report(string line, Exception? exception = null)
        {
            Failed = true;
            if (exception is not null) m_reported.AddOrUpdate(exception, this);
            lock (m_lines)
            {
                if (!m_lines.Add(line)) return;
            }
            m_errors.WriteLine(line);
            if (m_verbose && exception is not null) m_errors.WriteLine(exception.ToString());
        }

        /// <summary>
        /// The line for an error that stopped start-up after <paramref name="step"/>: a file's own error as it is (it
        /// names the file and the place in it), anything else "Start-up stopped after step S: Type: message" with the
        /// inner messages after it.
        /// </summary>
        public static string StartupLine(string step, Exception exception)
            => OwnLine(exception) ?? $"Start-up stopped after step {step}: {StageLog.Describe(exception)}";

        /// <summary>The line of an error that names its file, or null.</summary>
        private static string? OwnLine(Exception exception) => Named(exception)?.Message;

        /// <summary>The content error or data-file error in <paramref name="exception"/> or among its inner ones.</summary>
        private static Exception? Named(Exception exception)
        {
            for (Exception? e = exception; e is not null; e = e.InnerException)
            {
                if (Ostrel.Shell.App.IsContentError(e) || e is DataFileException) return e;
            }
            return null;
        }

        private void OnEntry(LogEntry entry)
        {
            if (entry.Exception is { } e && OwnLine(e) is { } line) Report(line, e);
        }

        private bool KeepsOnConsole(LogEntry entry)
            => entry.Exception is not { } e || (!m_reported.TryGetValue(e, out _) && Named(e) is null);

        public void Dispose()
        {
            StageLog.EntryLogged -= OnEntry;
            StageLog.ConsoleFilter = m_previousFilter;
            StageLog.ConsoleTraces = m_previousTraces;
        }
    }
}
