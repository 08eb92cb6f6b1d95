using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;

namespace Tests.Shared
{
    /// <summary>Things that stand where a data file should (Linux): a named pipe, and a reader that must not block on one.</summary>
    internal static class OddFiles
    {
        private const int ReadOnly = 0x0, WriteOnly = 0x1, NonBlocking = 0x800, TryAgain = 11;

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", EntryPoint = "read", SetLastError = true)]
        private static extern nint readfd(int fd, byte[] buffer, nint count);

        [StructLayout(LayoutKind.Sequential)]
        private struct Limit
        {
            public ulong Current;
            public ulong Max;
        }

        private const int FileSizeResource = 1, FileSizeSignal = 25;

        [DllImport("libc", SetLastError = true)]
        private static extern int getrlimit(int resource, out Limit limit);

        [DllImport("libc", SetLastError = true)]
        private static extern int setrlimit(int resource, in Limit limit);

        [DllImport("libc", SetLastError = true)]
        private static extern IntPtr signal(int signal, IntPtr handler);

        /// <summary>
        /// Runs <paramref name="action"/> with this process's files limited to <paramref name="bytes"/>: a write past it
        /// fails as on a full disk (the limit's signal ignored, so the write reports it instead of ending the process).
        /// </summary>
        public static void WithFileSizeLimit(ulong bytes, Action action)
        {
            if (getrlimit(FileSizeResource, out var before) != 0) throw new IOException($"getrlimit: error {Marshal.GetLastPInvokeError()}");
            var handler = signal(FileSizeSignal, new IntPtr(1));
            try
            {
                if (setrlimit(FileSizeResource, new Limit { Current = bytes, Max = before.Max }) != 0) throw new IOException($"setrlimit: error {Marshal.GetLastPInvokeError()}");
                action();
            }
            finally
            {
                setrlimit(FileSizeResource, before);
                signal(FileSizeSignal, handler);
            }
        }

        /// <summary>A named pipe at <paramref name="path"/>.</summary>
        public static void MakePipe(string path)
        {
            if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
        }

        /// <summary>Whether a named pipe stands at <paramref name="path"/>.</summary>
        public static bool IsPipe(string path) => Kind(path) == "pipe";

        /// <summary>What stands at <paramref name="path"/> (links not followed): "pipe", "file", "directory", "symbolic link", "missing".</summary>
        public static string Kind(string path)
        {
            if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return "missing";
            using var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat") { ArgumentList = { "-c", "%F", path }, RedirectStandardOutput = true })!;
            var kind = stat.StandardOutput.ReadToEnd().Trim();
            stat.WaitForExit();
            return kind switch
            {
                "fifo" => "pipe",
                "regular file" or "regular empty file" => "file",
                var other => other,
            };
        }

        /// <summary>
        /// Runs <paramref name="read"/> on another thread and gives whether it ended without blocking on the pipe at
        /// <paramref name="pipe"/>. A read (or write) that opens a pipe blocks until its other end opens, and the pipe
        /// tells so itself: while the read runs, the pipe is looked at until the read ends or someone is found at one of
        /// its ends, who is then let go (the other end opened and closed) so that no thread stays behind. The verdict
        /// comes from what the read did to the pipe, never from how long it took; without a pipe nothing can block, and
        /// the read is waited for.
        /// </summary>
        public static bool EndsWithoutBlocking(Action read, string? pipe)
        {
            var task = Task.Run(read);
            bool blocked = false;
            while (!task.IsCompleted)
            {
                if (pipe is not null && LetGo(pipe)) blocked = true;
                else if (blocked || pipe is not null) Thread.Sleep(1);
                else ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            }
            if (blocked) return false;
            // An assertion inside the read fails the test as itself.
            if (task.Exception is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException!);
            return true;
        }

        /// <summary>Whether someone has the pipe open (a reader or a writer, blocked there or not); one who is blocked is let go.</summary>
        private static bool LetGo(string pipe)
        {
            // A write end opens without blocking only while a reader is there; opening it wakes a blocked reader, and
            // closing it gives that reader the end of the data.
            int fd = open(pipe, WriteOnly | NonBlocking);
            if (fd >= 0)
            {
                close(fd);
                return true;
            }
            // A read end always opens without blocking; it wakes a blocked writer, and a read tells whether a writer is
            // there (no data yet) or has written, against the end of data when none is.
            fd = open(pipe, ReadOnly | NonBlocking);
            if (fd < 0) return false;
            try
            {
                var one = new byte[1];
                nint got = readfd(fd, one, 1);
                return got > 0 || got < 0 && Marshal.GetLastPInvokeError() == TryAgain;
            }
            finally
            {
                close(fd);
            }
        }
    }
}
