using System;
using System.IO;
using System.Text;

namespace Stage
{
    /// <summary>
    /// Whole files and folders in the persistent data folder. Every path is relative to that folder and resolved inside
    /// it: rooted paths, ".." segments and links that lead elsewhere are refused with an <see cref="ArgumentException"/>.
    /// Reads open regular files of a sane size only; writes are atomic (a temporary file, then a rename).
    /// </summary>
    public static class DataFiles
    {
        /// <summary>The largest file read: 64 MiB.</summary>
        public const long MaxBytes = RegularFile.DataCap;

        private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

        /// <summary>The full path of <paramref name="relativePath"/> inside the data folder.</summary>
        public static string Resolve(string relativePath)
        {
            ArgumentNullException.ThrowIfNull(relativePath);
            if (relativePath.Length == 0) throw new ArgumentException("A data path cannot be empty.", nameof(relativePath));
            if (relativePath.IndexOf('\0') >= 0) throw Refuse(relativePath, "holds a NUL character");
            if (Path.IsPathRooted(relativePath) || relativePath[0] is '/' or '\\' || relativePath.Contains(':'))
                throw Refuse(relativePath, "is not relative to the data folder");
            foreach (var segment in relativePath.Split('/', '\\'))
                if (segment == "..") throw Refuse(relativePath, "leads out of its folder");

            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppInfo.PersistentDataPath));
            var full = Path.GetFullPath(Path.Combine(root, relativePath));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Refuse(relativePath, "is not inside the data folder");
            CheckNoLinks(root, full, relativePath);
            return full;
        }

        public static bool Exists(string relativePath) => File.Exists(Resolve(relativePath));

        public static bool FolderExists(string relativePath) => Directory.Exists(Resolve(relativePath));

        public static void CreateFolder(string relativePath) => Directory.CreateDirectory(Resolve(relativePath));

        /// <summary>The whole file; one that is not a regular file, or is larger than <see cref="MaxBytes"/>, is refused with an <see cref="IOException"/>.</summary>
        public static byte[] ReadAllBytes(string relativePath) => RegularFile.ReadAllBytes(Resolve(relativePath));

        /// <summary>As <see cref="ReadAllBytes"/>, as UTF-8 text.</summary>
        public static string ReadAllText(string relativePath) => RegularFile.ReadAllText(Resolve(relativePath));

        /// <summary>Replaces the whole file (creating its folders); a crash leaves either the old or the new content.</summary>
        /// <param name="ownerOnly">The file is readable by its owner alone: it holds a credential.</param>
        public static void WriteAllBytes(string relativePath, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
            => AtomicFile.WriteAllBytes(Resolve(relativePath), bytes, null, ownerOnly);

        public static void WriteAllText(string relativePath, string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            WriteAllBytes(relativePath, s_utf8.GetBytes(text));
        }

        /// <summary>Deletes the file; true when there was one.</summary>
        public static bool Delete(string relativePath)
        {
            var path = Resolve(relativePath);
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }

        private static ArgumentException Refuse(string path, string why)
            => new($"The data path \"{path}\" {why}.", nameof(path));

        /// <summary>Refuses a path any existing part of which below the root is a link: it could point anywhere.</summary>
        private static void CheckNoLinks(string root, string full, string relativePath)
        {
            var rest = full.Substring(root.Length + 1);
            var current = root;
            foreach (var part in rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                current = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (!info.Exists) return;
                if (info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0)
                    throw Refuse(relativePath, "passes through a link");
            }
        }
    }
}
