using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Bench.Relay
{
    /// <summary>
    /// The relay program in a process of its own, for the runs that read its memory: started with the options given
    /// (a free port among them), its port read from its banner, what it writes to standard error kept, killed when done.
    /// </summary>
    internal sealed class RelayProgram : IDisposable
    {
        private readonly Process m_process;
        private readonly List<string> m_lines = new();

        /// <summary>The program built beside the benchmarks.</summary>
        public static string Beside => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Relay.exe" : "Relay");

        public RelayProgram(string path, IEnumerable<string> options)
        {
            var start = new ProcessStartInfo(path, options)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            m_process = Process.Start(start) ?? throw new InvalidOperationException("the relay program did not start: " + path);
            m_process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (m_lines) m_lines.Add(e.Data);
            };
            m_process.BeginErrorReadLine();
            try
            {
                var banner = m_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay program printed nothing");
                Port = int.Parse(banner[(banner.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public int Port { get; }

        /// <summary>What the program wrote to standard error so far.</summary>
        public List<string> Lines()
        {
            lock (m_lines) return new List<string>(m_lines);
        }

        /// <summary>The process's resident and private memory, in MiB.</summary>
        public (double Resident, double Private) Memory()
        {
            m_process.Refresh();
            return (m_process.WorkingSet64 / 1048576.0, m_process.PrivateMemorySize64 / 1048576.0);
        }

        public void Dispose()
        {
            if (!m_process.HasExited) m_process.Kill();
            m_process.WaitForExit();
            m_process.Dispose();
        }
    }
}
