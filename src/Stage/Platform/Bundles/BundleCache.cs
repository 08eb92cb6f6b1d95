using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// The cached versions of content bundles, in a folder of the data folder: <c>&lt;cache&gt;/&lt;name&gt;/&lt;hash&gt;.bundle</c>
    /// and, per name, an index ("index.json", written atomically) of the versions in the order they were cached. Opening
    /// tidies the folder: partial downloads and files the index does not list are deleted, and a listed file that is
    /// missing leaves the index. A cache that is not valid (outside the data folder, not writable) holds nothing.
    /// </summary>
    public sealed class BundleCache
    {
        public const string IndexFile = "index.json";
        public const string BundleSuffix = ".bundle";
        internal const string PartialSuffix = ".partial";

        private BundleCache(string path, string? problem)
        {
            Path = path;
            Problem = problem;
        }

        /// <summary>The cache's full path (or the path as given, when it could not be resolved).</summary>
        public string Path { get; }

        /// <summary>Inside the data folder and writable: downloads are kept.</summary>
        public bool IsValid => Problem is null;

        /// <summary>Why the cache is not valid; null when it is.</summary>
        public string? Problem { get; }

        /// <summary>
        /// The cache at <paramref name="path"/>, relative to the data folder (an absolute path must lie inside it); the
        /// folder is made when missing. Never throws for a bad folder: the cache is then not valid and says why.
        /// </summary>
        public static BundleCache Open(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            string full;
            try
            {
                full = Resolve(path);
            }
            catch (ArgumentException e)
            {
                return new BundleCache(path, e.Message);
            }
            try
            {
                Directory.CreateDirectory(full);
                var probe = System.IO.Path.Combine(full, ".probe-" + Guid.NewGuid().ToString("N"));
                File.WriteAllBytes(probe, System.Array.Empty<byte>());
                File.Delete(probe);
                var cache = new BundleCache(full, null);
                cache.Tidy();
                return cache;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new BundleCache(full, $"The bundle cache \"{path}\" is not writable: {e.Message}");
            }
        }

        private static string Resolve(string path)
        {
            if (!System.IO.Path.IsPathRooted(path)) return DataFiles.Resolve(path);
            var root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(AppInfo.PersistentDataPath));
            var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
            if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ArgumentException($"The bundle cache \"{path}\" is not inside the data folder.", nameof(path));
            return DataFiles.Resolve(System.IO.Path.GetRelativePath(root, full));
        }

        /// <summary>The cached versions of <paramref name="name"/>, in the order they were cached.</summary>
        public IReadOnlyList<BundleHash> Versions(string name)
        {
            ContentBundles.CheckName(name);
            return IsValid ? ReadIndex(name) : System.Array.Empty<BundleHash>();
        }

        public bool Contains(string name, BundleHash hash)
        {
            ContentBundles.CheckName(name);
            return IsValid && !hash.IsZero && ReadIndex(name).Contains(hash);
        }

        /// <summary>Deletes the cached version <paramref name="hash"/> of <paramref name="name"/>; true when there was one.</summary>
        public bool Clear(string name, BundleHash hash)
        {
            ContentBundles.CheckName(name);
            if (!IsValid) return false;
            var versions = ReadIndex(name);
            if (!versions.Remove(hash)) return false;
            WriteIndex(name, versions);
            DeleteQuietly(FileOf(name, hash));
            return true;
        }

        public override string ToString() => IsValid ? $"BundleCache({Path})" : $"BundleCache({Path}, not valid)";

        /// <summary>The file of a cached version.</summary>
        internal string FileOf(string name, BundleHash hash) => System.IO.Path.Combine(Path, name, hash + BundleSuffix);

        /// <summary>A new partial file for a download of <paramref name="name"/>, unique to it.</summary>
        internal string NewPartial(string name, BundleHash hash)
            => System.IO.Path.Combine(Path, name, $"{hash}.{Guid.NewGuid():N}{PartialSuffix}");

        /// <summary>Moves a checked download into the cache as the newest version.</summary>
        internal void Add(string name, BundleHash hash, string partial)
        {
            File.Move(partial, FileOf(name, hash), overwrite: true);
            var versions = new List<BundleHash>(ReadIndex(name));
            versions.Remove(hash);
            versions.Add(hash);
            WriteIndex(name, versions);
        }

        private string IndexOf(string name) => System.IO.Path.Combine(Path, name, IndexFile);

        private List<BundleHash> ReadIndex(string name)
        {
            var file = IndexOf(name);
            var versions = new List<BundleHash>();
            if (RegularFile.Stat(file, out _) == FileKind.Missing) return versions;
            try
            {
                // Read only as a regular file: a pipe in its place would hold the read for ever.
                using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(file));
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("versions", out var list)
                    || list.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException("it is not {\"versions\": [...]}");
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !BundleHash.TryParse(item.GetString(), out var hash))
                        throw new InvalidDataException($"{item.GetRawText()} is not a bundle hash");
                    if (!versions.Contains(hash)) versions.Add(hash);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                StageLog.Warning($"The bundle cache's index {file} does not read ({e.Message}): its versions are dropped.");
                versions.Clear();
            }
            return versions;
        }

        private void WriteIndex(string name, IReadOnlyList<BundleHash> versions)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                writer.WriteNumber("format", 1);
                writer.WriteStartArray("versions");
                foreach (var hash in versions) writer.WriteStringValue(hash.ToString());
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(IndexOf(name), buffer.ToArray());
        }

        /// <summary>Deletes what the indexes do not list and drops from them what is not on disk.</summary>
        private void Tidy()
        {
            int removed = 0;
            foreach (var folder in Directory.EnumerateDirectories(Path))
            {
                var name = System.IO.Path.GetFileName(folder);
                if (!ContentBundles.IsValidName(name)) continue;
                var listed = ReadIndex(name);
                var kept = new List<BundleHash>();
                foreach (var hash in listed)
                    if (File.Exists(FileOf(name, hash))) kept.Add(hash);
                foreach (var file in Directory.EnumerateFiles(folder))
                {
                    var fileName = System.IO.Path.GetFileName(file);
                    if (fileName == IndexFile) continue;
                    if (fileName.EndsWith(BundleSuffix, StringComparison.Ordinal)
                        && BundleHash.TryParse(fileName[..^BundleSuffix.Length], out var hash) && kept.Contains(hash)
                        && fileName == hash + BundleSuffix)
                        continue;
                    DeleteQuietly(file);
                    removed++;
                }
                if (kept.Count != listed.Count || !File.Exists(IndexOf(name))) WriteIndex(name, kept);
            }
            if (removed > 0) StageLog.Log($"The bundle cache {Path}: {removed} partial or unlisted files deleted.");
        }

        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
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
