using System;
using Ostrel.Async;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    /// <summary>A game test that waits for work on other threads by stepping frames.</summary>
    public abstract class NetTest : GameTest
    {
        /// <summary>Game seconds a wait steps at most.</summary>
        private const double GuardSeconds = 20;

        protected NetTest()
            : base(collectUnobserved: true)
        {
        }

        /// <summary>
        /// Steps frames until <paramref name="done"/> holds, each once the work of other threads has handed over; fails
        /// when it still does not after the guard's game time.
        /// </summary>
        protected void Until(Func<bool> done) => Assert.True(FramesUntil(done, GuardSeconds), "gave up waiting: the condition never held");

        protected void Until<T>(Future<T> future) => Until(() => future.isCompleted);
    }
}
