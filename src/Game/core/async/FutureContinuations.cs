using System;
using System.Collections.Generic;

namespace Ostrel.Async
{
    /// <summary>
    /// The continuations of one future, in registration order: the first has a field of its own (most futures get
    /// exactly one), the list holds the rest and is made only for a second one.
    /// </summary>
    internal struct FutureContinuations<TFuture>
    {
        private Action<TFuture>? m_first;
        private List<Action<TFuture>>? m_rest;

        public void Add(Action<TFuture> continuation)
        {
            if (m_first is null) m_first = continuation;
            else (m_rest ??= new()).Add(continuation);
        }

        /// <summary>
        /// Releases the continuations, then calls each with <paramref name="future"/>; false when there was none.
        /// Nothing reads them again and each gets the future, so releasing them first changes nothing they see.
        /// </summary>
        public bool Run(TFuture future)
        {
            var first = m_first;
            var rest = m_rest;
            m_first = null;
            m_rest = null;
            if (first is null) return false;
            // Nothing is caught: an exception leaves the completing call and stops the later continuations.
            first(future);
            if (rest is null) return true;
            for (int i = 0; i < rest.Count; i++) rest[i](future);
            return true;
        }
    }
}
