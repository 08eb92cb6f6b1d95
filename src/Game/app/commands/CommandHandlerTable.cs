using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>
    /// The application context's table from command type to a wrapper around its one handler, filled once at start-up
    /// (after every service is registered, since handler constructors resolve them) and read by every execution.
    /// </summary>
    internal sealed class CommandHandlerTable
    {
        private readonly Dictionary<Type, object> m_handlers = new();

        internal int count => m_handlers.Count;

        internal bool Serves(Type commandType) => m_handlers.ContainsKey(commandType);

        /// <summary>
        /// One handler per registered handler class. A second handler for one command type is the map's duplicate-key
        /// error, which fails start-up; so does a handler that cannot wrap itself.
        /// </summary>
        internal void RegisterCommandHandlers()
        {
            foreach (var type in CommandHandlerUtility.ResolveCommandHandlers())
            {
                var record = GetCustomAttributesHack<CommandHandlerAttribute>.GetCustomAttributes(type)[0];
                var handler = (IHasWrapper)Create(type);
                m_handlers.Add(record.commandType, handler.CreateWrapper());
            }
        }

        /// <summary>The handler's future; without a handler for the exact run-time type the caller gets the error at once.</summary>
        internal Future Execute(ICommand command)
        {
            ArgumentNullException.ThrowIfNull(command);
            var type = command.GetType();
            if (!m_handlers.TryGetValue(type, out var wrapper)) throw new InvalidOperationException("No handler for " + type);
            return ((IHandlerWrapper)wrapper).Handle(command);
        }

        /// <summary>The handler's future; without a handler, a future that fails on the next tick.</summary>
        internal Future<TResult> Execute<TResult>(ICommand<TResult> command)
        {
            ArgumentNullException.ThrowIfNull(command);
            var type = command.GetType();
            if (!m_handlers.TryGetValue(type, out var wrapper)) return Future.Error<TResult>(new CommandHandlerNotFoundException(type));
            return ((IHandlerWrapper<TResult>)wrapper).Handle(command);
        }

        // A failing handler constructor fails start-up with its own error, not the reflection wrapper around it.
        private static object Create(Type type)
        {
            try
            {
                return Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
    }
}
