using System;
using System.Collections.Generic;

namespace Ostrel.Arch.Flux
{
    /// <summary>Runs an <see cref="IThunkAction"/> with the dispatcher in place of passing it on.</summary>
    public class ThunkMiddleware : IMiddleware
    {
        public Middleware Apply(IMiddlewareContext context, Middleware next)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(next);
            return action => action is IThunkAction thunk ? thunk.Invoke(context.dispatcher) : next(action);
        }
    }

    /// <summary>
    /// Asks each validator in turn; the first reason given stops the action: the reject callback gets it, and it is
    /// the dispatch's result.
    /// </summary>
    public class ValidatorMiddleware : IMiddleware
    {
        private static readonly Action<IAction, Exception> s_ignoreRejection = static (_, _) => { };

        private readonly List<IFluxValidator> m_validators = new();
        private readonly Action<IAction, Exception> m_rejectCallback;
        private readonly Middleware m_handle;
        private Middleware? m_next;

        public ValidatorMiddleware(Action<IAction, Exception>? rejectCallback = null)
        {
            m_rejectCallback = rejectCallback ?? s_ignoreRejection;
            m_handle = Handle;
        }

        public void Add(IFluxValidator validator)
        {
            ArgumentNullException.ThrowIfNull(validator);
            if (m_validators.Contains(validator)) throw new InvalidOperationException("validator already added");
            m_validators.Add(validator);
        }

        public Middleware Apply(IMiddlewareContext context, Middleware next)
        {
            ArgumentNullException.ThrowIfNull(next);
            m_next = next;
            return m_handle;
        }

        private object? Handle(IAction action)
        {
            for (int i = 0; i < m_validators.Count; i++)
            {
                var reason = m_validators[i].Validate(action);
                if (reason is null) continue;
                m_rejectCallback(action, reason);
                return reason;
            }
            return m_next!(action);
        }
    }

    /// <summary>Turns an error of the rest of the chain (and of the stores) into the handler's result.</summary>
    public class ExceptionHandleMiddleware : IMiddleware
    {
        private readonly Func<Exception, object?> m_handler;
        private readonly Middleware m_handle;
        private Middleware? m_next;

        public ExceptionHandleMiddleware(Func<Exception, object?> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            m_handler = handler;
            m_handle = Handle;
        }

        public Middleware Apply(IMiddlewareContext context, Middleware next)
        {
            ArgumentNullException.ThrowIfNull(next);
            m_next = next;
            return m_handle;
        }

        private object? Handle(IAction action)
        {
            try
            {
                return m_next!(action);
            }
            catch (Exception e)
            {
                return m_handler(e);
            }
        }
    }

    /// <summary>A slot for logging: the action passes unchanged and nothing is written.</summary>
    public class LoggerMiddleware : IMiddleware
    {
        private Middleware? m_next;

        public Middleware Apply(IMiddlewareContext context, Middleware next)
        {
            ArgumentNullException.ThrowIfNull(next);
            m_next = next;
            return m_next;
        }
    }

    /// <summary>Hands every action to the sagas, in the order they were run, once the rest of the chain is done.</summary>
    public class SagaMiddleware : IMiddleware
    {
        private readonly List<FluxSaga> m_sagas = new();
        private readonly Middleware m_handle;
        private Middleware? m_next;

        public SagaMiddleware()
        {
            m_handle = Handle;
        }

        public void Run(FluxSaga saga)
        {
            ArgumentNullException.ThrowIfNull(saga);
            m_sagas.Add(saga);
        }

        public Middleware Apply(IMiddlewareContext context, Middleware next)
        {
            ArgumentNullException.ThrowIfNull(next);
            m_next = next;
            return m_handle;
        }

        private object? Handle(IAction action)
        {
            var result = m_next!(action);
            // By index: a saga started by a handler sees the next action first.
            int count = m_sagas.Count;
            for (int i = 0; i < count; i++) m_sagas[i].HandleAction(action);
            return result;
        }
    }
}
