using System;

namespace Stage
{
    /// <summary>The engine's test hook into whole-file writes; the service's copy of the writer has none.</summary>
    internal static partial class AtomicFile
    {
        /// <summary>Runs between the flushed temporary write and the rename; tests throw here to stand for a crash.</summary>
        internal static Action<string>? BeforeRenameForTests;

        static AtomicFile() => TestResets.Register(ResetForTests);

        static partial void BeforeRename(string path) => BeforeRenameForTests?.Invoke(path);

        internal static void ResetForTests() => BeforeRenameForTests = null;
    }
}
