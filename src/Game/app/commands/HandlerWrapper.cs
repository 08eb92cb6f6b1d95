/*
 * Adapts a handler typed to one concrete command to an interface that accepts the general command
 * type, by casting the command and passing on the handler's own future, with or without a result.
 */
using System;
using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>Holds one handler; a command of another type than <typeparamref name="TCommand"/> is an invalid cast.</summary>
    public sealed class HandlerWrapper<TCommandHandler, TCommand> : IHandlerWrapper
        where TCommandHandler : ICommandHandler<TCommand>
        where TCommand : ICommand
    {
        private readonly TCommandHandler m_handler;

        public HandlerWrapper(TCommandHandler handler)
        {
            // A struct handler is never null, so the check can only throw for reference types.
            m_handler = handler ?? throw new ArgumentNullException(nameof(handler));
        }

        /// <summary>
        /// The cast runs before Execute, so a mismatch throws straight out of Handle instead of
        /// failing the future; a null command passes the cast when TCommand is a reference type.
        /// </summary>
        public Future Handle(ICommand command) => m_handler.Execute((TCommand)command);
    }

    /// <inheritdoc cref="HandlerWrapper{TCommandHandler, TCommand}"/>
    public sealed class HandlerWrapper<TCommandHandler, TCommand, TResult> : IHandlerWrapper<TResult>
        where TCommandHandler : ICommandHandler<TCommand, TResult>
        where TCommand : ICommand<TResult>
    {
        private readonly TCommandHandler m_handler;

        public HandlerWrapper(TCommandHandler handler)
        {
            m_handler = handler ?? throw new ArgumentNullException(nameof(handler));
        }

        /// <summary>
        /// The compiler already ties TResult to the command; only its concrete type is checked
        /// here, at run time.
        /// </summary>
        public Future<TResult> Handle(ICommand<TResult> command) => m_handler.Execute((TCommand)command);
    }
}
