/*
 * Times one text lookup with two placeholders against plain string replacement. Setup builds a
 * table in which each key holds the same sentence, and all three benchmarks aim at the same
 * finished text, so they differ in the lookup and in how the values arrive. The localization state
 * is static, so Setup must fill it before a benchmark runs and Cleanup resets it.
 */
using System;
using System.Globalization;
using System.IO;
using BenchmarkDotNet.Attributes;
using Ostrel.Async;
using Ostrel.Localization;
using Stage;

namespace Bench.Game
{
    /// <summary>
    /// A two-pair <c>Localize</c> over a 1,000-key table (the key's binary search, the word's replacement) beside the
    /// same word put together with two <see cref="string.Replace(string, string)"/> calls.
    /// </summary>
    [MemoryDiagnoser]
    public class LocalizationBench
    {
        private const int Keys = 1000;
        /// <summary>
        /// The first placeholder occurs twice, so a result must replace both: "You won 150 gold and
        /// 7 tickets in round 150!"
        /// </summary>
        private const string Word = "You won <num> gold and <count> tickets in round <num>!";
        private const string Key = "KEY_0733";
        /// <summary>
        /// Boxed once here, so passing the numbers as objects adds no boxing to the measured call.
        /// </summary>
        private readonly object m_num = 150;
        private readonly object m_count = 7;
        private World m_world = null!;
        private string m_folder = string.Empty;

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-" + Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = m_folder;
            m_world = World.Create(new WorldOptions { Seed = 1 });
            var keys = new string[Keys];
            var words = new string[Keys];
            for (int i = 0; i < Keys; i++)
            {
                // Four digits with leading zeros make text order match number order (KEY_0099
                // before KEY_0100), so the table is already sorted for the binary search.
                keys[i] = "KEY_" + i.ToString("D4", CultureInfo.InvariantCulture);
                words[i] = Word;
            }
            Ostrel.Localization.Localization.Initialize(new LocalizationSettings("Localization", "en", keys,
                new[] { new LocalizationLocaleSettings("en", words) }));
            TimerDispatcher.Pass();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_world.Dispose();
            Ostrel.Localization.Localization.ResetForTests();
            TimerDispatcher.ResetForTests();
            AtomBase.ResetForTests();
            // Setup only names this folder and does not create it, and deleting a missing
            // directory throws.
            if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark(Description = "Localize(key, two pairs of text), 1,000 keys")]
        public string LocalizeTexts() => Ostrel.Localization.Localization.Localize(Key, "num", "150", "count", "7");

        [Benchmark(Description = "Localize(key, two pairs of boxed numbers), 1,000 keys")]
        public string LocalizeNumbers() => Ostrel.Localization.Localization.Localize(Key, "num", m_num, "count", m_count);

        [Benchmark(Baseline = true, Description = "string.Replace twice")]
        public string TwoReplaces() => Word.Replace("<num>", "150", StringComparison.Ordinal).Replace("<count>", "7", StringComparison.Ordinal);
    }
}
