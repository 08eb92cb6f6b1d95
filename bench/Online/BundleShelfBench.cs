using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Service;

namespace Bench.Online
{
    /// <summary>
    /// The manifest of a shelf of 1,001 bundles (a folder of two files each): served as the shelf keeps it between
    /// changes, beside building it from the shelf as it stands (every bundle's files looked at, the manifest zipped), and
    /// one bundle served (its files looked at).
    /// </summary>
    [MemoryDiagnoser]
    public class BundleShelfBench
    {
        private const int Bundles = 1001;

        private string m_folder = null!;
        private BundleShelf m_shelf = null!;

        [GlobalSetup]
        public void Setup()
        {
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-shelf", Guid.NewGuid().ToString("N"));
            for (int i = 0; i < Bundles; i++)
            {
                var bundle = Path.Combine(m_folder, $"season{i:D4}");
                Directory.CreateDirectory(Path.Combine(bundle, "levels"));
                File.WriteAllText(Path.Combine(bundle, "season.json"), $"{{\"season\":{i}}}");
                File.WriteAllText(Path.Combine(bundle, "levels", "level1.scene.json"), new string('x', 2000));
            }
            m_shelf = new BundleShelf(m_folder);
            m_shelf.Get("android", BundleShelf.ManifestName);
            if (!m_shelf.IsWatched) throw new InvalidOperationException("the shelf's folder could not be watched");
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_shelf.Dispose();
            Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        public int ManifestBuilt() => m_shelf.BuildManifest("android").Archive.Length;

        [Benchmark]
        public int ManifestServed() => m_shelf.Get("android", BundleShelf.ManifestName)!.Archive.Length;

        [Benchmark]
        public int OneBundleServed() => m_shelf.Get("android", "season0500")!.Archive.Length;
    }
}
