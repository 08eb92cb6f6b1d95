using System;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>Succeeds in the pass where <paramref name="delay"/> unscaled seconds have passed.</summary>
        public static Future Delayed(float delay)
        {
            var result = new Future();
            Timer.Delayed(delay, result.Complete);
            return result;
        }

        /// <summary>Runs <paramref name="computation"/> after <paramref name="delay"/> seconds; the result succeeds one tick after that.</summary>
        public static Future Delayed(float delay, Action computation)
        {
            var result = new Future();
            Timer.Delayed(delay, () => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> after <paramref name="delay"/> seconds and follows its future.</summary>
        public static Future Delayed(float delay, Func<Future> computation)
        {
            var result = new Future();
            Timer.Delayed(delay, () => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> after <paramref name="delay"/> seconds; its value arrives one tick after that.</summary>
        public static Future<T> Delayed<T>(float delay, Func<T> computation)
        {
            var result = new Future<T>();
            Timer.Delayed(delay, () => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> after <paramref name="delay"/> seconds and follows its future.</summary>
        public static Future<T> Delayed<T>(float delay, Func<Future<T>> computation)
        {
            var result = new Future<T>();
            Timer.Delayed(delay, () => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Runs <paramref name="computation"/> one tick later; the result succeeds one tick after that.</summary>
        public static Future Run(Action computation)
        {
            var result = new Future();
            Timer.Run(() => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> one tick later and follows its future.</summary>
        public static Future Run(Func<Future> computation)
        {
            var result = new Future();
            Timer.Run(() => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> one tick later; its value arrives one tick after that.</summary>
        public static Future<T> Run<T>(Func<T> computation)
        {
            var result = new Future<T>();
            Timer.Run(() => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>Calls <paramref name="computation"/> one tick later and follows its future.</summary>
        public static Future<T> Run<T>(Func<Future<T>> computation)
        {
            var result = new Future<T>();
            Timer.Run(() => Sync(computation).RegisterTransitTo(result));
            return result;
        }

        /// <summary>A future that never completes.</summary>
        public static Future Infitite() => new Completer().future;
    }
}
