using System;
using System.Collections.Generic;

namespace Ostrel.Async
{
    public partial class Future
    {
        /// <summary>The first of <paramref name="futures"/> to complete decides the result, success or failure.</summary>
        public static Future<T> Any<T>(IEnumerable<Future<T>> futures)
        {
            var result = new Future<T>();
            Action<Future<T>> first = input =>
            {
                if (result.isCompleted) return;
                if (input.state == FutureState.Error) result.CompleteError(input.error);
                else result.Complete(input.value);
            };
            int count = 0;
            foreach (var f in futures)
            {
                count++;
                f.RegisterContinuation(first);
            }
            if (count == 0) throw new ArgumentException("There is no future to wait for.", nameof(futures));
            return result;
        }

        /// <summary>Waits for every future; fails with the first error observed, else succeeds. An empty input succeeds one tick later.</summary>
        public static Future All(params Future[] futures) => All((IEnumerable<Future>)futures);

        /// <summary>Waits for every future; fails with the first error observed, else succeeds. An empty input succeeds one tick later.</summary>
        public static Future All(IEnumerable<Future> futures)
        {
            var join = new AllJoin();
            foreach (var f in futures)
            {
                join.Remaining++;
                f.RegisterContinuation(join.OnInput);
            }
            if (join.Remaining == 0) Value().RegisterTransitTo(join.Result);
            return join.Result;
        }

        private sealed class AllJoin
        {
            public readonly Future Result = new();
            public readonly Action<Future> OnInput;
            public int Remaining;
            private Exception? m_error;

            public AllJoin() => OnInput = Input;

            private void Input(Future input)
            {
                Remaining--;
                if (input.state == FutureState.Error && m_error is null) m_error = input.error;
                if (Remaining != 0) return;
                if (m_error is not null) Result.CompleteError(m_error);
                else Result.Complete();
            }
        }

        /// <summary>Waits for every future; fails with the first error observed, else succeeds with the values in input order.</summary>
        public static Future<T[]> All<T>(params Future<T>[] futures) => All((IEnumerable<Future<T>>)futures);

        /// <summary>Waits for every future; fails with the first error observed, else succeeds with the values in input order.</summary>
        public static Future<T[]> All<T>(IEnumerable<Future<T>> futures)
        {
            var join = new AllJoin<T>();
            int index = 0;
            foreach (var f in futures)
            {
                join.Remaining++;
                f.RegisterLink(new AllSlot<T>(join, index++));
            }
            join.Values = new T[index];
            if (index == 0) Value(join.Values).RegisterTransitTo(join.Result);
            return join.Result;
        }

        private sealed class AllJoin<T>
        {
            public readonly Future<T[]> Result = new();
            public T[] Values = Array.Empty<T>();
            public int Remaining;
            private Exception? m_error;

            public void Input(Future<T> input, int index)
            {
                Remaining--;
                if (input.state == FutureState.Error)
                {
                    m_error ??= input.error;
                }
                else if (index < Values.Length)
                {
                    Values[index] = input.value;
                }
                if (Remaining != 0) return;
                if (m_error is not null) Result.CompleteError(m_error);
                else Result.Complete(Values);
            }
        }

        /// <summary>One input's place in the join; the slot itself is the continuation, so it needs no delegate.</summary>
        private sealed class AllSlot<T> : IFutureLink<Future<T>>
        {
            private readonly AllJoin<T> m_join;
            private readonly int m_index;

            public AllSlot(AllJoin<T> join, int index)
            {
                m_join = join;
                m_index = index;
            }

            public void Continue(Future<T> input) => m_join.Input(input, m_index);
        }
    }
}
