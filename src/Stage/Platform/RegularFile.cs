using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace Stage
{
    /// <summary>What stands at a path.</summary>
    internal enum FileKind
    {
        Missing = 0,
        Regular = 1,
        /// <summary>A directory, a pipe, a device or a socket: nothing a data file is.</summary>
        Other = 2,

        /// <summary>A symbolic link (or another reparse point), told apart only where links are not followed.</summary>
        Link = 3,
    }

    /// <summary>
    /// Data files are opened only when they are what they claim: a regular file, judged by the file system without opening
    /// it (opening a pipe blocks, a device never ends), and no larger than a cap. A read stops at the cap too, for a
    /// file that grows after the check. A refused file is a <see cref="RefusedFileException"/> whose message is the
    /// reason, "not a regular file" or "N bytes, over CAP". Compiled into the engine and into the service.
    /// </summary>
    internal static class RegularFile
    {
        /// <summary>The largest data file read: far above any the game writes, far below what fills the memory.</summary>
        public const long DataCap = 64L * 1024 * 1024;

        public const string NotRegular = "not a regular file";

        private static volatile bool s_noStatx;

        /// <summary>
        /// What stands at <paramref name="path"/>, and a regular file's size: links followed, or, without
        /// <paramref name="followLinks"/>, a link at the path itself is <see cref="FileKind.Link"/>.
        /// </summary>
        public static FileKind Stat(string path, out long size, bool followLinks = true)
        {
            ArgumentNullException.ThrowIfNull(path);
            size = 0;
            if (OperatingSystem.IsLinux() && !s_noStatx)
            {
                try
                {
                    return StatLinux(path, out size, followLinks);
                }
                catch (EntryPointNotFoundException)
                {
                    // A C library older than statx: the attributes below.
                    s_noStatx = true;
                }
            }
            // Elsewhere the file system's attributes tell a directory, and on Windows a device.
            var file = new FileInfo(path);
            if (!followLinks && file.LinkTarget is not null) return FileKind.Link;
            if (file.Exists)
            {
                if ((file.Attributes & FileAttributes.Device) != 0) return FileKind.Other;
                size = file.Length;
                return FileKind.Regular;
            }
            return Directory.Exists(path) ? FileKind.Other : FileKind.Missing;
        }

        /// <summary>The reason the file at <paramref name="path"/> is not read, or null when it may be (or nothing is there).</summary>
        public static string? Refusal(string path, long cap = DataCap)
        {
            return Stat(path, out long size) switch
            {
                FileKind.Other => NotRegular,
                FileKind.Regular when size > cap => Over(size, cap),
                _ => null,
            };
        }

        /// <summary>Throws the refusal of <paramref name="path"/>, if any.</summary>
        public static void Check(string path, long cap = DataCap)
        {
            if (Refusal(path, cap) is { } reason) throw new RefusedFileException(path, reason);
        }

        /// <summary>
        /// The whole file, once it is a regular file within <paramref name="cap"/>; a missing one is a
        /// <see cref="FileNotFoundException"/>. With <paramref name="within"/> (a folder, its links resolved), the file
        /// opened must lie in that folder, whatever a link swapped in since the path was judged: on Linux, where the
        /// kernel names what a handle opened, that is checked before a byte is read.
        /// </summary>
        public static byte[] ReadAllBytes(string path, long cap = DataCap, string? within = null)
        {
            Check(path, cap);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            if (within is not null && OperatingSystem.IsLinux()
                && new FileInfo("/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToString(CultureInfo.InvariantCulture)).LinkTarget is { } opened
                && !opened.StartsWith(Path.TrimEndingDirectorySeparator(within) + "/", StringComparison.Ordinal))
                throw new RefusedFileException(path, "outside " + within);
            var buffer = new byte[(int)Math.Min(stream.Length, cap) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > cap) throw new RefusedFileException(path, Over(total, cap));
                    Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, cap + 1));
                }
                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0) break;
                total += read;
            }
            if (total > cap) throw new RefusedFileException(path, Over(total, cap));
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }

        /// <summary>As <see cref="ReadAllBytes"/>, as text: UTF-8, or the encoding its byte order mark names.</summary>
        public static string ReadAllText(string path, long cap = DataCap)
        {
            using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, cap)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        private static string Over(long size, long cap)
            => size.ToString(CultureInfo.InvariantCulture) + " bytes, over " + cap.ToString(CultureInfo.InvariantCulture);

        private static FileKind StatLinux(string path, out long size, bool followLinks)
        {
            size = 0;
            if (statx(AtCurrentDirectory, path, followLinks ? 0 : SymlinkNoFollow, StatxType | StatxSize, out var status) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is NoEntry or NotADirectory) return FileKind.Missing;
                // Not allowed to look (a folder on the way without search right): opening it fails the same way.
                throw new IOException($"{path}: its kind cannot be told (error {error}).");
            }
            if ((status.Mode & TypeMask) == TypeLink) return FileKind.Link;
            if ((status.Mode & TypeMask) != TypeRegular) return FileKind.Other;
            size = (long)status.Size;
            return FileKind.Regular;
        }

        private const int AtCurrentDirectory = -100;
        private const uint StatxType = 0x1, StatxSize = 0x200;
        private const int SymlinkNoFollow = 0x100;
        private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeLink = 0xA000;
        private const int NoEntry = 2, NotADirectory = 20;

        /// <summary>The kernel's struct statx, the same on every architecture: only the type and the size are read.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct StatxBuffer
        {
            [FieldOffset(28)]
            public ushort Mode;

            [FieldOffset(40)]
            public ulong Size;
        }

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxBuffer status);
    }

    /// <summary>A data file refused before it was opened; the message is the reason alone.</summary>
    internal sealed class RefusedFileException : IOException
    {
        public RefusedFileException(string path, string reason)
            : base(reason)
            => Path = path;

        public string Path { get; }
    }
}
