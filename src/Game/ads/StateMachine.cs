using System;
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Logging;

namespace Ostrel.Ads
{
    /// <summary>
    /// A table-driven state machine: each (state, trigger) pair has a handler whose result is the next state; a pair not
    /// in the table is refused and logged. Main loop only. Delayed triggers go through timers in fields of the subclass.
    /// </summary>
    public abstract class StateMachine<TState, TTrigger>
        where TState : struct
        where TTrigger : struct
    {
        private readonly ILog m_log;
        private readonly Dictionary<(TState, TTrigger), Func<TState>> m_table = new();
        private TState m_state;
        private bool m_triggering;

        protected StateMachine(ILog log, TState initial)
        {
            m_log = log ?? throw new ArgumentNullException(nameof(log));
            m_state = initial;
        }

        /// <summary>The current state.</summary>
        public TState state => m_state;

        protected ILog log => m_log;

        /// <summary>Whether the table has a handler for the trigger at the current state.</summary>
        public bool CanTrigger(TTrigger trigger) => m_table.ContainsKey((m_state, trigger));

        /// <summary>Starts registrations for <paramref name="trigger"/>: <c>On(t).At(a, x).At(b, y)</c>.</summary>
        protected Builder On(TTrigger trigger) => new(this, trigger);

        protected void Add(TState state, TTrigger trigger, Func<TState> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            if (!m_table.TryAdd((state, trigger), handler))
                throw new InvalidOperationException(string.Format("{0}>{1} pair already registered", state, trigger));
        }

        /// <summary>
        /// Runs the handler of (current state, trigger) and takes its result as the state; false, with an error line,
        /// when the table has none. A handler firing a trigger on its own machine would have its state overwritten by
        /// the outer call, so that raises <see cref="InvalidOperationException"/>.
        /// </summary>
        protected bool Trigger(TTrigger trigger)
        {
            if (m_triggering) throw new InvalidOperationException(string.Format("Cannot trigger {0} from inside a handler at {1} state", trigger, m_state));
            if (!m_table.TryGetValue((m_state, trigger), out var handler))
            {
                m_log.ErrorFormat("Cannot trigger {0} at {1} state", trigger, m_state);
                return false;
            }
            var previous = m_state;
            m_triggering = true;
            try
            {
                m_state = handler();
            }
            finally
            {
                m_triggering = false;
            }
            m_log.DebugFormat("{0}->{1}->{2}", previous, trigger, m_state);
            return true;
        }

        /// <summary>Disposes the field's timer; with a duration, arms a new one there that fires <paramref name="trigger"/>.</summary>
        protected void StartTimer(ref Timer? timer, TimeSpan? duration, TTrigger trigger)
        {
            timer?.Dispose();
            timer = null;
            if (duration is not { } due) return;
            timer = Timer.Delayed((float)due.TotalSeconds, () => Trigger(trigger));
        }

        protected static void ClearTimer(ref Timer? timer)
        {
            timer?.Dispose();
            timer = null;
        }

        public sealed class Builder
        {
            private readonly StateMachine<TState, TTrigger> m_machine;
            private readonly TTrigger m_trigger;

            internal Builder(StateMachine<TState, TTrigger> machine, TTrigger trigger)
            {
                m_machine = machine;
                m_trigger = trigger;
            }

            public Builder At(TState state, Func<TState> handler)
            {
                m_machine.Add(state, m_trigger, handler);
                return this;
            }
        }
    }
}
