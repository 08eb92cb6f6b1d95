using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Stage
{
    /// <summary>
    /// The content of one bundle version, read whole into memory when it is opened: clearing cached versions never breaks
    /// an open bundle, and the same archive opens as often as asked. Entry paths use '/'.
    /// </summary>
    public sealed class ContentBundle
    {
        public const int MaxEntries = 4096;
        public const long MaxUnpackedBytes = 256L * 1024 * 1024;
        public const string SceneSuffix = ".scene.json";

        private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly Dictionary<string, byte[]> m_entries;

        private ContentBundle(string name, BundleHash hash, Dictionary<string, byte[]> entries)
        {
            Name = name;
            Hash = hash;
            m_entries = entries;
            var paths = new List<string>(entries.Keys);
            paths.Sort(StringComparer.Ordinal);
            Entries = paths;
            var scenes = new List<string>();
            foreach (var path in paths)
                if (path.EndsWith(SceneSuffix, StringComparison.Ordinal)) scenes.Add(path[..^SceneSuffix.Length]);
            ScenePaths = scenes;
        }

        public string Name { get; }

        /// <summary>The version: the hash of the archive it was opened from.</summary>
        public BundleHash Hash { get; }

        /// <summary>The paths of the files inside, in ordinal order (folders are not entries).</summary>
        public IReadOnlyList<string> Entries { get; }

        /// <summary>The entries that are scenes, without their ".scene.json" ending ("levels/season1/level1").</summary>
        public IReadOnlyList<string> ScenePaths { get; }

        public bool Contains(string path) => m_entries.ContainsKey(path);

        /// <summary>The bytes of the entry <paramref name="path"/> (a copy).</summary>
        public byte[] ReadBytes(string path) => (byte[])Entry(path).Clone();

        /// <summary>The entry <paramref name="path"/> as UTF-8 text.</summary>
        public string ReadText(string path)
        {
            var bytes = Entry(path);
            try
            {
                var text = s_utf8.GetString(bytes);
                return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
            }
            catch (DecoderFallbackException e)
            {
                throw new InvalidDataException($"Bundle {Name}: the entry \"{path}\" is not UTF-8 text ({e.Message}).", e);
            }
        }

        public override string ToString() => $"ContentBundle({Name} {Hash}, {Entries.Count} entries)";

        private byte[] Entry(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            return m_entries.TryGetValue(path, out var bytes)
                ? bytes
                : throw new FileNotFoundException($"Bundle {Name} has no entry \"{path}\".", path);
        }

        /// <summary>Opens <paramref name="archive"/> as the bundle <paramref name="name"/>; its version is the archive's hash.</summary>
        public static ContentBundle Open(string name, byte[] archive)
        {
            ArgumentNullException.ThrowIfNull(archive);
            return Open(name, BundleHash.Of(archive), archive);
        }

        /// <summary>
        /// Opens <paramref name="archive"/> known to hash to <paramref name="hash"/>. An archive that is not a zip, an entry
        /// with a rooted path or a ".." part, more than <see cref="MaxEntries"/> entries or more than
        /// <see cref="MaxUnpackedBytes"/> unpacked fails with an <see cref="InvalidDataException"/> naming the reason.
        /// </summary>
        internal static ContentBundle Open(string name, BundleHash hash, byte[] archive)
        {
            ContentBundles.CheckName(name);
            try
            {
                using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
                if (zip.Entries.Count > MaxEntries) throw Refuse(name, $"it holds more than {MaxEntries} entries");
                var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                long left = MaxUnpackedBytes;
                foreach (var entry in zip.Entries)
                {
                    var path = entry.FullName;
                    CheckPath(name, path);
                    if (path.EndsWith('/'))
                    {
                        if (entry.Length != 0) throw Refuse(name, $"its folder entry \"{path}\" has content");
                        continue;
                    }
                    if (entry.Length > left) throw Refuse(name, $"it unpacks to more than {MaxUnpackedBytes / (1024 * 1024)} MiB");
                    if (entries.ContainsKey(path)) throw Refuse(name, $"it holds the entry \"{path}\" twice");
                    var bytes = ReadBounded(entry, left, name);
                    left -= bytes.Length;
                    entries.Add(path, bytes);
                }
                return new ContentBundle(name, hash, entries);
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith("Bundle ", StringComparison.Ordinal))
            {
                throw Refuse(name, $"it is not a readable zip archive ({e.Message})", e);
            }
        }

        private static void CheckPath(string name, string path)
        {
            if (path.Length == 0 || path[0] is '/' or '\\' || path.Contains(':') || Path.IsPathRooted(path))
                throw Refuse(name, $"its entry \"{path}\" has a rooted path");
            foreach (var part in path.Split('/', '\\'))
                if (part == "..") throw Refuse(name, $"its entry \"{path}\" has a \"..\" part");
            if (path.IndexOf('\0') >= 0 || path.Contains('\\')) throw Refuse(name, $"its entry \"{path}\" is not a plain path");
        }

        /// <summary>The entry's bytes, never more than <paramref name="left"/>, whatever length the archive declares.</summary>
        private static byte[] ReadBounded(ZipArchiveEntry entry, long left, string name)
        {
            using var stream = entry.Open();
            using var body = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
            var buffer = new byte[81920];
            while (true)
            {
                int n = stream.Read(buffer, 0, buffer.Length);
                if (n == 0) return body.ToArray();
                if (body.Length + n > left) throw Refuse(name, $"it unpacks to more than {MaxUnpackedBytes / (1024 * 1024)} MiB");
                body.Write(buffer, 0, n);
            }
        }

        private static InvalidDataException Refuse(string name, string why, Exception? inner = null)
            => new($"Bundle {name} does not open: {why}.", inner);
    }
}
