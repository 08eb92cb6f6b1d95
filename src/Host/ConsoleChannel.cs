using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using Ostrel.DevTools;
using Stage;

namespace Host
{
    /// <summary>
    /// The host's typed commands: each line of standard input, read on a background thread, runs on the main thread as
    /// the console's input line does, and the console's own items go to standard output (errors, asserts and exceptions
    /// to standard error, an exception in one line unless traces are asked for; copies of the engine log are already
    /// printed by the log). The end of input ends the reading, never the run. A line over <see cref="MaxLine"/>
    /// characters is refused; control characters are dropped. While <see cref="Holding"/>, lines wait, in order, until
    /// <see cref="Release"/> (the game's start-up: the commands need its services). At most <see cref="MaxWaiting"/>
    /// lines wait to run: the reader waits for room before it hands another, so input fed faster than the frames run
    /// them backs up in its pipe rather than in memory, a frame runs no more than that many, and a quit handed to the
    /// main thread waits behind no more. The lines are not kept in the window's history, which a feed without end
    /// would grow. The channel has no sign-in: it reads only the process's own standard input,
    /// never a socket.
    /// </summary>
    public sealed class ConsoleChannel : IDisposable
    {
        public const int MaxLine = 4096;

        /// <summary>The most lines read and not yet run.</summary>
        public const int MaxWaiting = 64;

        private readonly World m_world;
        private readonly TextReader m_input;
        private readonly TextWriter m_output;
        private readonly TextWriter m_error;
        private readonly LogItemHandler m_onAppended;
        private readonly CommandLog m_log;
        private readonly object m_gate = new();
        private readonly Queue<string> m_held = new();
        private readonly SemaphoreSlim m_room = new(MaxWaiting, MaxWaiting);
        private readonly CancellationTokenSource m_stop = new();
        private volatile bool m_holding;
        private Thread? m_thread;

        public ConsoleChannel(World world, TextReader input, TextWriter output, TextWriter error)
        {
            m_world = world ?? throw new ArgumentNullException(nameof(world));
            m_input = input ?? throw new ArgumentNullException(nameof(input));
            m_output = output ?? throw new ArgumentNullException(nameof(output));
            m_error = error ?? throw new ArgumentNullException(nameof(error));
            m_onAppended = OnAppended;
            m_log = Terminal.Buffer;
        }

        /// <summary>Whether an exception item's stack trace follows its line (the host's --verbose).</summary>
        public bool Traces { get; init; }

        /// <summary>Whether lines read wait for <see cref="Release"/> before they run; set at the start, cleared by it.</summary>
        public bool Holding
        {
            get => m_holding;
            init => m_holding = value;
        }

        /// <summary>How many lines are read and wait to run (held, or handed to the main thread); at most <see cref="MaxWaiting"/>.</summary>
        public int Waiting => MaxWaiting - m_room.CurrentCount;

        /// <summary>Runs the lines held so far, in the order read, and every later line as it comes.</summary>
        public void Release()
        {
            // Under the gate, as the reader hands its lines, so none read meanwhile runs before the held ones.
            lock (m_gate)
            {
                if (!m_holding) return;
                m_holding = false;
                while (m_held.TryDequeue(out var line)) Hand(line);
            }
        }

        /// <summary>Prints the console's items from now on and starts reading.</summary>
        public void Start()
        {
            m_log.Appended += m_onAppended;
            m_thread = new Thread(Read) { IsBackground = true, Name = "console input" };
            m_thread.Start();
        }

        private void OnAppended(LogItem item, bool engineCopy)
        {
            if (engineCopy) return;
            switch (item.type)
            {
                case TerminalLogType.Error or TerminalLogType.Assert:
                    m_error.WriteLine(item.message);
                    break;
                case TerminalLogType.Exception:
                    m_error.WriteLine(item.message);
                    if (Traces && item.stack_trace.Length > 0) m_error.WriteLine(item.stack_trace);
                    break;
                case TerminalLogType.Input:
                    m_output.WriteLine("> " + item.message);
                    break;
                default:
                    m_output.WriteLine(item.message);
                    break;
            }
        }

        private void Read()
        {
            var line = new StringBuilder();
            bool overlong = false;
            try
            {
                while (true)
                {
                    int next = m_input.Read();
                    if (next < 0 || next == '\n')
                    {
                        if (overlong) m_error.WriteLine($"Host: a console line of more than {MaxLine} characters is refused.");
                        else if (line.ToString().Trim().Length > 0) Take(line.ToString());
                        line.Clear();
                        overlong = false;
                        if (next < 0) return;
                        continue;
                    }
                    char c = (char)next;
                    if (char.IsControl(c) || overlong) continue;
                    if (line.Length == MaxLine)
                    {
                        overlong = true;
                        line.Clear();
                        continue;
                    }
                    line.Append(c);
                }
            }
            catch (OperationCanceledException) when (m_stop.IsCancellationRequested)
            {
                // The run ends: the line waiting for room is not run.
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                m_error.WriteLine($"Host: the console input stopped ({e.Message}).");
            }
        }

        private void Take(string line)
        {
            m_room.Wait(m_stop.Token);
            lock (m_gate)
            {
                if (m_holding) m_held.Enqueue(line);
                else Hand(line);
            }
        }

        private void Hand(string line) => m_world.Post(() =>
        {
            try
            {
                TerminalInput.RunLine(line, remember: false);
            }
            finally
            {
                m_room.Release();
            }
        });

        public void Dispose()
        {
            m_log.Appended -= m_onAppended;
            m_stop.Cancel();
        }
    }
}
