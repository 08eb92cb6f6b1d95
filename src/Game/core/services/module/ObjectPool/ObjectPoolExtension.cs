using UniMossoModules.UniCore.Runtime.ObjectPool.Interfaces;

namespace UniMossoModules.UniCore.Runtime.ObjectPool
{
    /// <summary>One Spawn/Despawn face over the asset pools and the plain-object pool.</summary>
    public static partial class ObjectPoolExtension
    {
        /// <summary>
        /// Gives <paramref name="data"/> back: components and engine objects to their asset pools (or destroyed), any
        /// other object to the plain-object pool.
        /// </summary>
        public static void Despawn<T>(this T? data, bool destroy = false) where T : class
        {
            switch (data)
            {
                case null:
                    return;
                case Stage.Component component:
                    DespawnComponent(component, destroy);
                    return;
                case Stage.StageObject asset:
                    DespawnAsset(asset, destroy);
                    return;
                default:
                    ClassPool.Despawn(data);
                    return;
            }
        }
    }
}
