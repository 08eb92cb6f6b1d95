using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Shell
{
    public static class CommandHandlerUtility
    {
        /// <summary>Every class of the program with a handler record in the registry, in the type registry's order.</summary>
        public static List<Type> ResolveCommandHandlers()
        {
            var handlers = new List<Type>();
            foreach (var type in TypeRegistry.AllTypes)
            {
                if (type.IsClass && GetCustomAttributesHack<CommandHandlerAttribute>.GetCustomAttributes(type).Length > 0)
                    handlers.Add(type);
            }
            return handlers;
        }
    }
}
