using System;

namespace Stage
{
    public static partial class Resources
    {
        /// <summary>A new, empty template object outside every world, for templates built in code.</summary>
        public static SceneObject CreateTemplate(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return SceneObject.CreateTemplate(name);
        }

        /// <summary>
        /// Binds <paramref name="path"/> to a builder of a template: the first load of the path calls it and caches the
        /// tree it returns, which must be a template (made with <see cref="CreateTemplate"/>, children parented under it).
        /// A registered path wins over a file of the same path.
        /// </summary>
        public static void RegisterTemplate(string path, Func<SceneObject> builder)
        {
            ArgumentNullException.ThrowIfNull(builder);
            var (dir, name, sub) = Split(path);
            if (sub is not null) throw new ArgumentException("A template path may not name a sub-asset.", nameof(path));
            var key = Join(dir, name);
            lock (s_gate)
            {
                s_builders[key] = builder;
                s_built.Remove(key);
            }
        }

        public static bool UnregisterTemplate(string path)
        {
            var (dir, name, _) = Split(path);
            var key = Join(dir, name);
            lock (s_gate)
            {
                s_built.Remove(key);
                return s_builders.Remove(key);
            }
        }

        /// <summary>
        /// The template at <paramref name="path"/> that the caller cannot do without; one that is not there is a
        /// <see cref="DataFormatException"/> naming its file and why, "CharacterGame.template.json: the character template
        /// cannot be read (there is no such file).", or "(it is a directory)", or "(it leads out of the content)" for a link
        /// that resources do not follow.
        /// </summary>
        public static SceneObject RequiredTemplate(string path, string what)
        {
            ArgumentNullException.ThrowIfNull(what);
            if (Load<SceneObject>(path) is { } template) return template;
            var (dir, name, _) = Split(path);
            string file = Join(dir, name) + ".template.json";
            var full = System.IO.Path.Combine(AppInfo.ContentRoot, file);
            string reason;
            if (System.IO.Directory.Exists(full)) reason = "it is a directory";
            else reason = new System.IO.FileInfo(full).LinkTarget is null ? "there is no such file" : "it leads out of the content";
            throw new DataFormatException(file, "", $"the {what} template cannot be read ({reason}).");
        }

        /// <summary>
        /// <see cref="RequiredTemplate(string, string)"/>, whose root also carries a component of each of
        /// <paramref name="onRoot"/>; one that reads but lacks any is a <see cref="DataFormatException"/> naming its file
        /// and what is missing, "CharacterGame.template.json: the character template's root has no RelayView or
        /// CharacterView.", since whatever the caller builds from it would stand without them.
        /// </summary>
        public static SceneObject RequiredTemplate(string path, string what, params Type[] onRoot)
        {
            ArgumentNullException.ThrowIfNull(onRoot);
            var template = RequiredTemplate(path, what);
            var missing = new System.Collections.Generic.List<string>();
            foreach (var type in onRoot)
                if (template.GetComponent(type) is null) missing.Add(type.Name);
            if (missing.Count == 0) return template;
            string list = missing.Count == 1 ? missing[0]
                : string.Join(", ", missing.GetRange(0, missing.Count - 1)) + " or " + missing[^1];
            var (dir, name, _) = Split(path);
            throw new DataFormatException(Join(dir, name) + ".template.json", "", $"the {what} template's root has no {list}.");
        }

        private static SceneObject? Registered(string key)
        {
            if (s_built.TryGetValue(key, out var built) && !built.IsDestroyed) return built;
            if (!s_builders.TryGetValue(key, out var builder)) return null;
            var made = builder() ?? throw new InvalidOperationException($"The template builder of '{key}' returned null.");
            if (!made.IsTemplate || made.Transform.Parent is not null)
                throw new InvalidOperationException($"The template builder of '{key}' must return a root made with Resources.CreateTemplate.");
            s_built[key] = made;
            s_paths[made] = key;
            return made;
        }

        /// <summary>
        /// The template an instance node of a template or scene file copies. An unknown template, or one still being
        /// read (the node is part of its own template, through other files), is an error of the file being read.
        /// </summary>
        internal static SceneObject LoadInstanceTemplate(string path, DataReader reader)
        {
            lock (s_gate)
            {
                object? found;
                try
                {
                    found = LoadLocked(path, typeof(SceneObject));
                }
                catch (ArgumentException e)
                {
                    throw reader.Fail(e.Message);
                }
                if (found is not SceneObject template) throw reader.Fail($"unknown template '{path}'.");
                foreach (var partial in s_partial.Values)
                    if (ReferenceEquals(partial.Main, template))
                        throw reader.Fail($"circular template instance: '{path}' is still being read.");
                return template;
            }
        }

        /// <summary>Resolves {"$resource": path} of a field of <paramref name="type"/>; a missing resource is an error here.</summary>
        internal static StageObject LoadReference(string path, Type type, DataReader reader)
        {
            object? found;
            try
            {
                found = Load(path, type);
            }
            catch (ArgumentException e)
            {
                throw reader.Fail(e.Message);
            }
            if (found is StageObject so) return so;
            object? other;
            try
            {
                other = Load(path, typeof(StageObject));
            }
            catch (ArgumentException e)
            {
                throw reader.Fail(e.Message);
            }
            if (other is null) throw reader.Fail($"dangling reference: there is no resource '{path}'.");
            if (other is SceneObject && typeof(Component).IsAssignableFrom(type))
                throw reader.Fail($"the template '{path}' has no {DataReader.Name(type)} on its root.");
            throw reader.Fail($"the resource '{path}' is a {DataReader.Name(other.GetType())}, not a {DataReader.Name(type)}.");
        }
    }
}
