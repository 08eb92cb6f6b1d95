using System;
using System.Numerics;
using Ostrel.Async;
using Ostrel.Pools;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>Item views as pool instances: taken and shown before their bind, hidden and then given back.</summary>
    public static class PooledViewMapperUtils
    {
        /// <summary>
        /// A shown instance of the model's template under the parent the selector gives now, at anchored position 0; the
        /// caller binds the model after.
        /// </summary>
        public static IView<IHasKey> Instantiate(IHasKey model, Func<IHasKey, IView<IHasKey>?> templateSelector,
            Func<Transform?> parentSelector, bool worldPositionStays)
        {
            var template = templateSelector(model) ?? throw ItemTemplates.Missing(model);
            var templateObject = template.sceneObject;
            var instance = SceneObjectPool.Instantiate(templateObject, parentSelector(), worldPositionStays);
            if (instance.GetComponent<IView<IHasKey>>() is not { } view)
            {
                SceneObjectPool.Recycle(instance);
                throw new InvalidOperationException("An instance of template '" + templateObject.Name + "' has no " + nameof(IView)
                    + "<" + nameof(IHasKey) + "> component");
            }
            view.layoutRect.AnchoredPosition = Vector2.Zero;
            try
            {
                view.Show();
            }
            catch
            {
                // A show that throws (a driver without its animation) leaves no instance outside the pool.
                SceneObjectPool.Recycle(instance);
                throw;
            }
            return view;
        }

        /// <summary>Hides the view; once the hide succeeds, the object goes back under its pool's root as it is.</summary>
        public static void Destroy(IView<IHasKey> view)
        {
            var obj = view.sceneObject;
            view.Hide().Then(() => SceneObjectPool.Recycle(obj, deactivate: false, worldPositionStays: false, resetParent: true));
        }
    }
}
