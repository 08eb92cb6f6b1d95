using System;
using System.Collections.Generic;
using System.IO;

namespace Tests.Shared
{
    /// <summary>
    /// Each test's temporary folder, made under a named folder in the system's temporary folder; that named folder is
    /// removed when the test process ends, once it is empty (a test run going on beside this one keeps its own in it).
    /// </summary>
    internal static class TempFolders
    {
        private static readonly HashSet<string> s_parents = new(StringComparer.Ordinal);

        static TempFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveEmptyParents();

        /// <summary>A new, unique path under the temporary folder's <paramref name="parent"/> (not made yet).</summary>
        public static string Under(string parent)
        {
            var folder = Path.Combine(Path.GetTempPath(), parent);
            lock (s_parents) s_parents.Add(folder);
            return Path.Combine(folder, Guid.NewGuid().ToString("N"));
        }

        private static void RemoveEmptyParents()
        {
            lock (s_parents)
            {
                foreach (var folder in s_parents)
                {
                    try
                    {
                        if (Directory.Exists(folder) && Directory.GetFileSystemEntries(folder).Length == 0) Directory.Delete(folder);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Filled meanwhile by another run, or not ours to remove: it stays.
                    }
                }
            }
        }
    }
}
