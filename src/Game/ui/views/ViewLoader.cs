using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>Loads a template by name and gives its keyed view; successful loads are cached, failures logged and retried.</summary>
    public sealed class TemplateViewLoader
    {
        private readonly Dictionary<string, IView<IHasKey>> m_viewCache = new(StringComparer.Ordinal);

        public IView<IHasKey>? LoadView(string name)
        {
            if (m_viewCache.TryGetValue(name, out var cached)) return cached;
            if (Resources.Load(name) is not SceneObject template)
            {
                StageLog.Error(string.Format(null, "Failed to load template '{0}'", name));
                return null;
            }
            var view = template.GetComponent<IView>();
            if (view is null)
            {
                StageLog.Error(string.Format(null, "Failed to get IView from template '{0}'", name));
                return null;
            }
            if (view is not IView<IHasKey> keyed)
            {
                StageLog.Error(string.Format(null, "Failed to get IView<IHasKey> from template '{0}'. Missing KeyedUIView?", name));
                return null;
            }
            m_viewCache[name] = keyed;
            return keyed;
        }

        internal void Clear() => m_viewCache.Clear();
    }

    /// <summary>Finds the template view that draws an item model: the template itself, never an instance.</summary>
    public static class ViewLoader
    {
        private static readonly TemplateViewLoader s_loader = new();

        /// <summary>
        /// The template of <paramref name="customResolver"/>'s name when it gives one (null when that does not load),
        /// else of the model type's registered name.
        /// </summary>
        public static IView<IHasKey>? Load(IHasKey viewModel, IViewResolver? customResolver = null)
        {
            var name = customResolver?.Resolve(viewModel);
            if (name is not null) return s_loader.LoadView(name);
            name = DefaultViewResolver.Instance.Resolve(viewModel);
            if (name is not null) return s_loader.LoadView(name);
            throw new Exception(string.Format(null, "Failed to resolve view for '{0}'. Missing AttachViewAttribute?", viewModel.GetType().Name));
        }

        static ViewLoader() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_loader.Clear();
    }

    /// <summary>The templates of items: lists and grids measure items on them, never on instances.</summary>
    internal static class ItemTemplates
    {
        /// <summary>The item's template through <paramref name="resolver"/>; a template that did not load is an error here.</summary>
        public static IView<IHasKey> Get(IHasKey item, IViewResolver? resolver)
            => ViewLoader.Load(item, resolver) ?? throw Missing(item);

        /// <summary>The error for an item without a template (the loader has logged why).</summary>
        public static InvalidOperationException Missing(IHasKey item)
            => new("No view template for an item of type " + item.GetType().Name);
    }
}
