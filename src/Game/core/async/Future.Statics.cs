using System;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>A future that has already succeeded.</summary>
        public static Future Value() => new(FutureState.Value, null);

        /// <summary>A future that fails with <paramref name="error"/> one tick later (a null error as a null reference).</summary>
        public static Future Error(Exception? error)
        {
            var future = new Future();
            TimerDispatcher.Invoke(s_fail, future, error);
            return future;
        }

        /// <summary>Runs <paramref name="computation"/> now; its success or its exception reaches a follower one tick later.</summary>
        public static Future Sync(Action computation)
        {
            try
            {
                computation();
                return Value();
            }
            catch (Exception e)
            {
                return Error(e);
            }
        }

        /// <summary>Calls <paramref name="computation"/> now and gives its future; an exception or no future fails one tick later.</summary>
        public static Future Sync(Func<Future> computation)
        {
            try
            {
                return computation() ?? Error(null);
            }
            catch (Exception e)
            {
                return Error(e);
            }
        }
    }
}
