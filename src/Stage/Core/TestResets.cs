using System;
using System.Collections.Generic;
using System.Reflection;

namespace Stage
{
    /// <summary>
    /// The resets of the process-wide state, so each test starts from a fresh process. Every type holding such state
    /// registers its own reset once, from its static constructor, so a type is reset exactly when it was used; a reset
    /// forgets only its own type's state and waits only for its own work still in flight.
    /// </summary>
    public static class TestResets
    {
        private static readonly object s_gate = new();
        private static readonly object s_running = new();
        private static readonly List<Action> s_resets = new();

        /// <summary>Adds <paramref name="reset"/>, run by every later <see cref="ResetAll"/>.</summary>
        public static void Register(Action reset)
        {
            ArgumentNullException.ThrowIfNull(reset);
            lock (s_gate) s_resets.Add(reset);
        }

        /// <summary>
        /// Runs every registered reset in registration order, one call at a time. A type first used by a reset joins the
        /// same pass. A reset that throws does not keep the others from running; the errors follow, together.
        /// </summary>
        public static void ResetAll()
        {
            // Registration takes its own lock: a reset waiting for work on another thread must not keep that work from
            // registering a type it touches first.
            lock (s_running)
            {
                List<Exception>? errors = null;
                for (int i = 0; ; i++)
                {
                    Action reset;
                    lock (s_gate)
                    {
                        if (i >= s_resets.Count) break;
                        reset = s_resets[i];
                    }
                    try
                    {
                        reset();
                    }
                    catch (Exception e)
                    {
                        (errors ??= new List<Exception>()).Add(e);
                    }
                }
                if (errors is not null) throw new AggregateException("A test reset failed.", errors);
            }
        }

        /// <summary>Whether <paramref name="method"/> is registered (a static method of a closed type).</summary>
        internal static bool IsRegistered(MethodInfo method)
        {
            lock (s_gate) return s_resets.Exists(r => r.Method.Equals(method));
        }
    }
}
