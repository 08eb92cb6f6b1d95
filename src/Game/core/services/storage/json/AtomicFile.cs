using System;
using System.IO;

namespace Ostrel.Storage.Json
{
    /// <summary>
    /// Replaces a file's whole content so that a crash at any moment leaves either the old or the new content: the bytes
    /// go to a temporary file beside it, which then takes the file's place in one rename.
    /// </summary>
    internal static class AtomicFile
    {
        internal const string TemporarySuffix = ".tmp";

        /// <summary>Runs between the write of the temporary file and the rename; tests throw from it to act a crash.</summary>
        internal static Action<string>? BeforeRenameForTests;

        internal static void Write(string path, byte[] bytes)
        {
            var temporary = path + TemporarySuffix;
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeRenameForTests?.Invoke(temporary);
            File.Move(temporary, path, overwrite: true);
        }

        internal static void ResetForTests() => BeforeRenameForTests = null;
    }
}
