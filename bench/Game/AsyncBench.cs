/*
 * Measures the cost of a dispatcher pass and of completing futures, with equivalent Task code run
 * beside them for comparison. Posted actions and completers are queued first and then drained by
 * an explicit TimerDispatcher.Pass inside the same measurement, while the chain and All benchmarks
 * complete their root or inputs and read the result with no pass between. The dispatcher is static
 * state, so each setup resets it before creating a world, and each cleanup disposes the world
 * before resetting it again. A second class repeats the bare pass with 1,000 far timers armed
 * during setup.
 */
using System;
using CancellationToken = System.Threading.CancellationToken;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Ostrel.Async;
using Stage;
using Timer = Ostrel.Async.Timer;

namespace Bench.Game
{
    /// <summary>The dispatcher pass and future completion, beside the same work on TaskCompletionSource and Task.</summary>
    [MemoryDiagnoser]
    public class AsyncBench
    {
        private const int N = 1000;

        private World m_world = null!;
        /// <summary>
        /// Callbacks are held in fields and capture nothing, so creating delegates adds neither
        /// time nor allocations to the measured loops.
        /// </summary>
        private readonly Action m_noop = static () => { };
        private readonly Action<int> m_noopValue = static _ => { };
        private readonly Action<Task> m_noopTask = static _ => { };
        private readonly Func<Task<int>, int> m_passValue = static t => t.Result;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TimerDispatcher.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            // One action is posted and drained before measuring, so first-use work on that path
            // stays out of the results.
            Timer.Run(m_noop);
            TimerDispatcher.Pass();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TimerDispatcher.ResetForTests();
        }

        [Benchmark(Description = "pass, nothing due")]
        public void PassEmpty() => TimerDispatcher.Pass();

        [Benchmark(Description = "post 1,000 actions + pass")]
        public void Post1000()
        {
            // Posting and running are timed together, and the reported figure covers the whole
            // batch of 1,000, since no per-operation divisor is set.
            for (int i = 0; i < N; i++) Timer.Run(m_noop);
            TimerDispatcher.Pass();
        }

        [Benchmark(Description = "1,000 completers + Then, completed in one pass")]
        public void Completers1000()
        {
            for (int i = 0; i < N; i++)
            {
                var c = new Completer<int>();
                // The callback is attached while the future is still pending; completing first
                // would measure attaching to a finished future instead.
                c.future.Then(m_noopValue);
                c.Complete(i);
            }
            TimerDispatcher.Pass();
        }

        [Benchmark(Description = "Task: 1,000 TaskCompletionSource + continuation, completed")]
        public void TaskSources1000()
        {
            for (int i = 0; i < N; i++)
            {
                var tcs = new TaskCompletionSource<int>();
                // ExecuteSynchronously lets the continuation run inside SetResult on the calling
                // thread; without it each one would be queued to the thread pool and the method
                // could return before they ran.
                tcs.Task.ContinueWith(m_noopTask, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                tcs.SetResult(i);
            }
        }

        [Benchmark(Description = "1,000-link Then chain, built and completed")]
        public int Chain1000()
        {
            var root = new Future<int>();
            var f = root;
            // Each Then returns the future that the next link hangs on, so f ends as the tail
            // while root stays the head to complete.
            for (int i = 0; i < N; i++) f = f.Then(m_noopValue);
            root.Complete(1);
            return f.value;
        }

        [Benchmark(Description = "Task: 1,000-link ContinueWith chain, built and completed")]
        public int TaskChain1000()
        {
            var tcs = new TaskCompletionSource<int>();
            Task<int> t = tcs.Task;
            for (int i = 0; i < N; i++)
                t = t.ContinueWith(m_passValue, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            tcs.SetResult(1);
            // Result waits if the tail is not finished yet, so the whole chain is inside the
            // measurement; m_passValue hands the 1 along, and 1 is returned.
            return t.Result;
        }
        /// <summary>
        /// The arrays are allocated once with the instance, so the memory figures cover only the
        /// futures, sources and tasks that refill them on each invocation.
        /// </summary>
        private readonly Future<int>[] m_futures = new Future<int>[N];
        private readonly TaskCompletionSource<int>[] m_sources = new TaskCompletionSource<int>[N];
        private readonly Task<int>[] m_tasks = new Task<int>[N];
        private readonly Func<Exception, int> m_recover = static _ => 0;
        /// <summary>
        /// IsFaulted is tested first because reading Result on a faulted task throws.
        /// </summary>
        private readonly Func<Task<int>, int> m_recoverTask = static t => t.IsFaulted ? 0 : t.Result;

        [Benchmark(Description = "All over 1,000 futures, completed")]
        public int All1000()
        {
            for (int i = 0; i < N; i++) m_futures[i] = new Future<int>();
            // The inputs are combined while all are pending, so the combined future has to follow
            // 1,000 separate completions.
            var all = Future.All(m_futures);
            for (int i = 0; i < N; i++) m_futures[i].Complete(i);
            return all.value.Length;
        }

        [Benchmark(Description = "Task: WhenAll over 1,000 sources, completed")]
        public int TaskWhenAll1000()
        {
            for (int i = 0; i < N; i++)
            {
                m_sources[i] = new TaskCompletionSource<int>();
                m_tasks[i] = m_sources[i].Task;
            }
            var all = Task.WhenAll(m_tasks);
            for (int i = 0; i < N; i++) m_sources[i].SetResult(i);
            return all.Result.Length;
        }

        [Benchmark(Description = "1,000-link Then/Catch chain, built and completed")]
        public int ThenCatch1000()
        {
            var root = new Future<int>();
            var f = root;
            // Each turn adds two links, so 500 turns make the 1,000 of the description. The root
            // completes with a value, so this times the success path through Catch, not a
            // recovery.
            for (int i = 0; i < N / 2; i++) f = f.Then(m_noopValue).Catch(m_recover);
            root.Complete(1);
            return f.value;
        }

        [Benchmark(Description = "Task: 1,000-link ContinueWith chain with fault recovery")]
        public int TaskThenCatch1000()
        {
            var tcs = new TaskCompletionSource<int>();
            Task<int> t = tcs.Task;
            for (int i = 0; i < N / 2; i++)
            {
                t = t.ContinueWith(m_passValue, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                t = t.ContinueWith(m_recoverTask, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            tcs.SetResult(1);
            return t.Result;
        }
    }

    /// <summary>A pass while 1,000 timers wait far in the future (they are never due, so the heap stays as armed).</summary>
    [MemoryDiagnoser]
    public class AsyncFarTimersBench
    {
        private World m_world = null!;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TimerDispatcher.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            // Near 1e9 a float moves in steps of 64, so the 1,000 delays fall on 17 distinct
            // values, from 1e9 to 1e9 + 1024.
            for (int i = 0; i < 1000; i++) Timer.Delayed(1e9f + i, static () => { });
            TimerDispatcher.Pass();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TimerDispatcher.ResetForTests();
        }

        [Benchmark(Description = "pass, 1,000 far timers waiting")]
        public void PassWithFarTimers() => TimerDispatcher.Pass();
    }
}
