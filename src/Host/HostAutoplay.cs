using System;
using System.Collections.Generic;
using System.IO;
using Stage;

namespace Host
{
    /// <summary>
    /// The host's side of --autoplay: the autoplay's lines to standard output; a run it cannot finish fails with its
    /// reason and the last 20 log lines on standard error.
    /// </summary>
    internal sealed class HostAutoplay : IDisposable
    {
        public const int TailLines = 20;

        private readonly HostFailures m_failures;
        private readonly TextWriter m_errors;
        private readonly Queue<string> m_tail = new();
        private readonly Action<LogEntry> m_onEntry;
        private Ostrel.DevTools.Autoplay? m_autoplay;

        private HostAutoplay(HostFailures failures, TextWriter errors)
        {
            m_failures = failures;
            m_errors = errors;
            m_onEntry = Keep;
            StageLog.EntryLogged += m_onEntry;
        }

        /// <summary>Installs the autoplay when asked for; null otherwise.</summary>
        public static HostAutoplay? Start(HostOptions options, HostFailures failures)
        {
            if (options.AutoplayLevels is not { } levels) return null;
            var host = new HostAutoplay(failures, Console.Error);
            host.m_autoplay = Ostrel.DevTools.Autoplay.Install(levels, Console.WriteLine, host.OnFailed);
            return host;
        }

        /// <summary>With --pictures: a picture of every new screen and of each level halfway to its three stars.</summary>
        public void TakePictures(FramePictureWriter pictures)
        {
            if (m_autoplay is not null) Ostrel.DevTools.AutoplayPictures.Install(m_autoplay, pictures.Ask);
        }

        private void Keep(LogEntry entry)
        {
            lock (m_tail)
            {
                m_tail.Enqueue(entry.ToString());
                while (m_tail.Count > TailLines) m_tail.Dequeue();
            }
        }

        private void OnFailed(string reason)
        {
            m_failures.Report("autoplay: failed: " + reason);
            string[] tail;
            lock (m_tail) tail = m_tail.ToArray();
            m_errors.WriteLine($"The last {tail.Length} log lines:");
            foreach (var line in tail) m_errors.WriteLine("  " + line);
        }

        public void Dispose() => StageLog.EntryLogged -= m_onEntry;
    }
}
