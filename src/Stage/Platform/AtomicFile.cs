using System;
using System.IO;

namespace Stage
{
    /// <summary>
    /// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary file beside the target,
    /// are flushed to the disk, and only then replace the target by a rename. A write that fails removes its temporary
    /// file and leaves the target untouched; a target that is not a regular file is refused before anything is written.
    /// </summary>
    internal static partial class AtomicFile
    {
        internal const string TempSuffix = ".tmp";

        public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, null);

        /// <summary>
        /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; with <paramref name="backupPath"/>, the file being
        /// replaced becomes that backup in the same replacement (never a copy), so the target is whole at every moment.
        /// With <paramref name="ownerOnly"/> the file is readable and writable by its owner alone (on Unix), from its first
        /// byte on: the rename gives the target the temporary file's mode.
        /// </summary>
        public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath, bool ownerOnly = false)
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = path + TempSuffix;
            // A pipe, a device or a folder in either place is nobody's data to replace (and opening a pipe blocks).
            RegularFile.Check(path, long.MaxValue);
            RegularFile.Check(temp, long.MaxValue);
            bool made = false;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(temp, options))
                {
                    // A temporary file left by another writer keeps its own mode through FileMode.Create.
                    if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    made = true;
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                BeforeRename(path);
                if (backupPath is not null && File.Exists(path)) File.Replace(temp, path, backupPath);
                else File.Move(temp, path, overwrite: true);
            }
            catch
            {
                // The target is untouched; a temporary file left here would only hold the space (a full disk's last).
                if (made) DiscardLeftover(path);
                throw;
            }
        }

        /// <summary>Between the flushed temporary write and the rename: a test's hook where one is compiled in.</summary>
        static partial void BeforeRename(string path);

        /// <summary>Removes a temporary file left by a write that never reached its rename.</summary>
        public static void DiscardLeftover(string path)
        {
            try
            {
                var temp = path + TempSuffix;
                if (RegularFile.Stat(temp, out _) == FileKind.Regular) File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
