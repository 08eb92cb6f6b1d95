using System;
using System.Globalization;
using System.IO;
using System.Text;

namespace Stage
{
    /// <summary>
    /// The engine log's file sink (<see cref="StageLog.OpenFile"/>): each entry of at least its least kind is one line
    /// stamped with the UTC time to the millisecond (<see cref="WallClock"/>) and the frame number ("-" outside a
    /// world), "2026-12-19T07:30:01.123Z #42 [Warning] Tag: message"; the stack trace of an entry that has one
    /// (an exception's, or the one an error captures) follows on lines of its own, indented, as do the further lines of
    /// a message. Written on the main thread as the log delivers; flushed after each warning or error and at
    /// <see cref="Flush"/> (the frame loop's end of frame). A write that fails (a full disk) ends the writing for the
    /// run and is kept as <see cref="Problem"/> for its owner to say.
    /// </summary>
    public sealed class LogFileSink : IDisposable
    {
        private const string Indent = "    ";
        private readonly object m_gate = new();
        private readonly StreamWriter m_writer;
        private bool m_disposed;
        private bool m_failed;
        private volatile string? m_problem;

        internal LogFileSink(string path, LogKind minimumKind)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            Path = System.IO.Path.GetFullPath(path);
            MinimumKind = minimumKind;
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            m_writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        }

        /// <summary>The file's full path.</summary>
        public string Path { get; }

        /// <summary>The least kind written.</summary>
        public LogKind MinimumKind { get; }

        /// <summary>Why the file stopped being written (the system's reason), or null while it is.</summary>
        public string? Problem => m_problem;

        /// <summary>The stamp of a line: "yyyy-MM-ddTHH:mm:ss.fffZ #frame".</summary>
        public static string Stamp(DateTime utc, int? frame)
            => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " #"
               + (frame is { } f ? f.ToString(CultureInfo.InvariantCulture) : "-");

        /// <summary>What the sink writes for <paramref name="entry"/>, stamped <paramref name="stamp"/>, with its trace.</summary>
        public static string Text(LogEntry entry, string stamp)
        {
            ArgumentNullException.ThrowIfNull(entry);
            var text = new StringBuilder();
            AppendIndented(text, stamp + " " + StageLog.ConsoleText(entry, traces: false), first: true);
            string trace = entry.Exception is { } e ? e.ToString() : entry.StackTrace;
            if (!string.IsNullOrWhiteSpace(trace)) AppendIndented(text, trace, first: false);
            return text.ToString();
        }

        private static void AppendIndented(StringBuilder text, string lines, bool first)
        {
            foreach (var line in lines.Split('\n'))
            {
                var l = line.TrimEnd('\r');
                if (!first && l.Length == 0) continue;
                if (!first) text.Append(Indent).Append(l.TrimStart());
                else text.Append(l);
                text.Append('\n');
                first = false;
            }
        }

        internal void Write(LogEntry entry)
        {
            if (entry.Kind < MinimumKind) return;
            var world = World.CurrentOrNull;
            int? frame = world is null || world.IsTornDown ? null : world.FrameCount;
            var text = Text(entry, Stamp(WallClock.UtcNow, frame));
            lock (m_gate)
            {
                if (m_disposed || m_failed) return;
                try
                {
                    m_writer.Write(text);
                    if (entry.Kind >= LogKind.Warning) m_writer.Flush();
                }
                catch (IOException e)
                {
                    // The file says nothing more this run; its owner says why, once.
                    Fail(e);
                }
            }
        }

        /// <summary>Writes what is held to the file.</summary>
        public void Flush()
        {
            lock (m_gate)
            {
                if (m_disposed || m_failed) return;
                try
                {
                    m_writer.Flush();
                }
                catch (IOException e)
                {
                    Fail(e);
                }
            }
        }

        private void Fail(IOException e)
        {
            m_failed = true;
            m_problem = e.Message.TrimEnd('.');
        }

        public void Dispose()
        {
            StageLog.RemoveFile(this);
            lock (m_gate)
            {
                if (m_disposed) return;
                m_disposed = true;
                try
                {
                    m_writer.Dispose();
                }
                catch (IOException)
                {
                    // What could not be written is lost with the disk; the run goes on.
                }
            }
        }
    }
}
