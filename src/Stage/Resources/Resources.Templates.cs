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
            string file = TemplateFile(path);
            var full = System.IO.Path.Combine(AppInfo.ContentRoot, file);
            string reason;
            if (System.IO.Directory.Exists(full)) reason = "it is a directory";
            else reason = new System.IO.FileInfo(full).LinkTarget is null ? "there is no such file" : "it leads out of the content";
            throw new DataFormatException(file, "", $"the {what} template cannot be read ({reason}).");
        }

        /// <summary>
        /// <see cref="RequiredTemplate(string, string)"/>, whose root is active and carries a component of each of
        /// <paramref name="onRoot"/>; one that reads but lacks any, or whose root is inactive (so is every copy of it, and
        /// nothing on it runs), is a <see cref="DataFormatException"/> naming its file and what is wrong,
        /// "CharacterGame.template.json: the character template's root has no RelayView or CharacterView." or
        /// "MainCamera.template.json: the camera template's root is inactive.", since whatever the caller builds from it
        /// would stand without them.
        /// </summary>
        public static SceneObject RequiredTemplate(string path, string what, params Type[] onRoot)
        {
            ArgumentNullException.ThrowIfNull(onRoot);
            var template = RequiredTemplate(path, what);
            var missing = new System.Collections.Generic.List<string>();
            foreach (var type in onRoot)
                if (template.GetComponent(type) is null) missing.Add(type.Name);
            if (missing.Count > 0)
                throw new DataFormatException(TemplateFile(path), "", $"the {what} template's root has no {Either(missing)}.");
            if (!template.ActiveSelf) throw new DataFormatException(TemplateFile(path), "", $"the {what} template's root is inactive.");
            return template;
        }

        /// <summary>
        /// Checks that each of <paramref name="parts"/> (a kind, and the component of that kind the caller found in the
        /// template at <paramref name="path"/>, or null) is there and sits on an active object, each parent up to the
        /// template's root active too: an inactive object stays so in every copy, and what the caller drives on it would
        /// never run. A part that is not there, or the first inactive object, is a <see cref="DataFormatException"/>
        /// naming the file and the object, with what it holds: "CharacterGame.template.json: the character template has no
        /// HammerController." or "CharacterGame.template.json: the character template's Hammer is inactive (it holds
        /// HammerController and Collider)."
        /// </summary>
        public static void RequireActive(string path, string what, params (Type Kind, Component? Part)[] parts)
        {
            ArgumentNullException.ThrowIfNull(what);
            ArgumentNullException.ThrowIfNull(parts);
            var missing = new System.Collections.Generic.List<string>();
            foreach (var (kind, part) in parts)
                if (part is null) missing.Add(kind.Name);
            if (missing.Count > 0) throw new DataFormatException(TemplateFile(path), "", $"the {what} template has no {Either(missing)}.");
            foreach (var (_, part) in parts)
            {
                var off = TopmostInactive(part!.SceneObject);
                if (off is null) continue;
                var held = new System.Collections.Generic.List<string>();
                foreach (var (kind, other) in parts)
                    if (ReferenceEquals(TopmostInactive(other!.SceneObject), off) && !held.Contains(kind.Name)) held.Add(kind.Name);
                string name = off.Transform.Parent is null ? "root" : PathBelowRoot(off);
                throw new DataFormatException(TemplateFile(path), "", $"the {what} template's {name} is inactive (it holds {Joined(held, " and ")}).");
            }
        }

        /// <summary>The highest object from <paramref name="obj"/> up to its root that is inactive itself, or null.</summary>
        private static SceneObject? TopmostInactive(SceneObject obj)
        {
            SceneObject? found = null;
            for (var t = obj.Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) found = t.SceneObject;
            return found;
        }

        /// <summary>"Hammer/Collision": the names from below the root down to <paramref name="obj"/>.</summary>
        private static string PathBelowRoot(SceneObject obj)
        {
            var names = new System.Collections.Generic.List<string>();
            for (var t = obj.Transform; t.Parent is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
            return string.Join("/", names);
        }

        private static string TemplateFile(string path)
        {
            var (dir, name, _) = Split(path);
            return Join(dir, name) + ".template.json";
        }

        private static string Either(System.Collections.Generic.List<string> names) => Joined(names, " or ");

        private static string Joined(System.Collections.Generic.List<string> names, string last)
            => names.Count == 1 ? names[0] : string.Join(", ", names.GetRange(0, names.Count - 1)) + last + names[^1];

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
