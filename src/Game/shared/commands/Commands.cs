using Ostrel.Async;

namespace Ostrel.Shell
{
    /// <summary>A command without a result: a plain record of what a screen asks for.</summary>
    public interface ICommand
    {
    }

    /// <summary>A command whose execution yields a <typeparamref name="TResult"/>; it is not an <see cref="ICommand"/>.</summary>
    public interface ICommand<TResult>
    {
    }

    /// <summary>A handler that can wrap itself for the handler table.</summary>
    public interface IHasWrapper
    {
        /// <summary>A new wrapper of this handler's own type, command type (and result type) over this handler.</summary>
        object CreateWrapper();
    }

    public interface ICommandHandler<TCommand> : IHasWrapper
        where TCommand : ICommand
    {
        Future Execute(TCommand command);
    }

    public interface ICommandHandler<TCommand, TResult> : IHasWrapper
        where TCommand : ICommand<TResult>
    {
        Future<TResult> Execute(TCommand command);
    }

    /// <summary>A handler seen through the command interface, so the table can hold handlers of any command type.</summary>
    public interface IHandlerWrapper
    {
        Future Handle(ICommand command);
    }

    /// <inheritdoc cref="IHandlerWrapper"/>
    public interface IHandlerWrapper<TResult>
    {
        Future<TResult> Handle(ICommand<TResult> command);
    }
}
