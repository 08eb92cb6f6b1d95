using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Stage
{
    internal enum ResourceKind
    {
        Template = 0,
        Data = 1,
        Image = 2,
        Audio = 3,
        Custom = 4,
        Text = 5,
        Binary = 6,
        Scene = 7,
    }

    /// <summary>One file under the content root that a resource path names.</summary>
    internal sealed record ResourceFile(string FullPath, string RelativePath, string ResourcePath, ResourceKind Kind);

    public static partial class Resources
    {
        private static readonly (string Suffix, ResourceKind Kind)[] s_suffixes =
        {
            (".template.json", ResourceKind.Template),
            (".scene.json", ResourceKind.Scene),
            (".asset.json", ResourceKind.Data),
            (".png", ResourceKind.Image),
            (".wav", ResourceKind.Audio),
            (".json", ResourceKind.Text), (".txt", ResourceKind.Text), (".csv", ResourceKind.Text), (".tsv", ResourceKind.Text),
            (".xml", ResourceKind.Text), (".md", ResourceKind.Text), (".html", ResourceKind.Text), (".yaml", ResourceKind.Text),
            (".yml", ResourceKind.Text), (".ini", ResourceKind.Text),
        };

        /// <summary>
        /// Splits a resource path into folder, name and sub-asset name. Separators may be '/' or '\'; a path that is
        /// rooted or has "." or ".." segments would leave (or wander in) the content root and is refused.
        /// </summary>
        internal static (string Dir, string Name, string? Sub) Split(string path)
        {
            if (Refusal(path, out var segments, out var sub) is { } why) throw new ArgumentException(why, nameof(path));
            return (string.Join('/', segments[..^1]), segments[^1], sub);
        }

        /// <summary>
        /// Why <paramref name="path"/> is no resource path (empty, leaving the content root, an empty segment, a character
        /// no file name takes), one sentence naming it; null when it is one, with its segments and sub-asset name.
        /// </summary>
        private static string? Refusal(string path, out string[] segments, out string? sub)
        {
            segments = Array.Empty<string>();
            sub = null;
            if (string.IsNullOrWhiteSpace(path)) return "A resource path may not be empty.";
            int hash = path.IndexOf('#');
            if (hash >= 0)
            {
                sub = path[(hash + 1)..];
                path = path[..hash];
                if (sub.Length == 0) return $"Resource path '{path}#' names no sub-asset.";
            }
            var p = path.Replace('\\', '/').Trim();
            if (p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(p)) return $"Resource path '{path}' leaves the content root.";
            segments = p.Split('/');
            foreach (var s in segments)
            {
                if (s is "." or ".." || s.Trim() is "." or "..") return $"Resource path '{path}' leaves the content root.";
                if (s.Length == 0) return $"Resource path '{path}' has an empty segment.";
                if (s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return $"Resource path '{path}' has a character that no file name may have.";
            }
            return null;
        }

        /// <summary>Why <paramref name="name"/> names no scene file the content could hold (a sub-asset, or no resource path), or null.</summary>
        internal static string? SceneNameRefusal(string name)
        {
            if (Refusal(name, out _, out var sub) is { } why) return why;
            return sub is null ? null : $"Scene name '{name}' may not name a sub-asset.";
        }

        internal static string Join(string dir, string name) => dir.Length == 0 ? name : dir + "/" + name;

        /// <summary>The files that "dir/name" may mean, best first: exact letter case first, then by kind.</summary>
        internal static IReadOnlyList<ResourceFile> Candidates(string dir, string name)
        {
            var root = Path.GetFullPath(AppInfo.ContentRoot);
            var folder = root;
            var relative = new List<string>();
            if (dir.Length > 0)
            {
                foreach (var segment in dir.Split('/'))
                {
                    var next = FindEntry(folder, segment, directories: true);
                    if (next is null) return Array.Empty<ResourceFile>();
                    folder = next;
                    relative.Add(Path.GetFileName(next));
                }
            }
            var realRoot = Directory.Exists(folder) ? RealPath(root, 0) : null;
            if (realRoot is null || !Inside(realRoot, folder)) return Array.Empty<ResourceFile>();
            var found = new List<(ResourceFile File, bool Exact)>();
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var fileName = Path.GetFileName(file);
                var (baseName, kind) = Classify(fileName);
                if (!baseName.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
                if (!Inside(realRoot, file)) continue;
                var relDir = string.Join('/', relative);
                found.Add((new ResourceFile(file, Join(relDir, fileName), Join(relDir, baseName), kind), baseName == name));
            }
            return found.OrderByDescending(f => f.Exact).ThenBy(f => f.File.Kind).ThenBy(f => f.File.FullPath, StringComparer.Ordinal)
                .Select(f => f.File).ToList();
        }

        /// <summary>
        /// The scene file of a scene name: "scenes/name", or the name as a path when it has a folder, else that path under
        /// "scenes" ("dev/Fps": scenes/dev/Fps).
        /// </summary>
        internal static ResourceFile? SceneFile(string name)
        {
            var (dir, baseName, sub) = Split(name);
            if (sub is not null) throw new ArgumentException($"Scene name '{name}' may not name a sub-asset.", nameof(name));
            CheckRoot();
            foreach (var d in dir.Length == 0 ? new[] { "scenes", "" } : new[] { dir, "scenes/" + dir })
                foreach (var f in Candidates(d, baseName))
                    if (f.Kind == ResourceKind.Scene) return f;
            return null;
        }

        private static (string BaseName, ResourceKind Kind) Classify(string fileName)
        {
            string? custom = null;
            foreach (var suffix in s_loaders.Keys)
                if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)
                    && (custom is null || suffix.Length > custom.Length))
                    custom = suffix;
            if (custom is not null) return (fileName[..^custom.Length], ResourceKind.Custom);
            foreach (var (suffix, kind) in s_suffixes)
                if (fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                    return (fileName[..^suffix.Length], kind);
            int dot = fileName.LastIndexOf('.');
            return (dot > 0 ? fileName[..dot] : fileName, ResourceKind.Binary);
        }

        private static string? FindEntry(string folder, string name, bool directories)
        {
            if (!Directory.Exists(folder)) return null;
            var exact = Path.Combine(folder, name);
            if (directories ? Directory.Exists(exact) : File.Exists(exact)) return exact;
            foreach (var d in Directory.EnumerateDirectories(folder))
                if (Path.GetFileName(d).Equals(name, StringComparison.OrdinalIgnoreCase)) return d;
            return null;
        }

        /// <summary>
        /// True when <paramref name="path"/>, with links followed in every segment (not only the last), is inside
        /// <paramref name="realRoot"/> (itself a real path): a folder link in the middle of a path could otherwise lead
        /// out of the content root.
        /// </summary>
        private static bool Inside(string realRoot, string path)
        {
            var full = RealPath(Path.GetFullPath(path), 0);
            if (full is null) return false;
            var r = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
            return full.StartsWith(r, StringComparison.Ordinal) || full == realRoot;
        }

        /// <summary>
        /// The location <paramref name="full"/> really names, every link on the way followed (one check per segment);
        /// null when a link cannot be read or links nest too deep (a loop).
        /// </summary>
        private static string? RealPath(string full, int depth)
        {
            if (depth > 32) return null;
            var current = Path.GetPathRoot(full);
            if (string.IsNullOrEmpty(current)) return null;
            var rest = full[current.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar },
                StringSplitOptions.RemoveEmptyEntries);
            foreach (var segment in rest)
            {
                if (segment == ".") continue;
                if (segment == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                var next = Path.Combine(current, segment);
                string? link;
                try
                {
                    FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                    link = info.LinkTarget;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
                if (link is not null)
                {
                    // A relative target is relative to the link's own (already real) folder; resolve it whole again.
                    var target = Path.IsPathRooted(link) ? link : current + Path.DirectorySeparatorChar + link;
                    var resolved = RealPath(target, depth + 1);
                    if (resolved is null) return null;
                    next = resolved;
                }
                current = next;
            }
            return current;
        }
    }
}
