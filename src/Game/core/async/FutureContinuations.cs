using System;
using System.Collections.Generic;

namespace Ostrel.Async
{
    /// <summary>
    /// A continuation that is an object of its own rather than a delegate: a combinator's result future that also
    /// reacts to its source, so a link of a chain is one object, with no closure and no delegate beside it.
    /// </summary>
    internal interface IFutureLink<in TFuture>
    {
        void Continue(TFuture source);
    }

    /// <summary>
    /// The continuations of one future, in registration order: the first has a field of its own (most futures get
    /// exactly one), the list holds the rest and is made only for a second one. Each is a delegate, a link, or a
    /// future to pass the outcome on to, told apart by how it was added.
    /// </summary>
    internal struct FutureContinuations<TFuture>
    {
        private Entry m_first;
        private List<Entry>? m_rest;

        public enum Kind : byte
        {
            Action = 1,
            Link = 2,
            Transit = 3,
        }

        public readonly struct Entry
        {
            public readonly object target;
            public readonly Kind kind;

            public Entry(object target, Kind kind)
            {
                this.target = target;
                this.kind = kind;
            }
        }

        public void Add(object target, Kind kind)
        {
            var entry = new Entry(target, kind);
            if (m_first.target is null) m_first = entry;
            else (m_rest ??= new()).Add(entry);
        }

        /// <summary>
        /// Releases the continuations, then calls each with <paramref name="future"/>; false when there was none.
        /// Nothing reads them again and each gets the future, so releasing them first changes nothing they see.
        /// </summary>
        public bool Run(TFuture future, Action<TFuture, object> transit)
        {
            var first = m_first;
            var rest = m_rest;
            m_first = default;
            m_rest = null;
            if (first.target is null) return false;
            // Nothing is caught: an exception leaves the completing call and stops the later continuations.
            Call(first, future, transit);
            if (rest is null) return true;
            for (int i = 0; i < rest.Count; i++) Call(rest[i], future, transit);
            return true;
        }

        public static void Call(Entry entry, TFuture future, Action<TFuture, object> transit)
        {
            switch (entry.kind)
            {
                case Kind.Action:
                    ((Action<TFuture>)entry.target)(future);
                    break;
                case Kind.Link:
                    ((IFutureLink<TFuture>)entry.target).Continue(future);
                    break;
                default:
                    transit(future, entry.target);
                    break;
            }
        }
    }
}
