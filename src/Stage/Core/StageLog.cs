using System;
using System.Collections.Generic;
using System.Threading;

namespace Stage
{
    public enum LogKind
    {
        /// <summary>A line that only traces what runs; below the default least kind of every sink.</summary>
        Debug = -1,
        Log = 0,
        Warning = 1,
        Error = 2,
        Assert = 3,
        Exception = 4,
    }

    /// <summary>One entry of the engine log. Exception entries carry the exception; tag and context are optional.</summary>
    public sealed record LogEntry(LogKind Kind, string Message, string StackTrace, Exception? Exception, string? Tag, object? Context)
    {
        public override string ToString() => Tag is null ? $"[{Kind}] {Message}" : $"[{Kind}] {Tag}: {Message}";
    }

    public delegate void LogMessageHandler(string message, string stackTrace, LogKind kind);

    /// <summary>
    /// The engine log. Any thread may write; every entry is delivered on the main thread in order: at once from the main
    /// thread, at the next frame's drain point from other threads (at once, under a lock, while no world exists).
    /// </summary>
    public static class StageLog
    {
        private static readonly object s_gate = new();
        private static readonly List<LogCapture> s_captures = new();
        private static readonly List<LogFileSink> s_files = new();

        /// <summary>Every delivered entry: message, stack trace, kind.</summary>
        public static event LogMessageHandler? MessageLogged;

        /// <summary>Every delivered entry, whole.</summary>
        public static event Action<LogEntry>? EntryLogged;

        /// <summary>Whether the default sink writes to standard error.</summary>
        public static bool ConsoleEnabled { get; set; } = true;

        /// <summary>The least kind the default sink writes.</summary>
        public static LogKind ConsoleMinimumKind { get; set; } = LogKind.Log;

        /// <summary>
        /// Whether the default sink writes the stack trace of an entry that carries an exception. Off, such an entry is
        /// one line: its kind, tag and message, then the exception's type and message (the inner ones after it).
        /// </summary>
        public static bool ConsoleTraces { get; set; }

        /// <summary>
        /// Whether the default sink writes an entry (of at least <see cref="ConsoleMinimumKind"/>); null writes every
        /// one. A program that reports some failures in its own line keeps their entries off the console with it; the
        /// other listeners still get them.
        /// </summary>
        public static Func<LogEntry, bool>? ConsoleFilter { get; set; }

        public static void Debug(string message, object? context = null) => Write(LogKind.Debug, message, null, context);

        public static void Log(string message, object? context = null) => Write(LogKind.Log, message, null, context);

        public static void Warning(string message, object? context = null) => Write(LogKind.Warning, message, null, context);

        public static void Error(string message, object? context = null) => Write(LogKind.Error, message, null, context);

        public static void Assert(bool condition, string message, object? context = null)
        {
            if (!condition) Write(LogKind.Assert, message, null, context);
        }

        public static void Exception(Exception exception, object? context = null)
        {
            ArgumentNullException.ThrowIfNull(exception);
            Deliver(new LogEntry(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}",
                exception.StackTrace ?? string.Empty, exception, null, context));
        }

        /// <summary>
        /// An error about <paramref name="exception"/>: the message followed by the exception's one line
        /// (<see cref="Describe"/>); the entry carries the exception, and its stack trace.
        /// </summary>
        public static void ErrorWith(string message, Exception exception, string? tag = null, object? context = null)
        {
            ArgumentNullException.ThrowIfNull(exception);
            Deliver(new LogEntry(LogKind.Error, $"{message}: {Describe(exception)}", exception.StackTrace ?? string.Empty, exception, tag, context));
        }

        public static void Write(LogKind kind, string message, string? tag = null, object? context = null)
        {
            // Frames without file and line: resolving those reads the symbols, hundreds of kilobytes a report.
            string stack = kind >= LogKind.Error ? new System.Diagnostics.StackTrace(0, false).ToString() : string.Empty;
            Deliver(new LogEntry(kind, message ?? string.Empty, stack, null, tag, context));
        }

        static StageLog() => TestResets.Register(ResetForTests);

        /// <summary>The console's filter and traces as a new process has them; tests keep their own choice of the console.</summary>
        internal static void ResetForTests()
        {
            ConsoleFilter = null;
            ConsoleTraces = false;
            LogFileSink[] files;
            lock (s_gate) files = s_files.ToArray();
            foreach (var f in files) f.Dispose();
        }

        /// <summary>Records the entries delivered until the capture is disposed.</summary>
        public static LogCapture Capture()
        {
            var c = new LogCapture();
            lock (s_gate) s_captures.Add(c);
            return c;
        }

        internal static void RemoveCapture(LogCapture capture)
        {
            lock (s_gate) s_captures.Remove(capture);
        }

        /// <summary>
        /// Appends every entry of at least <paramref name="minimumKind"/> to the file at <paramref name="path"/> (made
        /// when missing), whatever the console writes, until the sink is disposed (<see cref="LogFileSink"/>). A file that
        /// cannot be opened is an <see cref="System.IO.IOException"/> or <see cref="UnauthorizedAccessException"/>.
        /// </summary>
        public static LogFileSink OpenFile(string path, LogKind minimumKind)
        {
            var sink = new LogFileSink(path, minimumKind);
            lock (s_gate) s_files.Add(sink);
            return sink;
        }

        internal static void RemoveFile(LogFileSink sink)
        {
            lock (s_gate) s_files.Remove(sink);
        }

        private static void Deliver(LogEntry entry)
        {
            var world = World.CurrentOrNull;
            if (world is not null && !world.IsTornDown && !world.IsMainThread)
            {
                // Queued here and flushed at the drain point, or at quit and teardown, so no entry is lost.
                s_pending.Enqueue(entry);
                world.Post(s_flushPending);
                return;
            }
            if (world is null || world.IsTornDown)
            {
                lock (s_gate) Publish(entry);
                return;
            }
            Publish(entry);
        }

        private static readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> s_pending = new();
        private static readonly Action s_flushPending = FlushPending;

        /// <summary>Delivers the entries written on other threads that have not been delivered yet, in order.</summary>
        internal static void FlushPending()
        {
            while (s_pending.TryDequeue(out var entry))
            {
                lock (s_gate) Publish(entry);
            }
        }

        private static void Publish(LogEntry entry)
        {
            if (ConsoleEnabled && entry.Kind >= ConsoleMinimumKind && PassesConsoleFilter(entry)) WriteConsole(entry);
            LogCapture[] captures;
            LogFileSink[] files;
            lock (s_gate)
            {
                captures = s_captures.Count == 0 ? System.Array.Empty<LogCapture>() : s_captures.ToArray();
                files = s_files.Count == 0 ? System.Array.Empty<LogFileSink>() : s_files.ToArray();
            }
            foreach (var c in captures) c.Add(entry);
            foreach (var f in files)
            {
                try
                {
                    f.Write(entry);
                }
                catch (Exception e) when (e is System.IO.IOException or ObjectDisposedException)
                {
                    ReportListenerFailure(e);
                }
            }
            // A throwing listener must not throw into the code that logged, nor keep the entry from the other listeners;
            // its failure goes to the standard error sink, never back into the log (which would recurse).
            try
            {
                MessageLogged?.Invoke(entry.Message, entry.StackTrace, entry.Kind);
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
            }
            try
            {
                EntryLogged?.Invoke(entry);
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
            }
        }

        private static void ReportListenerFailure(Exception e)
        {
            if (ConsoleEnabled) Console.Error.WriteLine($"[Exception] log listener failed: {e}");
        }

        private static bool PassesConsoleFilter(LogEntry entry)
        {
            try
            {
                return ConsoleFilter?.Invoke(entry) ?? true;
            }
            catch (Exception e)
            {
                ReportListenerFailure(e);
                return true;
            }
        }

        private static void WriteConsole(LogEntry entry) => Console.Error.WriteLine(ConsoleText(entry, ConsoleTraces));

        /// <summary>
        /// What the default sink writes for <paramref name="entry"/>: one line, "[Kind] Tag: message". An exception
        /// entry names its exception by <see cref="Describe"/> (full type names, the inner exceptions after it); with
        /// <paramref name="traces"/> an entry that carries an exception is followed by the exception whole, traces included.
        /// </summary>
        public static string ConsoleText(LogEntry entry, bool traces)
        {
            ArgumentNullException.ThrowIfNull(entry);
            if (entry.Exception is not { } e) return entry.ToString();
            var head = entry.Tag is null ? $"[{entry.Kind}] " : $"[{entry.Kind}] {entry.Tag}: ";
            if (entry.Kind == LogKind.Exception) return head + (traces ? e.ToString() : Describe(e));
            return traces ? head + entry.Message + Environment.NewLine + e : head + entry.Message;
        }

        /// <summary>
        /// One line for <paramref name="exception"/>: its type and message, then " ---> " and each inner exception's;
        /// line breaks inside the messages become spaces.
        /// </summary>
        public static string Describe(Exception exception)
        {
            ArgumentNullException.ThrowIfNull(exception);
            var text = new System.Text.StringBuilder();
            for (Exception? e = exception; e is not null; e = e.InnerException)
            {
                if (text.Length > 0) text.Append(" ---> ");
                text.Append(e.GetType().FullName).Append(": ").Append(OneLine(e.Message));
            }
            return text.ToString();
        }

        private static string OneLine(string text)
            => text.IndexOfAny(s_lineBreaks) < 0 ? text : string.Join(' ', text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries));

        private static readonly char[] s_lineBreaks = { '\r', '\n' };
    }

    /// <summary>Entries recorded by <see cref="StageLog.Capture"/>.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogEntry> m_entries = new();

        public IReadOnlyList<LogEntry> Entries
        {
            get
            {
                lock (m_entries) return m_entries.ToArray();
            }
        }

        public IEnumerable<LogEntry> OfKind(LogKind kind)
        {
            foreach (var e in Entries)
                if (e.Kind == kind) yield return e;
        }

        public bool Contains(string text)
        {
            foreach (var e in Entries)
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }

        public void Clear()
        {
            lock (m_entries) m_entries.Clear();
        }

        internal void Add(LogEntry entry)
        {
            lock (m_entries) m_entries.Add(entry);
        }

        public void Dispose() => StageLog.RemoveCapture(this);
    }
}
