using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage
{
    /// <summary>
    /// Deep copies of object trees into a world. A copy is built in two passes, objects and components first, then data
    /// fields (so references inside the tree can be remapped to the copy), while its root is held inactive: no callback
    /// runs until the copy is complete and its set-up action has run.
    /// </summary>
    internal sealed class Instantiator
    {
        private readonly Dictionary<StageObject, StageObject> m_map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component From, Component To)> m_pairs = new();
        private readonly World m_world;

        public Instantiator(World world)
        {
            if (world.IsTornDown) throw new ObjectDisposedException(nameof(World), "This world has been torn down.");
            if (!world.IsMainThread)
                throw new InvalidOperationException("Objects are instantiated on the main thread; hand the work over with World.Post.");
            m_world = world;
        }

        public StageObject? CopyOf(StageObject original) => m_map.TryGetValue(original, out var c) ? c : null;

        /// <summary>
        /// Makes the objects and components of a copy of <paramref name="original"/> in <paramref name="scene"/>, its root
        /// inactive whatever the original's state; fields are copied later by <see cref="CopyData"/>.
        /// </summary>
        public SceneObject BuildStructure(SceneObject original, Scene scene, string name)
        {
            var root = new SceneObject(name, m_world, scene);
            root.SetActive(false);
            try
            {
                Fill(original, root);
            }
            catch
            {
                // A component constructor may throw half-way; the part already built must not stay behind.
                StageObject.DestroyImmediate(root);
                throw;
            }
            return root;
        }

        private void Fill(SceneObject original, SceneObject copy) => CopyTree(original, copy, m_newChild ??= NewChild, m_map, m_pairs);

        private Func<SceneObject, SceneObject, SceneObject>? m_newChild;

        private SceneObject NewChild(SceneObject original, SceneObject parent) => new(original.Name, m_world, parent.Scene);

        /// <summary>
        /// Gives <paramref name="copy"/> the tag, layer, pose and components of <paramref name="original"/> (new, without
        /// data), and a child made by <paramref name="newChild"/>(original child, parent) for each of its children, with
        /// their active flags; records every pair in <paramref name="map"/> and the component pairs in <paramref name="pairs"/>.
        /// </summary>
        internal static void CopyTree(SceneObject original, SceneObject copy, Func<SceneObject, SceneObject, SceneObject> newChild,
            Dictionary<StageObject, StageObject> map, List<(Component From, Component To)> pairs)
        {
            map[original] = copy;
            copy.Tag = original.Tag;
            copy.Layer = original.Layer;
            copy.Hidden = original.Hidden;
            var components = original.Components;
            var ot = original.Transform;
            if (ot.GetType() != typeof(Transform))
                copy.AddComponent((Component)DataFormat.CreateInstance(ot.GetType(), null));
            copy.Transform.CopyLocalPose(ot);
            map[ot] = copy.Transform;
            pairs.Add((ot, copy.Transform));
            for (int i = 1; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                var made = (Component)DataFormat.CreateInstance(c.GetType(), null);
                if (c is Script s) ((Script)made).Enabled = s.Enabled;
                copy.AddComponent(made);
                map[c] = made;
                pairs.Add((c, made));
            }
            var children = ot.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var oc = children[i].SceneObject;
                if (oc.IsDestroyed) continue;
                var child = newChild(oc, copy);
                child.SetActive(oc.ActiveSelf);
                child.Transform.SetParent(copy.Transform, false);
                CopyTree(oc, child, newChild, map, pairs);
            }
        }

        /// <summary>Copies every component's data fields, remapping references into the copy, then runs after-load hooks.</summary>
        public void CopyData()
        {
            var copier = new DataCopier(m_map);
            foreach (var (from, to) in m_pairs) copier.CopyFields(from, to);
            foreach (var (_, to) in m_pairs) DataFormat.AfterLoad(to);
            m_pairs.Clear();
        }

        /// <summary>The whole instantiation of one tree; see <see cref="StageObject.Instantiate{T}(T, Transform?, bool, Action{SceneObject}?)"/>.</summary>
        public SceneObject Instantiate(SceneObject original, Transform? parent, bool keepWorldPose, Vector3? position, Quaternion? rotation,
            Action<SceneObject>? setUp)
        {
            if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed.", nameof(original));
            if (parent is not null)
            {
                if (parent.IsDestroyed) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
                if (!ReferenceEquals(parent.SceneObject.World, m_world))
                    throw new ArgumentException("The parent must be an object of the current world.", nameof(parent));
            }
            var scene = parent?.SceneObject.Scene ?? m_world.ActiveScene;
            var root = BuildStructure(original, scene, original.Name + "(Clone)");
            try
            {
                CopyData();
                var t = root.Transform;
                var o = original.Transform;
                if (position.HasValue || rotation.HasValue)
                {
                    if (parent is not null) t.SetParent(parent, false);
                    t.SetPositionAndRotation(position ?? o.Position, rotation ?? o.Rotation);
                }
                else if (parent is not null)
                {
                    if (keepWorldPose) t.SetPositionAndRotation(o.Position, o.Rotation);
                    t.SetParent(parent, keepWorldPose);
                }
                else if (o.Parent is not null)
                {
                    t.SetPositionAndRotation(o.Position, o.Rotation);
                }
                setUp?.Invoke(root);
            }
            catch
            {
                StageObject.DestroyImmediate(root);
                throw;
            }
            if (original.ActiveSelf) root.SetActive(true);
            return root;
        }

        /// <summary>A copy of a data asset: same type, data fields copied (references kept), named with "(Clone)".</summary>
        public static Asset CopyAsset(Asset original)
        {
            if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed.", nameof(original));
            var copy = (Asset)DataFormat.CreateInstance(original.GetType(), null);
            new DataCopier(new Dictionary<StageObject, StageObject>(ReferenceEqualityComparer.Instance)).CopyFields(original, copy);
            copy.Name = original.Name + "(Clone)";
            DataFormat.AfterLoad(copy);
            return copy;
        }
    }
}
