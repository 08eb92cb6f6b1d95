using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Ostrel.Async;
using Xunit;

namespace Game.Tests.Core.Services.Server
{
    /// <summary>A services test that waits for work on other threads by stepping frames.</summary>
    public abstract class NetTest : ServicesTest
    {
        private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

        protected readonly List<Exception> Unobserved = new();

        protected NetTest()
        {
            Future.UnobservedError += Unobserved.Add;
        }

        /// <summary>Steps frames until <paramref name="done"/> holds; fails when it still does not after the guard's wall-clock time.</summary>
        protected void Until(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < Guard, "gave up waiting: the condition never held");
                Frames(1);
                Thread.Sleep(1);
            }
        }

        protected void Until<T>(Future<T> future) => Until(() => future.isCompleted);
    }
}
