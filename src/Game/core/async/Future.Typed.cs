using System;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>A typed future that has already succeeded with <paramref name="value"/>.</summary>
        public static Future<T> Value<T>(T value) => new(FutureState.Value, null, value);

        /// <summary>A typed future that fails with <paramref name="error"/> one tick later (a null error as a null reference).</summary>
        public static Future<T> Error<T>(Exception? error)
        {
            var future = new Future<T>();
            TimerDispatcher.Invoke(Future<T>.s_fail, future, error);
            return future;
        }

        /// <summary>Calls <paramref name="computation"/> now; its value or its exception reaches a follower one tick later.</summary>
        public static Future<T> Sync<T>(Func<T> computation)
        {
            try
            {
                return Value(computation());
            }
            catch (Exception e)
            {
                return Error<T>(e);
            }
        }

        /// <summary>Calls <paramref name="computation"/> now and gives its future; an exception or no future fails one tick later.</summary>
        public static Future<T> Sync<T>(Func<Future<T>> computation)
        {
            try
            {
                return computation() ?? Error<T>(null);
            }
            catch (Exception e)
            {
                return Error<T>(e);
            }
        }
    }
}
