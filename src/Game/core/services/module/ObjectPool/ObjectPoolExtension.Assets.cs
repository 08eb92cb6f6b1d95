/*
 * Adds the engine-asset side of the Spawn and Despawn extensions. Spawn gives null for a null
 * prototype without the error that ObjectPool.Spawn would log. The general Despawn picks one of
 * the two despawn methods here, which return the instance through ObjectPool or destroy it
 * directly.
 */
using System.Numerics;
using Stage;

namespace UniMossoModules.UniCore.Runtime.ObjectPool
{
    public static partial class ObjectPoolExtension
    {
        public static T? Spawn<T>(this StageObject? prototype) where T : class
            => prototype is null ? null : ObjectPool.Spawn<T>(prototype, Vector3.Zero, Quaternion.Identity, null, false);

        public static T? Spawn<T>(this StageObject? prototype, Vector3 position, Quaternion rotation, Transform? parent = null,
            bool stayWorldPosition = false) where T : class
            => prototype is null ? null : ObjectPool.Spawn<T>(prototype, position, rotation, parent, stayWorldPosition);

        public static void DespawnAsset(StageObject instance, bool destroy = false)
        {
            if (destroy) StageObject.DestroyImmediate(instance);
            else ObjectPool.Despawn(instance, false);
        }

        public static void DespawnComponent(Component component, bool destroy = false)
        {
            // Destroys the object that holds the component, not the component alone.
            if (destroy) StageObject.DestroyImmediate(component.SceneObject);
            else ObjectPool.Despawn(component, false);
        }
    }
}
