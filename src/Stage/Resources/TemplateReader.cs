/*
 * Builds trees of template objects from JSON in two stages. ReadNode, ReadInstance, ReadTransform
 * and ReadComponent first make the objects and components, note ids in m_ids and queue field
 * blocks in m_pending. FillAll then copies the data of template instances, fills the queued fields
 * and runs the after-load hooks, in that order. The steps keep m_reader.ObjectPath on the place
 * being read, so that errors can name it. The collections are not cleared after a read, so one
 * reader serves one file.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Stage
{
    /// <summary>
    /// Builds template trees (objects outside every world) from the object nodes of a template or scene file. Objects
    /// and components are made first, then every field is read, so references may point anywhere in the file.
    /// </summary>
    internal sealed class TemplateReader
    {
        /// <summary>
        /// Members allowed in a plain object node. Anything else fails the read, so a misspelled
        /// key is reported instead of ignored; a new key has to be added here as well as read in
        /// ReadNode.
        /// </summary>
        private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal)
            { "name", "id", "tag", "layer", "active", "hidden", "transform", "rect", "components", "children" };
        /// <summary>
        /// Used for "transform", for "rect" and for the transform of a template instance, as all
        /// three go through ReadTransform.
        /// </summary>
        private static readonly HashSet<string> s_transformKeys = new(StringComparer.Ordinal)
            { "type", "position", "rotation", "euler", "scale", "fields" };
        private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "type", "id", "enabled", "fields" };
        /// <summary>
        /// An instance takes its tag, layer, components and children from the template, so those
        /// members are refused here; changes to its components go through "overrides".
        /// </summary>
        private static readonly HashSet<string> s_instanceKeys = new(StringComparer.Ordinal)
            { "template", "name", "id", "active", "transform", "overrides" };
        private static readonly HashSet<string> s_overrideKeys = new(StringComparer.Ordinal) { "path", "component", "fields" };

        /// <summary>
        /// Holds mutable position state: nested reads move ObjectPath and do not put it back, so a
        /// method sets it again before reporting on its own level.
        /// </summary>
        private readonly DataReader m_reader;
        /// <summary>
        /// Objects and components share this one set of ids, compared case-sensitively. Only ids
        /// written in this file are entered; for an instance that is the id of the copy's root.
        /// </summary>
        private readonly Dictionary<string, StageObject> m_ids = new(StringComparer.Ordinal);
        // Fields to read once every object exists; AfterLoad: the target's after-load hook runs afterwards (once per target).
        private readonly List<(object Target, JsonElement Fields, string Path, bool AfterLoad)> m_pending = new();

        // The copies that template instances made: their data is copied from the template before any field is read.
        private readonly List<(Dictionary<StageObject, StageObject> Map, List<(Component From, Component To)> Pairs)> m_copies = new();

        public TemplateReader(string file)
        {
            // The resolver is handed over before any id is known. That works because object fields
            // are read only in FillAll, when m_ids is complete.
            m_reader = new DataReader(file) { LocalReferences = ResolveLocal };
        }

        /// <summary>Called once the objects exist, before fields are read (a template may refer to its own path).</summary>
        public Action<SceneObject>? StructureBuilt { get; init; }

        /// <summary>A template file: one object node at the top.</summary>
        public SceneObject ReadTemplate(JsonElement root, string defaultName)
        {
            // The root has an empty parent path, so its own name starts every path below it.
            var obj = ReadNode(root, null, string.Empty, defaultName);
            StructureBuilt?.Invoke(obj);
            FillAll();
            return obj;
        }

        /// <summary>A scene file: {"objects": [node, ...]}; the roots in order.</summary>
        public List<SceneObject> ReadScene(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw m_reader.Expected("an object with \"objects\"", root);
            var roots = new List<SceneObject>();
            // An empty object gives an empty list, since no member is visited.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "objects") throw m_reader.Fail($"unknown member '{p.Name}' of a scene (expected \"objects\").");
                if (p.Value.ValueKind != JsonValueKind.Array) throw m_reader.Expected("an array of objects", p.Value);
                int i = 0;
                // The index counts every node, named or not: if only the third node lacks a name,
                // it becomes Object2.
                foreach (var node in p.Value.EnumerateArray()) roots.Add(ReadNode(node, null, string.Empty, $"Object{i++}"));
            }
            // Runs once after the last root, so a field in the first root may refer to an id in
            // the last one.
            FillAll();
            return roots;
        }

        private SceneObject ReadNode(JsonElement node, SceneObject? parent, string parentPath, string defaultName)
        {
            // A provisional path for errors raised before the name is known: a child of "Car" is
            // reported as "Car/?".
            m_reader.ObjectPath = parentPath.Length == 0 ? defaultName : parentPath + "/?";
            if (node.ValueKind != JsonValueKind.Object) throw m_reader.Expected("an object node", node);
            // Branches off before the member check because an instance allows other members. The
            // default name is not passed on, as an unnamed instance is called after its template.
            if (node.TryGetProperty("template", out var template)) return ReadInstance(node, template, parent, parentPath);
            var name = node.TryGetProperty("name", out var n) ? Text(n, "name") : defaultName;
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            m_reader.ObjectPath = path;
            foreach (var p in node.EnumerateObject())
                if (!s_nodeKeys.Contains(p.Name))
                    throw m_reader.Fail($"unknown member '{p.Name}' of an object (expected {string.Join(", ", s_nodeKeys)}).");

            var obj = SceneObject.CreateTemplate(name);
            if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
            if (node.TryGetProperty("id", out var id)) AddId(Text(id, "id"), obj);
            if (node.TryGetProperty("tag", out var tag)) obj.Tag = Text(tag, "tag");
            if (node.TryGetProperty("layer", out var layer)) obj.Layer = Layer(layer);
            if (node.TryGetProperty("active", out var active)) obj.SetActive((bool)m_reader.Read(active, typeof(bool))!);
            if (node.TryGetProperty("hidden", out var hidden)) obj.Hidden = (bool)m_reader.Read(hidden, typeof(bool))!;
            if (node.TryGetProperty("transform", out var transform))
            {
                // Both members would set the same transform, so giving the two is an error rather
                // than a matter of order.
                if (node.TryGetProperty("rect", out _)) throw m_reader.Fail("give \"transform\" or \"rect\", not both.");
                ReadTransform(obj, transform, path);
            }
            else if (node.TryGetProperty("rect", out var rect))
            {
                // An interface object's layout rectangle: a transform kind, named like any other.
                if (rect.ValueKind == JsonValueKind.Object && !rect.TryGetProperty("type", out _))
                    throw m_reader.Fail("a \"rect\" names its layout kind with \"type\".");
                ReadTransform(obj, rect, path);
            }
            if (node.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) throw m_reader.Expected("an array of components", components);
                int i = 0;
                foreach (var c in components.EnumerateArray()) ReadComponent(obj, c, path, i++);
            }
            if (node.TryGetProperty("children", out var children))
            {
                // Reading the transform and components left the path on one of them, such as "Car
                // [Transform]"; set it back so that an error about "children" names the object.
                m_reader.ObjectPath = path;
                if (children.ValueKind != JsonValueKind.Array) throw m_reader.Expected("an array of objects", children);
                int i = 0;
                // Recursion builds the tree depth first. Each child gets this object's path, so a
                // second, unnamed child of "Car" becomes "Car/Child1".
                foreach (var c in children.EnumerateArray()) ReadNode(c, obj, path, $"Child{i++}");
            }
            return obj;
        }

        /// <summary>
        /// A copy of a template at this place: named by the node (else after the template), its id naming the copy's root,
        /// its transform members laid over the template root's pose, and each override's fields laid over one component
        /// of the copy.
        /// </summary>
        private SceneObject ReadInstance(JsonElement node, JsonElement template, SceneObject? parent, string parentPath)
        {
            // Read ahead of the member check so that an unknown member is reported under the given
            // name. Without a name the provisional path stays until the template is loaded.
            string? given = node.TryGetProperty("name", out var n) ? Text(n, "name") : null;
            if (given is not null) m_reader.ObjectPath = parentPath.Length == 0 ? given : parentPath + "/" + given;
            foreach (var p in node.EnumerateObject())
                if (!s_instanceKeys.Contains(p.Name))
                    throw m_reader.Fail($"unknown member '{p.Name}' of a template instance (expected {string.Join(", ", s_instanceKeys)}).");
            var source = Resources.LoadInstanceTemplate(Text(template, "template"), m_reader);
            var name = given ?? source.Name;
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            m_reader.ObjectPath = path;

            // Pairs originals with copies by reference identity, so two distinct objects cannot
            // fall together through an equality of their own.
            var map = new Dictionary<StageObject, StageObject>(ReferenceEqualityComparer.Instance);
            var pairs = new List<(Component From, Component To)>();
            var copy = SceneObject.CreateTemplate(name);
            copy.SetActive(source.ActiveSelf);
            // Makes the structure only and fills map and pairs; the callback gives each object
            // made a template object with the original's name. The field data follows in FillAll.
            Instantiator.CopyTree(source, copy, static (original, _) => SceneObject.CreateTemplate(original.Name), map, pairs);
            if (parent is not null) copy.Transform.SetParent(parent.Transform, false);
            m_copies.Add((map, pairs));
            // A default element has the kind Undefined, which FillAll takes as "no fields", so
            // these entries only bring the after-load hook. Overrides are therefore queued without
            // one, and a component with three overrides still runs its hook once.
            foreach (var (_, to) in pairs) m_pending.Add((to, default, path, true));

            if (node.TryGetProperty("id", out var id)) AddId(Text(id, "id"), copy);
            if (node.TryGetProperty("active", out var active)) copy.SetActive((bool)m_reader.Read(active, typeof(bool))!);
            // As an instance, the transform may not change kind, and its fields are queued without
            // a hook because the entries for the copied components are already in the queue.
            if (node.TryGetProperty("transform", out var transform)) ReadTransform(copy, transform, path, instance: true);
            if (node.TryGetProperty("overrides", out var overrides))
            {
                m_reader.ObjectPath = path;
                if (overrides.ValueKind != JsonValueKind.Array) throw m_reader.Expected("an array of overrides", overrides);
                int i = 0;
                // Overrides are queued and later filled in file order, so where two set the same
                // field of a component, the later one is laid over the earlier.
                foreach (var o in overrides.EnumerateArray()) ReadOverride(copy, o, path, i++);
            }
            return copy;
        }

        private void ReadOverride(SceneObject copy, JsonElement o, string path, int index)
        {
            m_reader.ObjectPath = $"{path} [override {index}]";
            if (o.ValueKind != JsonValueKind.Object) throw m_reader.Expected("an override object", o);
            foreach (var p in o.EnumerateObject())
                if (!s_overrideKeys.Contains(p.Name))
                    throw m_reader.Fail($"unknown member '{p.Name}' of an override (expected {string.Join(", ", s_overrideKeys)}).");
            var target = copy;
            // A missing or empty path means the root of the copy; otherwise it is looked up from
            // that root downwards.
            string childPath = o.TryGetProperty("path", out var pathValue) ? Text(pathValue, "path") : string.Empty;
            if (childPath.Length > 0)
            {
                var found = copy.Transform.Find(childPath);
                if (found is null) throw m_reader.Fail($"the copy has no child '{childPath}'.");
                target = found.SceneObject;
                path = path + "/" + childPath;
            }
            if (!o.TryGetProperty("component", out var typeName)) throw m_reader.Fail("an override names its \"component\".");
            var type = m_reader.FindType(Text(typeName, "component"), typeof(Component));
            var component = target.GetComponent(type);
            m_reader.ObjectPath = $"{path} [override {index}: {type.Name}]";
            if (component is null) throw m_reader.Fail($"'{target.Name}' has no {type.Name}.");
            // The component is checked now, but its fields wait for FillAll, as the template's
            // data must be copied first or it would overwrite them. An override without "fields"
            // is checked and changes nothing.
            if (o.TryGetProperty("fields", out var fields)) m_pending.Add((component, fields, m_reader.ObjectPath, false));
        }

        private void ReadTransform(SceneObject obj, JsonElement t, string path, bool instance = false)
        {
            m_reader.ObjectPath = path + " [Transform]";
            if (t.ValueKind != JsonValueKind.Object) throw m_reader.Expected("an object", t);
            foreach (var p in t.EnumerateObject())
                if (!s_transformKeys.Contains(p.Name))
                    throw m_reader.Fail($"unknown member '{p.Name}' of a transform (expected {string.Join(", ", s_transformKeys)}).");
            if (t.TryGetProperty("type", out var type))
            {
                if (instance) throw m_reader.Fail("a template instance keeps its template's transform kind.");
                var kind = m_reader.FindType(Text(type, "type"), typeof(Transform));
                if (kind.IsAbstract) throw m_reader.Fail($"{kind.FullName} is abstract.");
                obj.AddComponent((Component)DataFormat.CreateInstance(kind, m_reader));
                m_reader.ObjectPath = path + $" [{kind.Name}]";
            }
            // Fetched only after a new kind has been added, so the values below go to the
            // transform the object holds now.
            var tr = obj.Transform;
            if (t.TryGetProperty("position", out var pos)) tr.LocalPosition = Member<Vector3>(pos, "position");
            if (t.TryGetProperty("rotation", out var rot))
            {
                if (t.TryGetProperty("euler", out _)) throw m_reader.Fail("give \"rotation\" or \"euler\", not both.");
                tr.LocalRotation = Rotation(Member<Quaternion>(rot, "rotation"), "rotation", "a quaternion of finite, non-zero length");
            }
            // The check comes after the conversion: an infinite angle has no sine or cosine and
            // turns into NaN, which Rotation refuses.
            if (t.TryGetProperty("euler", out var euler)) tr.LocalRotation = Rotation(StageMath.Euler(Member<Vector3>(euler, "euler")), "euler", "finite angles");
            if (t.TryGetProperty("scale", out var scale)) tr.LocalScale = Member<Vector3>(scale, "scale");
            // Position, rotation and scale are set at once, while "fields" may hold references and
            // so waits until all objects exist.
            if (t.TryGetProperty("fields", out var fields)) m_pending.Add((tr, fields, m_reader.ObjectPath, !instance));
        }

        /// <summary>
        /// A rotation the transform can normalise (it does, through StageMath): a zero, vanishing, huge or non-finite
        /// one would become NaN there and reach the physics, so it is an error of the file.
        /// </summary>
        private Quaternion Rotation(Quaternion q, string name, string needs)
        {
            // IsNormal is false for zero, subnormal, infinite and NaN values. A quaternion (0, 0,
            // 0, 2) has the square 4 and passes unchanged, not normalised; four parts of 1e-20
            // give about 4e-40, which is subnormal, and parts of 1e20 overflow to infinity.
            if (float.IsNormal(StageMath.SqrMagnitude(q))) return q;
            m_reader.PushMember(name);
            // Made while the member is still pushed, so the error can name it, and thrown only
            // after the pop.
            var error = m_reader.Fail($"a rotation needs {needs}.");
            m_reader.PopMember();
            throw error;
        }

        /// <summary>
        /// Reads one value with its member name pushed for error messages; the finally block keeps
        /// pushes and pops paired when the read throws.
        /// </summary>
        private T Member<T>(JsonElement value, string name)
        {
            m_reader.PushMember(name);
            try
            {
                return (T)m_reader.Read(value, typeof(T))!;
            }
            finally
            {
                m_reader.PopMember();
            }
        }

        private void ReadComponent(SceneObject obj, JsonElement c, string path, int index)
        {
            // Until the type is known the component goes by its index, as in "Car [component 2]";
            // then by its type name.
            m_reader.ObjectPath = $"{path} [component {index}]";
            if (c.ValueKind != JsonValueKind.Object) throw m_reader.Expected("a component object", c);
            foreach (var p in c.EnumerateObject())
                if (!s_componentKeys.Contains(p.Name))
                    throw m_reader.Fail($"unknown member '{p.Name}' of a component (expected {string.Join(", ", s_componentKeys)}).");
            if (!c.TryGetProperty("type", out var typeName)) throw m_reader.Fail("a component needs a \"type\".");
            var type = m_reader.FindType(Text(typeName, "type"), typeof(Component));
            m_reader.ObjectPath = $"{path} [{type.Name}]";
            if (typeof(Transform).IsAssignableFrom(type)) throw m_reader.Fail("a transform kind goes in \"transform\": {\"type\": ...}.");
            if (type.IsAbstract) throw m_reader.Fail($"{type.FullName} is abstract.");
            var component = obj.AddComponent((Component)DataFormat.CreateInstance(type, m_reader));
            // The id stands for the component itself, not for the object that holds it.
            if (c.TryGetProperty("id", out var id)) AddId(Text(id, "id"), component);
            if (c.TryGetProperty("enabled", out var enabled)) SetEnabled(component, (bool)m_reader.Read(enabled, typeof(bool))!);
            if (c.TryGetProperty("fields", out var fields)) m_pending.Add((component, fields, m_reader.ObjectPath, true));
            else m_pending.Add((component, default, m_reader.ObjectPath, true));
        }

        /// <summary>
        /// A Script is set directly. Other kinds share no flag here, so a public, writable bool
        /// property called Enabled is looked up by reflection; a component without one makes
        /// "enabled" an error, even with the value true.
        /// </summary>
        private void SetEnabled(Component c, bool value)
        {
            if (c is Script s)
            {
                s.Enabled = value;
                return;
            }
            var prop = c.GetType().GetProperty("Enabled", BindingFlags.Instance | BindingFlags.Public);
            if (prop is null || prop.PropertyType != typeof(bool) || !prop.CanWrite)
                throw m_reader.Fail($"{c.GetType().Name} has no enabled flag.");
            prop.SetValue(c, value);
        }

        /// <summary>
        /// The order matters: template data first, then the file's own fields over it, and hooks
        /// last, so that a hook sees every target filled, including those queued after its own.
        /// </summary>
        private void FillAll()
        {
            foreach (var (map, pairs) in m_copies)
            {
                // Each instance needs its own copier, as two copies of one template map the same
                // originals to different objects.
                var copier = new DataCopier(map);
                foreach (var (from, to) in pairs) copier.CopyFields(from, to);
            }
            foreach (var (target, fields, path, _) in m_pending)
            {
                m_reader.ObjectPath = path;
                if (fields.ValueKind != JsonValueKind.Undefined) m_reader.Fill(fields, target);
            }
            // A second pass over the queue rather than a call after each fill, since a hook may
            // look at objects further down the queue.
            foreach (var (target, _, path, afterLoad) in m_pending)
            {
                if (!afterLoad) continue;
                m_reader.ObjectPath = path;
                try
                {
                    DataFormat.AfterLoad(target);
                }
                catch (Exception e) when (e is not DataFormatException)
                {
                    throw m_reader.Fail($"the after-load hook failed: {e.Message}");
                }
            }
        }

        /// <summary>
        /// Gives null for an id this file does not declare and leaves the outcome to the reader.
        /// Fit matches the target to the field's type, which lets an object's id serve for a
        /// component on it, as Canvas relies on for its camera.
        /// </summary>
        private StageObject? ResolveLocal(string id, Type type, DataReader reader)
            => m_ids.TryGetValue(id, out var target) ? reader.Fit(target, type, $"'{id}'") : null;

        private void AddId(string id, StageObject target)
        {
            if (id.Length == 0) throw m_reader.Fail("an id may not be empty.");
            if (!m_ids.TryAdd(id, target)) throw m_reader.Fail($"the id '{id}' is used twice in this file.");
        }

        /// <summary>
        /// A text is looked up as a layer name, a number is taken as the index itself.
        /// </summary>
        private int Layer(JsonElement value)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                var name = value.GetString()!;
                int l = Layers.NameToLayer(name);
                if (l < 0) throw m_reader.Fail($"unknown layer '{name}'.");
                return l;
            }
            int index = (int)m_reader.Read(value, typeof(int))!;
            // The cast folds both bounds into one comparison: -1 becomes 4294967295 and fails just
            // as 32 does.
            if ((uint)index > 31) throw m_reader.Fail($"layer {index} is not in 0..31.");
            return index;
        }

        /// <summary>
        /// Numbers, null and other kinds are refused, so the result is not null. It may be empty;
        /// callers that mind, such as AddId, check that themselves.
        /// </summary>
        private string Text(JsonElement value, string what)
        {
            if (value.ValueKind != JsonValueKind.String) throw m_reader.Expected($"a text for \"{what}\"", value);
            return value.GetString()!;
        }
    }
}
