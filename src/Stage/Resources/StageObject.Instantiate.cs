using System;
using System.Numerics;

namespace Stage
{
    public abstract partial class StageObject
    {
        /// <summary>
        /// A deep copy of <paramref name="original"/> in the current world. A scene object (or template) is copied with its
        /// children, named after it with "(Clone)" appended, in its active state; references inside the copied tree point
        /// into the copy, references outside it are kept. Under <paramref name="parent"/> the copy keeps the original's
        /// local pose, or its world pose with <paramref name="keepWorldPose"/>. <paramref name="setUp"/> runs on the copy's
        /// root before any of its created callbacks. A component gives the copy's matching component; an asset gives a
        /// copy of the asset (parent and set-up do not apply).
        /// </summary>
        public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorldPose = false, Action<SceneObject>? setUp = null)
            where T : StageObject
            => Copy(original, parent, keepWorldPose, null, null, setUp);

        /// <summary>A deep copy at a world pose, optionally under a parent; see the other overload.</summary>
        public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null,
            Action<SceneObject>? setUp = null) where T : StageObject
            => Copy(original, parent, false, position, rotation, setUp);

        private static T Copy<T>(T original, Transform? parent, bool keepWorldPose, Vector3? position, Quaternion? rotation,
            Action<SceneObject>? setUp) where T : StageObject
        {
            ArgumentNullException.ThrowIfNull(original);
            switch (original)
            {
                case Asset asset:
                    return (T)(StageObject)Instantiator.CopyAsset(asset);
                case SceneObject obj:
                    return (T)(StageObject)new Instantiator(World.Current).Instantiate(obj, parent, keepWorldPose, position, rotation, setUp);
                case Component component:
                {
                    if (component.IsDestroyed) throw new ArgumentException($"'{component.Name}' has been destroyed.", nameof(original));
                    var inst = new Instantiator(World.Current);
                    inst.Instantiate(component.SceneObject, parent, keepWorldPose, position, rotation, setUp);
                    return (T)inst.CopyOf(component)!;
                }
                default:
                    throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original));
            }
        }
    }
}
