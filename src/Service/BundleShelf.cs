using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using Stage;

namespace Service
{
    /// <summary>One bundle as the shelf serves it: its archive and its version (32 lower-case hex digits).</summary>
    public sealed record ShelfBundle(string Name, byte[] Archive, string Hash);

    /// <summary>
    /// The content bundles the service serves, over a folder. Each sub-folder <c>&lt;name&gt;/</c>, or
    /// <c>&lt;platform&gt;/&lt;name&gt;/</c> where that exists, is packed into a zip with its entries in ordinal order and
    /// fixed times, so a folder gives the same bytes on every run; a prebuilt <c>&lt;name&gt;.bundle</c> is served as it
    /// is. Only regular files are read (a pipe would hold the read for ever, a device never end): anything else is no
    /// part of the shelf. "Manifest" is built from the others' versions, once per change of the shelf: a watch on the
    /// folder tells of changes, and where none can be kept a manifest serves for <see cref="UnwatchedManifestMs"/>. A
    /// folder that changed is packed again. Thread-safe.
    /// </summary>
    public sealed class BundleShelf : IDisposable
    {
        public const string ManifestName = "Manifest";
        public const string ManifestEntry = "AssetBundleManifest.json";
        public const string PrebuiltSuffix = ".bundle";
        public const int MaxNameLength = 64;

        /// <summary>The largest file the shelf reads: larger than any bundle the game unpacks.</summary>
        public const long MaxFileBytes = 256L * 1024 * 1024;

        /// <summary>How long a manifest serves where the folder cannot be watched.</summary>
        public const int UnwatchedManifestMs = 1000;

        /// <summary>The platforms whose folders may hold their own versions; the root's other folders are bundles.</summary>
        public static readonly IReadOnlyList<string> Platforms = new[] { "android", "ios" };

        /// <summary>Every entry of a packed bundle carries this time, so packing depends only on the files.</summary>
        private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

        private readonly Dictionary<string, (string Stamp, ShelfBundle Bundle)> m_packed = new(StringComparer.Ordinal);

        /// <summary>Serialises the manifests' builds, so that a burst after a change builds once.</summary>
        private readonly object m_manifestGate = new();

        /// <summary>Each platform's manifest ("" the root's, for every other name), with the changes seen before it was built and when.</summary>
        private readonly Dictionary<string, (long Changes, long BuiltAt, ShelfBundle Bundle)> m_manifests = new(StringComparer.Ordinal);

        private FileSystemWatcher? m_watcher;
        private bool m_watchTried;
        private volatile bool m_watching;
        private long m_changes;

        public BundleShelf(string folder)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            Folder = Path.GetFullPath(folder);
        }

        public string Folder { get; }

        /// <summary>Whether the folder is watched, so that a manifest is built once per change (false until the first manifest).</summary>
        public bool IsWatched => m_watching;

        /// <summary>
        /// A bundle name: 1 to 64 ASCII letters, digits, '-', '_' and '.', not starting with '.'. Names become path
        /// segments on both sides, so nothing else may reach outside the shelf or a cache.
        /// </summary>
        public static bool IsValidName(string? name)
        {
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == '.') return false;
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')) return false;
            return true;
        }

        /// <summary>The version of an archive: the first 16 bytes of its SHA-256, as 32 lower-case hex digits.</summary>
        public static string HashOf(ReadOnlySpan<byte> archive)
        {
            Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
            SHA256.HashData(archive, digest);
            return Convert.ToHexStringLower(digest[..16]);
        }

        /// <summary>
        /// The bundle <paramref name="name"/> for <paramref name="platform"/>; null when the shelf has none. A name or
        /// platform that is not a bundle name is refused with <c>invalid-argument</c>.
        /// </summary>
        public ShelfBundle? Get(string platform, string name)
        {
            Check(platform, "platform");
            Check(name, "bundle name");
            if (name == ManifestName) return Manifest(platform);
            return Find(platform, name) is { } source ? Pack(name, source) : null;
        }

        /// <summary>The names of the bundles <paramref name="platform"/> is served, in ordinal order, without the manifest.</summary>
        public IReadOnlyList<string> Names(string platform)
        {
            Check(platform, "platform");
            var names = new SortedSet<string>(StringComparer.Ordinal);
            void Add(string folder, bool root)
            {
                if (!Directory.Exists(folder)) return;
                foreach (var dir in Directory.EnumerateDirectories(folder))
                {
                    var n = Path.GetFileName(dir);
                    if (IsValidName(n) && n != ManifestName && !(root && IsPlatform(n))) names.Add(n);
                }
                foreach (var file in Directory.EnumerateFiles(folder, "*" + PrebuiltSuffix))
                {
                    var n = Path.GetFileName(file)[..^PrebuiltSuffix.Length];
                    if (IsValidName(n) && n != ManifestName && IsRegular(file)) names.Add(n);
                }
            }
            Add(Folder, root: true);
            if (IsPlatform(platform)) Add(Path.Combine(Folder, platform), root: false);
            return new List<string>(names);
        }

        private static bool IsPlatform(string name)
        {
            foreach (var p in Platforms)
                if (p == name) return true;
            return false;
        }

        private static void Check(string? name, string what)
        {
            if (!IsValidName(name)) throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{name}\" is not a {what}.");
        }

        /// <summary>Where <paramref name="name"/> comes from: the platform's folder or file first, then the root's.</summary>
        private string? Find(string platform, string name)
        {
            var places = new List<string>(4);
            if (IsPlatform(platform)) places.Add(Path.Combine(Folder, platform));
            if (!IsPlatform(name)) places.Add(Folder);
            foreach (var place in places)
            {
                var folder = Path.Combine(place, name);
                if (Directory.Exists(folder)) return folder;
                var prebuilt = folder + PrebuiltSuffix;
                if (IsRegular(prebuilt)) return prebuilt;
            }
            return null;
        }

        private static bool IsRegular(string path) => RegularFile.Stat(path, out _) == FileKind.Regular;

        /// <summary>The platform's manifest as built after the last change of the shelf.</summary>
        private ShelfBundle Manifest(string platform)
        {
            var key = IsPlatform(platform) ? platform : string.Empty;
            lock (m_manifestGate)
            {
                Watch();
                long changes = Interlocked.Read(ref m_changes);
                if (m_manifests.TryGetValue(key, out var kept) && kept.Changes == changes
                    && (m_watching || Environment.TickCount64 - kept.BuiltAt < UnwatchedManifestMs))
                    return kept.Bundle;
                var manifest = BuildManifest(platform);
                m_manifests[key] = (changes, Environment.TickCount64, manifest);
                return manifest;
            }
        }

        /// <summary>
        /// Starts the watch on the folder, once: every event counts as a change; an error other than a lost event ends
        /// the watch, and the manifests serve for a while each instead.
        /// </summary>
        private void Watch()
        {
            if (m_watchTried) return;
            m_watchTried = true;
            FileSystemWatcher? watcher = null;
            try
            {
                if (!Directory.Exists(Folder)) return;
                watcher = new FileSystemWatcher(Folder)
                {
                    IncludeSubdirectories = true,
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size | NotifyFilters.LastWrite
                        | NotifyFilters.CreationTime | NotifyFilters.Attributes,
                };
                watcher.Changed += (_, _) => Interlocked.Increment(ref m_changes);
                watcher.Created += (_, _) => Interlocked.Increment(ref m_changes);
                watcher.Deleted += (_, _) => Interlocked.Increment(ref m_changes);
                watcher.Renamed += (_, _) => Interlocked.Increment(ref m_changes);
                watcher.Error += (_, e) =>
                {
                    Interlocked.Increment(ref m_changes);
                    if (e.GetException() is not InternalBufferOverflowException) m_watching = false;
                };
                watcher.EnableRaisingEvents = true;
                m_watcher = watcher;
                m_watching = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                // Out of watches, say: the manifests serve for a while each.
                watcher?.Dispose();
            }
        }

        public void Dispose()
        {
            lock (m_manifestGate)
            {
                m_watching = false;
                m_watchTried = true;
                m_watcher?.Dispose();
                m_watcher = null;
            }
        }

        /// <summary>The manifest of <paramref name="platform"/> from what the shelf holds now.</summary>
        internal ShelfBundle BuildManifest(string platform)
        {
            using var json = new MemoryStream();
            using (var writer = new Utf8JsonWriter(json))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("bundles");
                foreach (var name in Names(platform))
                    if (Find(platform, name) is { } source) writer.WriteString(name, Pack(name, source).Hash);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            var archive = Zip(new[] { (ManifestEntry, json.ToArray()) });
            return new ShelfBundle(ManifestName, archive, HashOf(archive));
        }

        /// <summary>The packed bundle of <paramref name="source"/>, packed again only when its files changed.</summary>
        private ShelfBundle Pack(string name, string source)
        {
            bool prebuilt = !Directory.Exists(source);
            var files = prebuilt ? null : Files(source);
            var stamp = prebuilt ? StampOf(new FileInfo(source)) : Stamp(source, files!);
            lock (m_packed)
            {
                if (m_packed.TryGetValue(source, out var known) && known.Stamp == stamp) return known.Bundle;
            }
            byte[] archive;
            if (prebuilt)
            {
                archive = RegularFile.ReadAllBytes(source, MaxFileBytes);
            }
            else
            {
                var entries = new List<(string, byte[])>(files!.Count);
                foreach (var relative in files) entries.Add((relative, RegularFile.ReadAllBytes(Path.Combine(source, relative), MaxFileBytes)));
                archive = Zip(entries);
            }
            var bundle = new ShelfBundle(name, archive, HashOf(archive));
            lock (m_packed) m_packed[source] = (stamp, bundle);
            return bundle;
        }

        /// <summary>
        /// The regular files under <paramref name="folder"/> as '/' paths in ordinal order; names starting with '.' and
        /// anything that is not a regular file (a pipe, a socket, a device) are left out.
        /// </summary>
        private static List<string> Files(string folder)
        {
            var files = new List<string>();
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                bool hidden = false;
                foreach (var part in relative.Split('/'))
                    if (part.StartsWith('.')) hidden = true;
                if (!hidden && IsRegular(file)) files.Add(relative);
            }
            files.Sort(StringComparer.Ordinal);
            return files;
        }

        private static string Stamp(string folder, List<string> files)
        {
            var b = new StringBuilder();
            foreach (var relative in files) b.Append(relative).Append('|').Append(StampOf(new FileInfo(Path.Combine(folder, relative)))).Append('\n');
            return b.ToString();
        }

        private static string StampOf(FileInfo file) => $"{file.Length}:{file.LastWriteTimeUtc.Ticks}";

        private static byte[] Zip(IEnumerable<(string Path, byte[] Bytes)> entries)
        {
            using var buffer = new MemoryStream();
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (path, bytes) in entries)
                {
                    var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                    entry.LastWriteTime = s_entryTime;
                    using var stream = entry.Open();
                    stream.Write(bytes);
                }
            }
            return buffer.ToArray();
        }
    }
}
