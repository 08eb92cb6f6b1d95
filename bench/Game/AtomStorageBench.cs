/*
 * Compares reading, re-evaluating and writing atoms bound to a JSON file storage with the same
 * work on a plain in-memory atom. Setup builds both kinds of atom, puts a computed atom over each
 * source and reads them all once, so the benchmarks start from values already held. The read
 * benchmarks only touch the value, the pull benchmarks force a computed atom to run again, and the
 * write benchmarks follow each write with a dispatcher pass. World, dispatcher and atom state are
 * set up together and torn down before the storage folder is deleted.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Ostrel.Async;
using Ostrel.Security.Crypt;
using Ostrel.Shell;
using Ostrel.Storage.Json;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// Reads of storage-bound atoms that hold their value (views read the account's values on every render), outside any
    /// computation and inside a computed atom's pull, beside the same reads of a plain value atom; and a write followed
    /// by a dispatcher pass.
    /// </summary>
    [MemoryDiagnoser]
    public class AtomStorageBench
    {
        private World m_world = null!;
        private string m_folder = null!;
        private IMutableAtom<int> m_plain = null!;
        private IMutableAtom<int> m_int = null!;
        private IMutableAtom<string[]?> m_array = null!;
        private IAtom<int> m_plainComputed = null!;
        private IAtom<int> m_intComputed = null!;
        private IAtom<int> m_arrayComputed = null!;
        private int m_next;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
            m_world = World.Create(new WorldOptions { Seed = 1 });
            // A new GUID folder for each setup keeps stored values from an earlier run from
            // replacing the defaults given below.
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_folder);
            var storage = new JsonFileStorage(Path.Combine(m_folder, "progress.dat"), new NoCrypt());
            m_plain = Atom.Value(5);
            m_int = AtomStorage.IntValue(storage, "gold", 5);
            m_array = AtomStorage.StringArrayValue(storage, "k", new[] { "basic", "mallet", "sledge" });
            m_plainComputed = Atom.Func(() => m_plain.value + 1);
            m_intComputed = Atom.Func(() => m_int.value + 1);
            m_arrayComputed = Atom.Func(() => m_array.value!.Length);
            // Reads every atom directly or through its computed atom, so first loads and first
            // evaluations happen here and not in a measurement. With the defaults the terms are 5,
            // 3, 6, 6 and 3.
            _ = m_int.value + m_array.value!.Length + m_plainComputed.value + m_intComputed.value + m_arrayComputed.value;
            TimerDispatcher.Pass();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
            // Deleted last, once the world and atoms that may use the storage are torn down;
            // recursive because the folder can hold progress.dat.
            Directory.Delete(m_folder, recursive: true);
        }

        /// <summary>
        /// As the baseline, this read is the unit for every ratio in the class, including those of
        /// the writes with their pass.
        /// </summary>
        [Benchmark(Baseline = true, Description = "plain Atom.Value read")]
        public int PlainRead() => m_plain.value;

        [Benchmark(Description = "IntValue read (held)")]
        public int IntRead() => m_int.value;

        [Benchmark(Description = "StringArrayValue read (held)")]
        public int ArrayRead() => m_array.value!.Length;

        [Benchmark(Description = "computed atom re-evaluated over a plain Atom.Value")]
        public int PlainInPull()
        {
            // Nothing writes m_plain during this benchmark, so the re-evaluation has to come from
            // this forced update, not from a change in the source.
            m_plainComputed.Update(true);
            return m_plainComputed.value;
        }

        [Benchmark(Description = "computed atom re-evaluated over an IntValue")]
        public int IntInPull()
        {
            m_intComputed.Update(true);
            return m_intComputed.value;
        }

        [Benchmark(Description = "computed atom re-evaluated over a StringArrayValue")]
        public int ArrayInPull()
        {
            m_arrayComputed.Update(true);
            return m_arrayComputed.value;
        }

        [Benchmark(Description = "IntValue write + dispatcher pass")]
        public void IntWriteAndPass()
        {
            // The increment makes each write differ from the value before it (5, then 1, 2, 3), so
            // no write repeats the held value.
            m_int.value = ++m_next;
            TimerDispatcher.Pass();
        }

        [Benchmark(Description = "plain Atom.Value write + dispatcher pass")]
        public void PlainWriteAndPass()
        {
            m_plain.value = ++m_next;
            TimerDispatcher.Pass();
        }
    }
}
