using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Enumeration;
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
    /// part of the shelf. No link below the shelf's folder is followed (a loop of them would walk for ever, one out of
    /// it serve any file): a link is left out, with one warning, and a file opened must lie in the shelf's folder.
    /// "Manifest" is built from the others' versions, once per change of the shelf: a watch on the folder tells of
    /// changes, and where none can be kept a manifest serves for <see cref="UnwatchedManifestMs"/>. A folder that
    /// changed is packed again. Closing the shelf stops a walk in flight at its next entry. Thread-safe.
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

        /// <summary>Guards the watch, apart from the manifests' builds, so that closing never waits for a build.</summary>
        private readonly object m_watchGate = new();

        private readonly CancellationTokenSource m_closing = new();
        private readonly Action<string> m_warn;
        private readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

        private FileSystemWatcher? m_watcher;
        private bool m_watchTried;
        private volatile bool m_watching;
        private long m_changes;

        /// <param name="warn">Where a link left out is told, once for each.</param>
        public BundleShelf(string folder, Action<string>? warn = null)
        {
            ArgumentException.ThrowIfNullOrEmpty(folder);
            Folder = Path.GetFullPath(folder);
            m_warn = warn ?? (_ => { });
        }

        public string Folder { get; }

        /// <summary>Whether the folder is watched, so that a manifest is built once per change (false until the first manifest).</summary>
        public bool IsWatched => m_watching;

        /// <summary>Called at each folder a walk of the shelf enters, with the walk's token; tests hold a walk in flight there.</summary>
        internal Action<CancellationToken>? Walking { get; set; }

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
        /// platform that is not a bundle name is refused with <c>invalid-argument</c>; a closed shelf, or one closed
        /// meanwhile, is <c>unavailable</c>; <paramref name="cancel"/> stops the walk (an
        /// <see cref="OperationCanceledException"/>).
        /// </summary>
        public ShelfBundle? Get(string platform, string name, CancellationToken cancel = default)
        {
            Check(platform, "platform");
            Check(name, "bundle name");
            using var linked = cancel.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(m_closing.Token, cancel) : null;
            var token = linked?.Token ?? m_closing.Token;
            try
            {
                token.ThrowIfCancellationRequested();
                if (name == ManifestName) return Manifest(platform, token);
                return Find(platform, name) is { } source ? Pack(name, source, token) : null;
            }
            catch (OperationCanceledException) when (m_closing.IsCancellationRequested && !cancel.IsCancellationRequested)
            {
                throw new ServiceException(ServiceErrors.Unavailable, "The bundle shelf is closed.");
            }
        }

        /// <summary>The names of the bundles <paramref name="platform"/> is served, in ordinal order, without the manifest.</summary>
        public IReadOnlyList<string> Names(string platform) => Names(platform, m_closing.Token);

        private List<string> Names(string platform, CancellationToken cancel)
        {
            Check(platform, "platform");
            var names = new SortedSet<string>(StringComparer.Ordinal);
            void Add(string folder, bool root)
            {
                if (!root && IsLink(folder))
                {
                    Warn(folder);
                    return;
                }
                if (!Directory.Exists(folder)) return;
                foreach (var (name, kind) in Entries(folder))
                {
                    cancel.ThrowIfCancellationRequested();
                    bool prebuilt = kind != EntryKind.Folder && name.EndsWith(PrebuiltSuffix, StringComparison.Ordinal);
                    var n = prebuilt ? name[..^PrebuiltSuffix.Length] : name;
                    if (!IsValidName(n) || n == ManifestName || (kind == EntryKind.Folder && root && IsPlatform(n))) continue;
                    if (kind == EntryKind.Link) Warn(Path.Combine(folder, name));
                    else if (kind == EntryKind.Folder || (prebuilt && IsRegular(Path.Combine(folder, name)))) names.Add(n);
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

        /// <summary>Where <paramref name="name"/> comes from: the platform's folder or file first, then the root's; never through a link.</summary>
        private string? Find(string platform, string name)
        {
            var places = new List<string>(4);
            if (IsPlatform(platform)) places.Add(Path.Combine(Folder, platform));
            if (!IsPlatform(name)) places.Add(Folder);
            foreach (var place in places)
            {
                if (place != Folder && IsLink(place))
                {
                    Warn(place);
                    continue;
                }
                var folder = Path.Combine(place, name);
                if (IsLink(folder)) Warn(folder);
                else if (Directory.Exists(folder)) return folder;
                var prebuilt = folder + PrebuiltSuffix;
                if (IsLink(prebuilt)) Warn(prebuilt);
                else if (IsRegular(prebuilt)) return prebuilt;
            }
            return null;
        }

        private static bool IsRegular(string path) => RegularFile.Stat(path, out _) == FileKind.Regular;

        private static bool IsLink(string path) => RegularFile.Stat(path, out _, followLinks: false) == FileKind.Link;

        private enum EntryKind
        {
            File = 0,
            Folder = 1,
            Link = 2,
        }

        /// <summary>The entries of a folder's listing, judged by the listing's own attributes (a link's, not its target's).</summary>
        private static FileSystemEnumerable<(string Name, EntryKind Kind)> Entries(string folder)
            => new(folder, static (ref FileSystemEntry e) => (e.FileName.ToString(),
                (e.Attributes & FileAttributes.ReparsePoint) != 0 ? EntryKind.Link : e.IsDirectory ? EntryKind.Folder : EntryKind.File),
                s_listing);

        private static readonly EnumerationOptions s_listing = new() { AttributesToSkip = 0, IgnoreInaccessible = false };

        /// <summary>Tells of a link left out, once for each path.</summary>
        private void Warn(string link)
        {
            lock (m_warned)
            {
                if (m_warned.Count >= MaxWarned || !m_warned.Add(link)) return;
            }
            m_warn($"{link}: a link, left out of the bundle shelf (the shelf follows no links).");
        }

        /// <summary>How many links left out are told of; a shelf of more tells of these.</summary>
        private const int MaxWarned = 1000;

        /// <summary>The shelf's folder with every link on its way resolved: where every file served must lie.</summary>
        private string RealFolder()
        {
            var path = Folder;
            for (int hops = 0; hops < 40; hops++)
            {
                var root = Path.GetPathRoot(path)!;
                var parts = path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
                var real = root;
                int i = 0;
                for (; i < parts.Length; i++)
                {
                    var next = Path.Combine(real, parts[i]);
                    var target = new FileInfo(next).LinkTarget;
                    if (target is not null)
                    {
                        // The rest of the path below the link's target, resolved again from the start.
                        path = Path.GetFullPath(Path.Combine(Path.Combine(real, target), string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..])));
                        break;
                    }
                    real = next;
                }
                if (i == parts.Length) return real;
            }
            throw new IOException($"{Folder}: too many links on the way to the bundle shelf.");
        }

        /// <summary>The platform's manifest as built after the last change of the shelf.</summary>
        private ShelfBundle Manifest(string platform, CancellationToken cancel)
        {
            var key = IsPlatform(platform) ? platform : string.Empty;
            lock (m_manifestGate)
            {
                cancel.ThrowIfCancellationRequested();
                Watch();
                long changes = Interlocked.Read(ref m_changes);
                if (m_manifests.TryGetValue(key, out var kept) && kept.Changes == changes
                    && (m_watching || Environment.TickCount64 - kept.BuiltAt < UnwatchedManifestMs))
                    return kept.Bundle;
                var manifest = BuildManifest(platform, cancel);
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
            lock (m_watchGate)
            {
                if (m_watchTried) return;
                m_watchTried = true;
                StartWatch();
            }
        }

        private void StartWatch()
        {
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

        /// <summary>Closes the shelf: a walk in flight stops at its next entry, and the watch ends; it never waits for a build.</summary>
        public void Dispose()
        {
            m_closing.Cancel();
            lock (m_watchGate)
            {
                m_watching = false;
                m_watchTried = true;
                m_watcher?.Dispose();
                m_watcher = null;
            }
        }

        /// <summary>The manifest of <paramref name="platform"/> from what the shelf holds now.</summary>
        internal ShelfBundle BuildManifest(string platform, CancellationToken cancel = default)
        {
            using var json = new MemoryStream();
            using (var writer = new Utf8JsonWriter(json))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("bundles");
                foreach (var name in Names(platform, cancel))
                    if (Find(platform, name) is { } source) writer.WriteString(name, Pack(name, source, cancel).Hash);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
            var archive = Zip(new[] { (ManifestEntry, json.ToArray()) });
            return new ShelfBundle(ManifestName, archive, HashOf(archive));
        }

        /// <summary>The packed bundle of <paramref name="source"/>, packed again only when its files changed.</summary>
        private ShelfBundle Pack(string name, string source, CancellationToken cancel)
        {
            bool prebuilt = !Directory.Exists(source);
            var files = prebuilt ? null : Files(source, cancel);
            var stamp = prebuilt ? StampOf(new FileInfo(source)) : Stamp(source, files!);
            lock (m_packed)
            {
                if (m_packed.TryGetValue(source, out var known) && known.Stamp == stamp) return known.Bundle;
            }
            byte[] archive;
            var within = RealFolder();
            if (prebuilt)
            {
                archive = RegularFile.ReadAllBytes(source, MaxFileBytes, within);
            }
            else
            {
                var entries = new List<(string, byte[])>(files!.Count);
                foreach (var relative in files)
                {
                    cancel.ThrowIfCancellationRequested();
                    entries.Add((relative, RegularFile.ReadAllBytes(Path.Combine(source, relative), MaxFileBytes, within)));
                }
                archive = Zip(entries);
            }
            var bundle = new ShelfBundle(name, archive, HashOf(archive));
            lock (m_packed) m_packed[source] = (stamp, bundle);
            return bundle;
        }

        /// <summary>
        /// The regular files under <paramref name="folder"/> as '/' paths in ordinal order; names starting with '.' (and
        /// what is below them), links, and anything that is not a regular file (a pipe, a socket, a device) are left out.
        /// </summary>
        private List<string> Files(string folder, CancellationToken cancel)
        {
            var files = new List<string>();
            var folders = new Stack<(string Folder, string Relative)>();
            folders.Push((folder, ""));
            while (folders.Count > 0)
            {
                var (dir, prefix) = folders.Pop();
                Walking?.Invoke(cancel);
                foreach (var (name, kind) in Entries(dir))
                {
                    cancel.ThrowIfCancellationRequested();
                    if (name.StartsWith('.')) continue;
                    var path = Path.Combine(dir, name);
                    if (kind == EntryKind.Link) Warn(path);
                    else if (kind == EntryKind.Folder) folders.Push((path, prefix + name + "/"));
                    else if (IsRegular(path)) files.Add(prefix + name);
                }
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
