using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Stage
{
    /// <summary>
    /// Resources by path under the content root (<see cref="AppInfo.ContentRoot"/>): "dir/name" without extension,
    /// optionally "dir/name#sub" for a sub-asset. Lookup ignores letter case, a missing resource is null (a normal
    /// answer), a path may not leave the root, and loaded resources are cached by file until
    /// <see cref="UnloadAll"/> or a change of content root. Main thread only.
    /// </summary>
    public static partial class Resources
    {
        private static readonly Dictionary<string, LoadedFile> s_files = new(StringComparer.Ordinal);
        private static readonly Dictionary<string, Func<SceneObject>> s_builders = new(StringComparer.OrdinalIgnoreCase);
        private static readonly Dictionary<string, SceneObject> s_built = new(StringComparer.OrdinalIgnoreCase);
        private static readonly Dictionary<StageObject, string> s_paths = new(ReferenceEqualityComparer.Instance);
        private static readonly HashSet<string> s_loading = new(StringComparer.Ordinal);

        // Files whose objects exist but whose fields are still being read: a file may refer to itself by path.
        private static readonly Dictionary<string, LoadedFile> s_partial = new(StringComparer.Ordinal);

        // Files cached during the outermost load in progress: if it fails they may hold its half-read objects.
        private static readonly List<string> s_cachedDuringLoad = new();
        private static string? s_root;

        // Loading is meant for the main thread; the gate keeps the caches whole if another thread reads a file anyway.
        private static readonly object s_gate = new();

        /// <summary>The resource at <paramref name="path"/> of type <typeparamref name="T"/>, or null when there is none.</summary>
        public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

        /// <summary>The resource at <paramref name="path"/> of any kind, or null.</summary>
        public static StageObject? Load(string path) => Load(path, typeof(StageObject)) as StageObject;

        /// <summary>
        /// The resource at <paramref name="path"/> that is a <paramref name="type"/>: the file's main object, else its first
        /// sub-asset of that type (an image's sprite); for a component type, that component of a template's root.
        /// </summary>
        public static object? Load(string path, Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            lock (s_gate) return LoadLocked(path, type);
        }

        private static object? LoadLocked(string path, Type type)
        {
            var (dir, name, sub) = Split(path);
            CheckRoot();
            bool component = typeof(Component).IsAssignableFrom(type);
            var lookFor = component ? typeof(SceneObject) : type;

            if (sub is null && (lookFor == typeof(SceneObject) || lookFor == typeof(StageObject) || lookFor == typeof(object))
                && Registered(Join(dir, name)) is { } built)
                return component ? built.GetComponent(type) : built;
            if (sub is null && type.IsInterface && Registered(Join(dir, name)) is { } builtForInterface)
                return builtForInterface.GetComponent(type);

            foreach (var file in Candidates(dir, name))
            {
                if (!CanHold(file.Kind, lookFor)) continue;
                var loaded = LoadFile(file);
                if (loaded is null) continue;
                var found = Pick(loaded, sub, lookFor);
                if (found is null && type.IsInterface && sub is null && loaded.Main is SceneObject template)
                {
                    // An interface a template's root component implements (a view loaded by its template path).
                    if (template.GetComponent(type) is { } byInterface) return byInterface;
                }
                if (found is null) continue;
                if (!component) return found;
                var c = ((SceneObject)found).GetComponent(type);
                if (c is not null) return c;
            }
            return null;
        }

        /// <summary>Whether a file of that kind can hold a <paramref name="type"/>; others are not even read.</summary>
        private static bool CanHold(ResourceKind kind, Type type)
        {
            if (type == typeof(object) || type == typeof(StageObject) || type.IsInterface) return true;
            return kind switch
            {
                ResourceKind.Template => type == typeof(SceneObject),
                ResourceKind.Image => type.IsAssignableFrom(typeof(Texture)) || type.IsAssignableFrom(typeof(Sprite)),
                ResourceKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
                ResourceKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
                ResourceKind.Binary => type.IsAssignableFrom(typeof(BinaryAsset)),
                ResourceKind.Data or ResourceKind.Custom => typeof(Asset).IsAssignableFrom(type) || type.IsAssignableFrom(typeof(Asset)),
                _ => false,
            };
        }

        /// <summary>
        /// The file a resource path names, relative to the content root ("config/items.json"), or null when there is none;
        /// nothing is read.
        /// </summary>
        internal static string? FileOf(string path)
        {
            var (dir, name, _) = Split(path);
            lock (s_gate)
            {
                CheckRoot();
                var files = Candidates(dir, name);
                return files.Count == 0 ? null : files[0].RelativePath;
            }
        }

        /// <summary>True when some resource (of any type) exists at the path.</summary>
        public static bool Exists(string path) => Load(path, typeof(object)) is not null;

        /// <summary>Forgets every loaded resource; later loads read the files again. Registered builders stay.</summary>
        public static void UnloadAll()
        {
            lock (s_gate) ClearCaches();
        }

        private static void ClearCaches()
        {
            s_files.Clear();
            s_built.Clear();
            s_paths.Clear();
        }

        /// <summary>The content path an object was loaded from, or null for one made at run time.</summary>
        public static string? PathOf(StageObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            if (obj is Asset { ResourcePath: { } p }) return p;
            lock (s_gate) return s_paths.TryGetValue(obj, out var path) ? path : null;
        }

        private static StageObject? Pick(LoadedFile file, string? sub, Type type)
        {
            if (sub is not null)
                return file.Subs.TryGetValue(sub, out var s) && type.IsInstanceOfType(s) ? s : null;
            if (type.IsInstanceOfType(file.Main)) return file.Main;
            foreach (var s in file.Subs.Values)
                if (type.IsInstanceOfType(s)) return s;
            return null;
        }

        /// <summary>Loads one file (cached); null when no loader takes it (a scene file, say).</summary>
        private static LoadedFile? LoadFile(ResourceFile file)
        {
            if (s_files.TryGetValue(file.FullPath, out var cached))
            {
                if (!cached.Main.IsDestroyed) return cached;
                s_files.Remove(file.FullPath);
            }
            if (file.Kind == ResourceKind.Scene) return null;
            if (s_partial.TryGetValue(file.FullPath, out var partial)) return partial;
            bool outermost = s_loading.Count == 0;
            if (!s_loading.Add(file.FullPath))
                throw new DataFormatException(file.RelativePath, string.Empty,
                    "circular reference: the file is needed, through other files, before its own objects exist.");
            if (outermost) s_cachedDuringLoad.Clear();
            try
            {
                var loaded = ReadFile(file);
                if (loaded is null) return null;
                s_files[file.FullPath] = loaded;
                s_cachedDuringLoad.Add(file.FullPath);
                Remember(loaded.Main, file.ResourcePath);
                foreach (var (subName, s) in loaded.Subs) Remember(s, file.ResourcePath + "#" + subName);
                return loaded;
            }
            catch when (outermost)
            {
                foreach (var p in s_cachedDuringLoad) s_files.Remove(p);
                throw;
            }
            finally
            {
                s_loading.Remove(file.FullPath);
                s_partial.Remove(file.FullPath);
            }
        }

        private static void Remember(StageObject obj, string path)
        {
            if (obj is Asset a) a.ResourcePath ??= path;
            else s_paths[obj] = path;
        }

        private static void CheckRoot()
        {
            var root = AppInfo.ContentRoot;
            if (s_root == root) return;
            s_root = root;
            ClearCaches();
        }

        static Resources() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            ClearCaches();
            s_builders.Clear();
            s_loading.Clear();
            s_partial.Clear();
            s_cachedDuringLoad.Clear();
            s_root = null;
        }

        internal sealed class LoadedFile
        {
            public LoadedFile(StageObject main) => Main = main;

            public StageObject Main { get; }

            public Dictionary<string, StageObject> Subs { get; } = new(StringComparer.OrdinalIgnoreCase);
        }
    }
}
