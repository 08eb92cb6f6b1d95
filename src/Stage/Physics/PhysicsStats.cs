/*
 * Holds the latest cost and size figures of a physics space, overwritten in place rather than
 * averaged. FixedStep times its stages with Stopwatch and hands the raw tick spans to Record at
 * its end, which turns them into microseconds. Counts arrive apart from the times, through the
 * internal setters and the Note methods, whose peaks only rise. A step that returns early because
 * the space is empty records nothing, so the figures of the step before stay.
 */
using System.Diagnostics;

namespace Stage
{
    /// <summary>What the last physics step cost, stage by stage, and the largest buffers it has needed so far.</summary>
    public sealed class PhysicsStats
    {
        /// <summary>
        /// Microseconds per Stopwatch tick, which depends on the machine: at 10,000,000 ticks a
        /// second it is 0.1, so 2,500 ticks become 250.
        /// </summary>
        private static readonly double s_tickToMicro = 1_000_000.0 / Stopwatch.Frequency;

        /// <summary>Syncing with transforms, velocity and pose integration, writing transforms back.</summary>
        public double IntegrationMicroseconds { get; private set; }

        public double BroadPhaseMicroseconds { get; private set; }

        public double NarrowPhaseMicroseconds { get; private set; }

        public double SolverMicroseconds { get; private set; }

        /// <summary>Contact and trigger callbacks, including the scripts' own time.</summary>
        public double CallbackMicroseconds { get; private set; }

        /// <summary>
        /// FixedStep's spans meet end to end without overlap, so this sum is the whole time from
        /// its first timestamp to its last.
        /// </summary>
        public double TotalMicroseconds => IntegrationMicroseconds + BroadPhaseMicroseconds + NarrowPhaseMicroseconds + SolverMicroseconds + CallbackMicroseconds;

        public long Steps { get; private set; }

        public int StaticProxies { get; internal set; }

        public int MovingProxies { get; internal set; }

        public int Candidates { get; internal set; }

        public int Pairs { get; private set; }

        /// <summary>Bodies asleep after the step.</summary>
        public int SleepingBodies { get; internal set; }

        public int ContactPoints { get; private set; }

        /// <summary>High-water marks: the buffers are sized to these and never shrink.</summary>
        public int MaxCandidates { get; private set; }

        public int MaxPairs { get; private set; }

        public int MaxContactPoints { get; private set; }

        /// <summary>
        /// Takes Stopwatch ticks, not TimeSpan ticks; the integration span also carries the sleep
        /// update that follows the callbacks.
        /// </summary>
        internal void Record(long integration, long broad, long narrow, long solver, long callbacks)
        {
            IntegrationMicroseconds = integration * s_tickToMicro;
            BroadPhaseMicroseconds = broad * s_tickToMicro;
            NarrowPhaseMicroseconds = narrow * s_tickToMicro;
            SolverMicroseconds = solver * s_tickToMicro;
            CallbackMicroseconds = callbacks * s_tickToMicro;
            Steps++;
        }

        /// <summary>
        /// Raises the peak only; Candidates is set on its own.
        /// </summary>
        internal void NoteCandidates(int count)
        {
            if (count > MaxCandidates) MaxCandidates = count;
        }

        /// <summary>
        /// Counts of 5, 9 and 4 in turn leave Pairs at 4 and MaxPairs at 9.
        /// </summary>
        internal void NotePairs(int count)
        {
            Pairs = count;
            if (count > MaxPairs) MaxPairs = count;
        }

        internal void NoteContacts(int count)
        {
            ContactPoints = count;
            if (count > MaxContactPoints) MaxContactPoints = count;
        }

        /// <summary>
        /// Numbers follow the current culture, so the decimal sign can vary.
        /// </summary>
        public override string ToString()
            => $"physics step {TotalMicroseconds:0.0} us (integration {IntegrationMicroseconds:0.0}, broad {BroadPhaseMicroseconds:0.0}, "
               + $"narrow {NarrowPhaseMicroseconds:0.0}, solver {SolverMicroseconds:0.0}, callbacks {CallbackMicroseconds:0.0}); "
               + $"{StaticProxies} static, {MovingProxies} moving, {SleepingBodies} bodies asleep, {Pairs} pairs, {ContactPoints} points";
    }
}
