/*
 * Carries actions from any thread to a frame loop: Add files them under the loop type, and
 * EngineLoopManager.Execute calls Process before it updates and runs the loop's behaviours. One
 * lock guards the lists and their counts, which change together.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Stage;

namespace TamrelFramework
{
    /// <summary>Per-loop queues of actions handed over from any thread, run at the start of that loop's next pass.</summary>
    public static class SyncHelper
    {
        public const int MaxLoops = 64;

        public static readonly List<Action>[] calls = MakeCalls();
        /// <summary>
        /// Mirrors the length of each list in calls, so that Process can test for work without
        /// taking the lock.
        /// </summary>
        public static readonly int[] callsCount = new int[MaxLoops];
        public static readonly object syncRoot = new();

        public static void Add(Action method, int loopType)
        {
            ArgumentNullException.ThrowIfNull(method);
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison covers both ends of the range.
            if ((uint)loopType >= MaxLoops)
                throw new ArgumentOutOfRangeException(nameof(loopType), loopType, "Loop types 0 to 63 have a queue.");
            lock (syncRoot)
            {
                calls[loopType].Add(method);
                callsCount[loopType]++;
            }
        }

        public static void Process(int loopType)
        {
            // An action added just after this unlocked read is not lost; it stays queued for the
            // next pass.
            if ((uint)loopType >= MaxLoops || Volatile.Read(ref callsCount[loopType]) == 0) return;
            List<Action> batch;
            lock (syncRoot)
            {
                // Copied so that the actions run outside the lock: other threads can go on adding
                // meanwhile, and an action that posts to its own loop has the new one run in the
                // next pass, not in this batch.
                batch = new List<Action>(calls[loopType]);
                callsCount[loopType] = 0;
                calls[loopType].Clear();
            }
            // The batch is already out of the queue: one failure must not lose the rest of it.
            for (int i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i]();
                }
                catch (Exception e)
                {
                    var world = World.CurrentOrNull;
                    if (world is null) StageLog.Exception(e);
                    else world.ReportException(e, null);
                }
            }
        }

        private static List<Action>[] MakeCalls()
        {
            var result = new List<Action>[MaxLoops];
            for (int i = 0; i < MaxLoops; i++) result[i] = new List<Action>();
            return result;
        }

        static SyncHelper() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (syncRoot)
            {
                for (int i = 0; i < MaxLoops; i++)
                {
                    calls[i].Clear();
                    callsCount[i] = 0;
                }
            }
        }
    }
}
