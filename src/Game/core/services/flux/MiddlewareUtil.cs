using System;
using System.Text;

namespace Ostrel.Arch.Flux
{
    public static class MiddlewareUtil
    {
        /// <summary>No middleware: actions go straight to the delivery.</summary>
        public static readonly MiddlewareBuilder Default = static (_, next) => next;

        /// <summary>Chains <paramref name="middlewares"/> so that the first of them sees an action first.</summary>
        public static MiddlewareBuilder Combine(params IMiddleware[] middlewares)
        {
            ArgumentNullException.ThrowIfNull(middlewares);
            var chain = (IMiddleware[])middlewares.Clone();
            for (int i = 0; i < chain.Length; i++)
            {
                if (chain[i] is null) throw new ArgumentNullException(nameof(middlewares), $"The middleware at {i} is null.");
            }
            return (context, next) =>
            {
                var middleware = next;
                for (int i = chain.Length - 1; i >= 0; i--) middleware = chain[i].Apply(context, middleware);
                return middleware;
            };
        }
    }

    public static class ActionHelpers
    {
        /// <summary>The action's class name behind the classes it is nested in, outermost first: "Items.Load".</summary>
        public static string GetFullType(IAction action)
        {
            ArgumentNullException.ThrowIfNull(action);
            var type = action.GetType();
            var name = new StringBuilder(type.Name);
            for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType) name.Insert(0, outer.Name + ".");
            return name.ToString();
        }
    }
}
