using System;

namespace Ostrel.Arch.View
{
    /// <summary>Turns an item model into the name of the template that draws it, or null when it has none.</summary>
    public interface IViewResolver
    {
        string? Resolve(IHasKey viewModel);
    }

    /// <summary>Names the view template (a resource path) of an item-model type.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
    public sealed class AttachViewAttribute : Attribute
    {
        public AttachViewAttribute(string templateName)
        {
            TemplateName = templateName;
        }

        public string TemplateName { get; }
    }

    /// <summary>Names the resolver type of an item-model type whose template depends on the model's data.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
    public sealed class AttachViewResolverAttribute : Attribute
    {
        public AttachViewResolverAttribute(Type resolverType)
        {
            ResolverType = resolverType;
        }

        /// <summary>A type implementing <see cref="IViewResolver"/> with a constructor without arguments.</summary>
        public Type ResolverType { get; }
    }
}
