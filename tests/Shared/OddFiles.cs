using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Tests.Shared
{
    /// <summary>Things that stand where a data file should (Linux): a named pipe, and a reader that must not block on one.</summary>
    internal static class OddFiles
    {
        private const int WriteOnly = 0x1, NonBlocking = 0x800;

        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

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
        /// Runs <paramref name="read"/> and gives whether it ended within <paramref name="seconds"/>; one that blocks on
        /// the pipe at <paramref name="pipe"/> is let go by opening the pipe's other end, so no thread stays behind.
        /// </summary>
        public static bool EndsWithin(Action read, string? pipe, double seconds = 1)
        {
            var task = Task.Run(read);
            if (((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds)))
            {
                // An assertion inside the read fails the test as itself.
                if (task.Exception is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException!);
                return true;
            }
            if (pipe is not null)
            {
                int fd = open(pipe, WriteOnly | NonBlocking);
                if (fd >= 0) close(fd);
            }
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5));
            return false;
        }
    }
}
