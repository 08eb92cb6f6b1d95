using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;

namespace Host.Tests
{
    /// <summary>
    /// The built host (or another of the programs, <see cref="Of"/>) as a child process: its standard input closed at
    /// once (or kept for <see cref="Type"/>), its output and errors kept as lines, and its errors on their own (safe to
    /// read while it runs), killed by its id when disposed still running. Its waits end on what it does (a line said,
    /// its exit), never on a clock: a run that must end has a bound of its own (--frames N, a race's settle waits, a
    /// start-up's limit), and one that ends only when told ends on the test's quit or kill.
    /// </summary>
    internal sealed class HostProcess : IDisposable
    {
        private readonly Process m_process;
        private readonly List<string> m_lines = new();
        private readonly List<string> m_errors = new();
        private readonly List<string> m_output = new();
        private bool m_exited;

        public HostProcess(string name, params string[] args)
            : this(name, typed: false, args)
        {
        }

        /// <param name="typed">Whether the test types into its standard input (else it is closed at once).</param>
        public HostProcess(string name, bool typed, params string[] args)
            : this(name, "Host.dll", typed, args)
        {
        }

        private HostProcess(string name, string program, bool typed, string[] args)
        {
            var start = new ProcessStartInfo(global::Tests.Shared.ChildProcesses.DotnetHost())
            {
                WorkingDirectory = AppContext.BaseDirectory,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            Name = name;
            m_process = new Process { StartInfo = start, EnableRaisingEvents = true };
            m_process.Exited += (_, _) =>
            {
                lock (m_lines)
                {
                    m_exited = true;
                    Monitor.PulseAll(m_lines);
                }
            };
            m_process.OutputDataReceived += (_, e) =>
            {
                Add(e.Data);
                if (e.Data is not null) lock (m_lines) m_output.Add(e.Data);
            };
            m_process.ErrorDataReceived += (_, e) =>
            {
                Add(e.Data);
                if (e.Data is not null) lock (m_lines) m_errors.Add(e.Data);
            };
            m_process.Start();
            if (!typed) m_process.StandardInput.Close();
            m_process.BeginOutputReadLine();
            m_process.BeginErrorReadLine();
        }

        /// <summary>Another of the built programs ("Relay.dll", "Online.dll") as a child process, kept as the host is.</summary>
        public static HostProcess Of(string program, string name, params string[] args) => new(name, program, typed: false, args);

        public string Name { get; }

        /// <summary>Its process id.</summary>
        public int Id => m_process.Id;

        public bool Exited => m_process.HasExited;

        public int ExitCode => m_process.ExitCode;

        private void Add(string? line)
        {
            if (line is null) return;
            lock (m_lines)
            {
                m_lines.Add(line);
                Monitor.PulseAll(m_lines);
            }
        }

        public bool Said(string text) => Count(text) > 0;

        public int Count(string text)
        {
            lock (m_lines) return m_lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>Every line that starts with <paramref name="prefix"/>.</summary>
        public string[] Lines(string prefix)
        {
            lock (m_lines) return m_lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        }

        /// <summary>What it wrote to standard error, line by line.</summary>
        public string[] ErrorLines()
        {
            lock (m_lines) return m_errors.ToArray();
        }

        /// <summary>What it wrote to standard output, line by line.</summary>
        public string[] OutputLines()
        {
            lock (m_lines) return m_output.ToArray();
        }

        public string? Result() => Lines("race: ").LastOrDefault();

        /// <summary>
        /// Waits until it has said <paramref name="text"/>, however long that takes; fails naming the text when it ended
        /// without saying it (its output read to the end first).
        /// </summary>
        public void WaitFor(string text)
        {
            lock (m_lines)
            {
                while (!m_exited && !m_lines.Exists(l => l.Contains(text, StringComparison.Ordinal))) Monitor.Wait(m_lines);
            }
            if (Said(text)) return;
            WaitForExit();
            if (!Said(text)) throw new InvalidOperationException($"{Name} ended (exit {ExitCode}) without saying \"{text}\":\n" + Tail());
        }

        public string Tail()
        {
            lock (m_lines) return $"--- {Name} ---\n" + string.Join("\n", m_lines.Skip(Math.Max(0, m_lines.Count - 25)));
        }

        /// <summary>Types a line into its standard input.</summary>
        public void Type(string line)
        {
            m_process.StandardInput.WriteLine(line);
            m_process.StandardInput.Flush();
        }

        public void CloseInput() => m_process.StandardInput.Close();

        /// <summary>Waits for the end, and for the last of its output (the wait without a time-out reads both streams to their end).</summary>
        public void WaitForExit() => m_process.WaitForExit();

        /// <summary>Ends it now, by its process id, with whatever it started.</summary>
        public void Kill()
        {
            try
            {
                if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }

        public void Dispose()
        {
            Kill();
            m_process.Dispose();
        }
    }
}
