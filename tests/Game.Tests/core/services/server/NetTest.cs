using System;
using Ostrel.Async;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    /// <summary>A game test that waits for work on other threads by stepping frames.</summary>
    public abstract class NetTest : GameTest
    {
        private const double GuardSeconds = 20;

        protected NetTest()
            : base(collectUnobserved: true)
        {
        }

        /// <summary>
        /// Steps frames until <paramref name="done"/> holds; fails when it still does not after the guard's wall-clock time.
        /// With <paramref name="waitForWork"/> false the frames go on while other threads work (a reply the test holds back).
        /// </summary>
        protected void Until(Func<bool> done, bool waitForWork = true)
            => Assert.True(FramesUntil(done, GuardSeconds, waitForWork), "gave up waiting: the condition never held");

        protected void Until<T>(Future<T> future) => Until(() => future.isCompleted);
    }
}
