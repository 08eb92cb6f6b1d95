using System;
using System.IO;

namespace Online
{
    /// <summary>
    /// The service's SQLite files hold the id tokens' master key, the users' password hashes and the devices' analytics:
    /// they are the owner's alone, as the stand-in secret is. SQLite gives its write-ahead log, shared memory and journal
    /// the database file's mode, so the database file is made owner-only before SQLite first opens it, and the files of an
    /// earlier run are made so at the start.
    /// </summary>
    internal static class DatabaseFiles
    {
        private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        /// <summary>What SQLite keeps beside a database.</summary>
        private static readonly string[] s_companions = { "", "-wal", "-shm", "-journal" };

        /// <summary>Makes <paramref name="path"/> (empty, which SQLite takes for a new database) where there is none, and it and its companions owner-only.</summary>
        public static void MakeOwnerOnly(string path)
        {
            if (OperatingSystem.IsWindows()) return;
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = OwnerOnly }))
                {
                }
                foreach (var suffix in s_companions)
                {
                    var file = path + suffix;
                    if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly) File.SetUnixFileMode(file, OwnerOnly);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{path}: the database cannot be made readable by its owner alone ({e.Message}).", e);
            }
        }
    }
}
