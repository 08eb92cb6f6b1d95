using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using Stage;
using Xunit;

namespace Host.Tests
{
    /// <summary>
    /// A console fed faster than the frames run its lines (a script's `yes | ...`): the lines wait in a queue of
    /// bounded room that the reader waits on, so the frames go on, memory stays flat and a quit does not wait behind
    /// the lines still to come.
    /// </summary>
    public sealed class ConsoleFloodTests : IDisposable
    {
        private readonly string m_root = global::Tests.Shared.TempFolders.Under("host-console-flood");

        /// <summary>Input that never ends: "print 1", "print 2", ... and a count of the lines handed out.</summary>
        private sealed class EndlessLines : TextReader
        {
            private string m_line = "";
            private int m_at;
            private int m_lines;

            public int Lines => Volatile.Read(ref m_lines);

            public override int Read()
            {
                if (m_at == m_line.Length)
                {
                    m_line = $"print {m_lines + 1}\n";
                    m_at = 0;
                }
                char c = m_line[m_at++];
                if (c == '\n') Interlocked.Increment(ref m_lines);
                return c;
            }
        }

        /// <summary>The lines the console printed, other than the echoes of its input.</summary>
        private sealed class Printed : TextWriter
        {
            private readonly List<string> m_lines = new();

            public override Encoding Encoding => Encoding.UTF8;

            public override void WriteLine(string? value)
            {
                lock (m_lines)
                {
                    if (value is not null && !value.StartsWith("> ", StringComparison.Ordinal)) m_lines.Add(value);
                }
            }

            public string[] Lines()
            {
                lock (m_lines) return m_lines.ToArray();
            }
        }

        /// <summary>
        /// Waits until the console has read a room's worth of lines more than ran: the endless input always gets there,
        /// unless the reader stopped.
        /// </summary>
        private static void WaitForFullRoom(EndlessLines input, Printed printed)
        {
            while (input.Lines - printed.Lines().Length < ConsoleChannel.MaxWaiting) Thread.Yield();
        }

        /// <summary>
        /// Held until the game is ready, then released, the console never reads more than its room ahead of what ran and
        /// keeps nothing of what ran; a frame runs exactly what waited at its start, in order, and a quit handed over from another thread (as a
        /// signal's is) runs in the next frame, behind the lines of a room or two and not behind the input still to come.
        /// </summary>
        [Fact]
        public void EndlessInputWaitsForRoomAndEachFrameRunsNoMoreThanWaited()
        {
            var world = World.Create();
            int remembered = Ostrel.DevTools.Terminal.History.Entries.Count;
            var input = new EndlessLines();
            var printed = new Printed();
            try
            {
                using (var channel = new ConsoleChannel(world, input, printed, TextWriter.Null) { Holding = true })
                {
                    channel.Start();
                    WaitForFullRoom(input, printed);
                    for (int i = 0; i < 3; i++) world.Step(1f / 60f);
                    Assert.Empty(printed.Lines());
                    // The room, and the one line the reader holds while it waits for room.
                    Assert.InRange(input.Lines, ConsoleChannel.MaxWaiting, ConsoleChannel.MaxWaiting + 1);
                    Assert.Equal(ConsoleChannel.MaxWaiting, channel.Waiting);

                    channel.Release();
                    const int frames = 20;
                    for (int frame = 1; frame <= frames; frame++)
                    {
                        WaitForFullRoom(input, printed);
                        world.Step(1f / 60f);
                        int ran = printed.Lines().Length;
                        Assert.Equal(frame * ConsoleChannel.MaxWaiting, ran);
                        Assert.InRange(input.Lines - ran, 0, ConsoleChannel.MaxWaiting + 1);
                    }
                    Assert.Equal(Enumerable.Range(1, frames * ConsoleChannel.MaxWaiting).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        printed.Lines());
                    // Nor does what ran stay behind: the window's history would grow by every line of the feed.
                    Assert.Equal(remembered, Ostrel.DevTools.Terminal.History.Entries.Count);

                    WaitForFullRoom(input, printed);
                    var quit = new Thread(world.Quit);
                    quit.Start();
                    quit.Join();
                    world.Step(1f / 60f);
                    Assert.True(world.HasQuit);
                    // The quit's own last drain runs what the reader handed over meanwhile: one room more at most.
                    Assert.InRange(printed.Lines().Length, (frames + 1) * ConsoleChannel.MaxWaiting, (frames + 2) * ConsoleChannel.MaxWaiting);
                }
            }
            finally
            {
                world.Dispose();
                TestResets.ResetAll();
            }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        /// <summary>Types "print y" into the host until it stops taking input (it ended).</summary>
        private static Thread Feed(HostProcess host)
        {
            var feeder = new Thread(() =>
            {
                try
                {
                    while (true) host.Type("print y");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
            }) { IsBackground = true, Name = "console feed" };
            feeder.Start();
            return feeder;
        }

        /// <summary>
        /// The host fed without end runs its frames and stops after them, having run lines all along; and a SIGTERM to a
        /// host fed so, with no frame budget, quits it the normal way.
        /// </summary>
        [Fact]
        public void AHostFedEndlesslyEndsAfterItsFramesAndQuitsOnATerm()
        {
            using (var host = new HostProcess("fed, 600 frames", typed: true, "--fast", "--frames", "600", "--data", Path.Combine(m_root, "a")))
            {
                var feeder = Feed(host);
                host.WaitForExit();
                feeder.Join();
                Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}\n{host.Tail()}");
                Assert.Equal("Stopped after 600 frames.", host.OutputLines().Last());
                Assert.Contains("y", host.OutputLines());
            }

            if (OperatingSystem.IsWindows()) return;
            using (var host = new HostProcess("fed, terminated", typed: true, "--fast", "--data", Path.Combine(m_root, "b")))
            {
                var feeder = Feed(host);
                host.WaitFor("> print y");
                Assert.Equal(0, kill(host.Id, 15));
                host.WaitForExit();
                feeder.Join();
                Assert.True(host.ExitCode == 0, $"exit {host.ExitCode}\n{host.Tail()}");
                Assert.StartsWith("Stopped after ", host.OutputLines().Last(), StringComparison.Ordinal);
            }
        }

        public void Dispose()
        {
            if (Directory.Exists(m_root)) Directory.Delete(m_root, true);
        }
    }
}
