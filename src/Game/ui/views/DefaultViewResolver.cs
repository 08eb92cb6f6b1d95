/*
 * Turns a view model into a template name, trying the two static caches before the slower
 * attribute lookup. A type is cached either with a fixed name or with a resolver object, and the
 * singleton keeps no state of its own.
 */
using System;
using System.Collections.Generic;
using Ostrel.Shell;
using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>
    /// Resolves a template name from the attribute registry: the model type's template attribute, else its resolver
    /// attribute. Answers are cached per exact type for the life of the process; base types are not consulted.
    /// </summary>
    public sealed class DefaultViewResolver : IViewResolver
    {
        public static readonly DefaultViewResolver Instance = new();

        private static readonly Dictionary<Type, string> s_typeToName = new();
        /// <summary>
        /// Holds the resolver, not its answer: it is asked again for each model, so models of one
        /// type may get different templates.
        /// </summary>
        private static readonly Dictionary<Type, IViewResolver> s_typeToResolver = new();

        private DefaultViewResolver()
        {
        }

        public string? Resolve(IHasKey viewModel)
        {
            var type = viewModel.GetType();
            if (s_typeToName.TryGetValue(type, out var name)) return name;
            if (s_typeToResolver.TryGetValue(type, out var known)) return known.Resolve(viewModel);
            var attach = TryGetAttribute<AttachViewAttribute>(type);
            // This attribute wins when a type has both, since the method returns before reading
            // the other.
            if (attach is not null)
            {
                s_typeToName[type] = attach.TemplateName;
                return attach.TemplateName;
            }
            var byResolver = TryGetAttribute<AttachViewResolverAttribute>(type);
            // A miss is not cached, so the next model of this type repeats the attribute lookup.
            if (byResolver is null) return null;
            // CreateInstance throws if the type has no public parameterless constructor; the log
            // below covers a created object that is not an IViewResolver.
            if (Activator.CreateInstance(byResolver.ResolverType) is not IViewResolver resolver)
            {
                StageLog.Error(string.Format(null, "Failed to create resolver for '{0}'", type.Name));
                return null;
            }
            s_typeToResolver[type] = resolver;
            return resolver.Resolve(viewModel);
        }

        private static T? TryGetAttribute<T>(Type type) where T : class
        {
            var attributes = GetCustomAttributesHack<T>.GetCustomAttributes(type);
            return attributes.Length > 0 ? attributes[0] : null;
        }

        static DefaultViewResolver() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            s_typeToName.Clear();
            s_typeToResolver.Clear();
        }
    }
}
