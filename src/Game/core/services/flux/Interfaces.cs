using System;

namespace Ostrel.Arch.Flux
{
    /// <summary>Marks an object that can be dispatched.</summary>
    public interface IAction
    {
    }

    /// <summary>An action that runs code with the dispatcher instead of reaching the stores.</summary>
    public interface IThunkAction : IAction
    {
        object? Invoke(IDispatcher dispatcher);
    }

    public interface IDispatcher
    {
        bool isDispatching { get; }

        string Register(Action<IAction> callback);

        void Uregister(string dispatchToken);

        void WaitFor(string[] dispatchTokens);

        object? Dispatch(IAction payload);
    }

    public interface IStore
    {
        IDispatcher dispatcher { get; }

        string dispatchToken { get; }
    }

    public interface IMiddlewareContext
    {
        IDispatcher dispatcher { get; }
    }

    public interface IMiddleware
    {
        Middleware Apply(IMiddlewareContext context, Middleware next);
    }

    /// <summary>Gives the reason to refuse an action, or null to let it pass.</summary>
    public interface IFluxValidator
    {
        Exception? Validate(IAction action);
    }

    /// <summary>One link of the chain an action passes before (and after) the stores.</summary>
    public delegate object? Middleware(IAction action);

    /// <summary>Builds the chain in front of <paramref name="next"/>.</summary>
    public delegate Middleware MiddlewareBuilder(IMiddlewareContext context, Middleware next);
}
