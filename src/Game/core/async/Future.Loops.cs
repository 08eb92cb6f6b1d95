/*
 * Runs asynchronous loops by posting a first step to the timer and handing back a future at once.
 * Each loop object holds its own state and one reusable Step delegate. DoWhile posts Step again
 * after each true result, while ForEach chains Step onto the current item's future, so items never
 * overlap. A failure ends either loop and fails its Result.
 */
using System;
using System.Collections.Generic;
using Stage;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>Calls <paramref name="f"/> once per dispatcher pass, from the next one on, until it returns false; then succeeds.</summary>
        public static Future DoWhile(Func<bool> f)
        {
            var loop = new DoWhileLoop(f);
            Timer.Run(loop.Step);
            return loop.Result;
        }

        private sealed class DoWhileLoop
        {
            private readonly Func<bool> m_f;
            public readonly Action Step;
            public readonly Future Result = new();

            public DoWhileLoop(Func<bool> f)
            {
                m_f = f;
                Step = Run;
            }

            private void Run()
            {
                bool again;
                try
                {
                    again = m_f();
                }
                catch (Exception e)
                {
                    // An exception from the function ends the loop, since Step is not posted
                    // again.
                    Result.CompleteError(e);
                    return;
                }
                if (again) Timer.Run(Step);
                else CompleteLogged(Result);
            }
        }

        /// <summary>Runs <paramref name="f"/> over the items one after another, each when the previous item's future has succeeded.</summary>
        public static Future ForEach<T>(IEnumerable<T> input, Func<T, Future> f)
        {
            // The enumerator is obtained during the call, so an error from GetEnumerator reaches
            // the caller directly and not through the future.
            var loop = new ForEachLoop<T>(input.GetEnumerator(), f);
            Timer.Run(loop.Step);
            return loop.Result;
        }

        private sealed class ForEachLoop<T>
        {
            private readonly IEnumerator<T> m_items;
            private readonly Func<T, Future> m_f;
            private readonly Action<Exception> m_fail;
            private bool m_started;
            public readonly Action Step;
            public readonly Future Result = new();

            public ForEachLoop(IEnumerator<T> items, Func<T, Future> f)
            {
                m_items = items;
                m_f = f;
                Step = Run;
                m_fail = Fail;
            }

            private void Run()
            {
                // Tells the posted first step from those run by Then, whose exceptions the chain
                // already turns into a failed future.
                bool first = !m_started;
                m_started = true;
                bool more;
                try
                {
                    more = m_items.MoveNext();
                }
                catch (Exception e) when (first)
                {
                    // The first step is a plain posted action; later steps run guarded inside the previous item's chain.
                    Fail(e);
                    return;
                }
                if (!more)
                {
                    // Disposed before completing, so the enumerator is released by the time
                    // continuations of Result run.
                    m_items.Dispose();
                    CompleteLogged(Result);
                    return;
                }
                var item = m_items.Current;
                // Sync turns a throw or a null future into a failed one. Success runs Step for the
                // next item; an error from the item or from that step reaches Fail. Two items thus
                // take three steps, the last finding no more and completing Result.
                Sync(() => m_f(item)).Then(Step).Catch(m_fail);
            }

            private void Fail(Exception e)
            {
                // Once Result has its outcome, a later error is dropped and the enumerator is not
                // disposed again.
                if (Result.isCompleted) return;
                m_items.Dispose();
                Result.CompleteError(e);
            }
        }
    }
}
