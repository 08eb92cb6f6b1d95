using System;
using System.IO;

namespace Stage
{
    /// <summary>
    /// One game at a time over a data folder: a run holds the folder's ".lock" file open under an exclusive lock (a
    /// file lock on Unix, a share mode on Windows) for as long as it runs. The operating system drops the lock when the
    /// process ends, however it ends, so a killed run never blocks the next; the file itself stays, empty. The lock needs
    /// no write access: a lock file this user may read but not write (mode 444, or another user's, as a run as root
    /// leaves it) is held over a read-only open.
    /// </summary>
    public sealed class DataFolderLock : IDisposable
    {
        public const string FileName = ".lock";

        // EWOULDBLOCK from flock on Linux and macOS; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
        private const int WouldBlockLinux = 11, WouldBlockMac = 35;
        private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

        private readonly FileStream m_stream;

        private DataFolderLock(FileStream stream, string path)
        {
            m_stream = stream;
            Path = path;
        }

        /// <summary>The lock file.</summary>
        public string Path { get; }

        /// <summary>
        /// Holds <paramref name="folder"/> (which exists) until disposed. Another run holding it, or a lock file that
        /// cannot be had (not a regular file, no permission to read it), is a <see cref="DataFileException"/> whose
        /// message is the one line naming the lock file, why, and what to do about it.
        /// </summary>
        public static DataFolderLock Hold(string folder) => Hold(folder, OpenLocked);

        /// <summary>The lock file opened under the exclusive lock: for read and write made when missing, for read as it is.</summary>
        internal static FileStream OpenLocked(string path, FileAccess access) => access == FileAccess.Read
            ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None)
            : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);

        /// <summary>
        /// <see cref="Hold(string)"/> over <paramref name="open"/>, which opens the lock file locked for the access
        /// asked: read and write first (made when missing), read alone when this user may not write it. A test stands
        /// in refusals that permission bits do not give every user (root writes any file).
        /// </summary>
        internal static DataFolderLock Hold(string folder, Func<string, FileAccess, FileStream> open)
        {
            ArgumentNullException.ThrowIfNull(folder);
            ArgumentNullException.ThrowIfNull(open);
            var path = System.IO.Path.Combine(folder, FileName);
            try
            {
                // Opening a pipe for writing blocks until a reader comes; a directory cannot be locked at all.
                RegularFile.Check(path, long.MaxValue);
                FileStream stream;
                try
                {
                    stream = open(path, FileAccess.ReadWrite);
                }
                catch (UnauthorizedAccessException) when (File.Exists(path))
                {
                    // The lock is the kernel's, on the file itself: any open of it takes it, and nothing is written.
                    stream = open(path, FileAccess.Read);
                }
                return new DataFolderLock(stream, path);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                throw new DataFileException(path, $"{path}: the data folder is in use by another game (one game at a time runs over a data folder)", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFileException(path, $"{path}: the data folder cannot be held for this run ({DataFileException.Reason(e)}); "
                    + "if no other game runs over the folder, remove it (it holds nothing, and the next run makes it anew)", e);
            }
        }

        private static bool IsHeldElsewhere(IOException e)
            => e is not RefusedFileException && e.HResult is WouldBlockLinux or WouldBlockMac or SharingViolation or LockViolation;

        public void Dispose() => m_stream.Dispose();
    }
}
