using System;
using System.Collections.Generic;
using Ostrel.Async;
using Stage;
using Tests.Shared;

namespace Game.Tests
{
    /// <summary>
    /// Base of the game's tests: a fresh world, a temporary data folder and a log capture per test, with the game's
    /// process-wide state reset before and after (each static registers its own reset with <see cref="TestResets"/>).
    /// </summary>
    public abstract class GameTest : WorldTestBase
    {
        /// <param name="collectUnobserved">
        /// Whether futures' unobserved errors go to <see cref="Unobserved"/> in place of the log.
        /// </param>
        protected GameTest(bool collectUnobserved = false)
            : base("game-tests")
        {
            if (collectUnobserved) Future.UnobservedError += Unobserved.Add;
        }

        /// <summary>The unobserved errors of futures, when the test collects them.</summary>
        protected readonly List<Exception> Unobserved = new();

        /// <summary>One frame of 0.02 s (one fixed step, one dispatcher pass).</summary>
        protected void Frame(float seconds = 0.02f) => World.Step(seconds);
    }
}
