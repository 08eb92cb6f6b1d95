using System;
using Ostrel.Async;

namespace Game.Tests.Core.Async
{
    /// <summary>Helpers for timing futures in dispatcher passes.</summary>
    public abstract class AsyncTest : GameTest
    {
        /// <summary>The error the failing sources of these tests fail with.</summary>
        protected static readonly InvalidOperationException s_error = new("source failed");

        protected AsyncTest()
            : base(collectUnobserved: true)
        {
        }

        /// <summary>Passes stepped until the future completed: 0 when it already has ("the same pass"), 1 for one tick later.</summary>
        protected int Ticks(Future f, int max = 6) => Ticks(() => f.isCompleted, max);

        protected int Ticks<T>(Future<T> f, int max = 6) => Ticks(() => f.isCompleted, max);

        protected int Ticks(Func<bool> done, int max = 6)
        {
            for (int i = 0; i <= max; i++)
            {
                if (done()) return i;
                Frame();
            }
            return -1;
        }

        protected static Future<T> Running<T>() => new();

        protected static Future Running() => new();
    }
}
