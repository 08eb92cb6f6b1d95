/*
 * Checks what opening a bundle cache does with the state it finds on disk. The tests lay out a
 * bundle folder by hand under the data folder, with bundle files named by hash and an index.json
 * listing versions, then open the cache and compare its versions, its files and the log. They also
 * cover which cache paths are accepted, and that a cache that cannot be used reports a problem
 * instead of throwing. Sorted, at the end, gives directory listings a fixed order.
 */
using System;
using System.IO;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Platform.Bundles
{
    public sealed class BundleCacheTests : PlatformTest
    {
        [Fact]
        public void OpeningDeletesWhatAKilledRunLeftAndDropsWhatIsMissing()
        {
            var h1 = BundleHash.Of(BundleArchives.Season(1));
            var h2 = BundleHash.Of(BundleArchives.Season(2));
            var h3 = BundleHash.Of(BundleArchives.Season(3));
            var folder = Path.Combine(DataDir, "Seasons", "season1");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, h1 + ".bundle"), BundleArchives.Season(1));
            File.WriteAllBytes(Path.Combine(folder, h2 + ".bundle"), BundleArchives.Season(2));
            File.WriteAllText(Path.Combine(folder, h2 + ".1234.partial.tmp"), "half");
            File.WriteAllText(Path.Combine(folder, h3 + ".5678.partial"), "whole but unchecked");
            File.WriteAllText(Path.Combine(folder, "index.json.tmp"), "{");
            // The index and the files disagree on purpose: h3 is listed but has only a partial
            // file, h2 has a whole file but is not listed, and h1 has both. Only h1 may survive
            // the opening.
            File.WriteAllText(Path.Combine(folder, "index.json"), $"{{\"format\":1,\"versions\":[\"{h3}\",\"{h1}\"]}}");

            var cache = BundleCache.Open("Seasons");

            Assert.Equal(new[] { h1 }, cache.Versions("season1"));
            Assert.Equal(new[] { h1 + ".bundle", "index.json" }, Array.ConvertAll(Directory.GetFiles(folder), f => Path.GetFileName(f)!).Sorted());
            Assert.True(cache.Contains("season1", h1));
            Assert.False(cache.Contains("season1", h3));
            Assert.True(cache.Clear("season1", h1));
            // The second call returns false because the version is already gone.
            Assert.False(cache.Clear("season1", h1));
            // A newly opened cache knows only what is on disk, so this shows that the clearing
            // reached the index too.
            Assert.Empty(BundleCache.Open("Seasons").Versions("season1"));
            Assert.False(File.Exists(Path.Combine(folder, h1 + ".bundle")));
        }

        [Fact]
        public void ADamagedIndexIsAWarningAndItsFilesGo()
        {
            var folder = Path.Combine(DataDir, "Seasons", "season1");
            Directory.CreateDirectory(folder);
            // The JSON itself parses; it is the listed version that is no hash. That is enough for
            // the whole index to count as unreadable.
            File.WriteAllText(Path.Combine(folder, "index.json"), "{\"versions\":[\"nothex\"]}");
            File.WriteAllBytes(Path.Combine(folder, BundleHash.Of(BundleArchives.Season(1)) + ".bundle"), BundleArchives.Season(1));
            var cache = BundleCache.Open("Seasons");
            Assert.Empty(cache.Versions("season1"));
            Assert.True(Log.Contains("does not read"));
            // Two files were laid out, the index and a bundle, and one is left after opening.
            Assert.Single(Directory.GetFiles(folder));
        }

        [Fact]
        public void AnIndexThatIsNoRegularFileIsAWarningAndNeverBlocks()
        {
            if (!OperatingSystem.IsLinux()) return;
            var folder = Path.Combine(DataDir, "Seasons", "season1");
            Directory.CreateDirectory(folder);
            var index = Path.Combine(folder, "index.json");
            // Opening a named pipe for reading normally blocks until a writer appears, and none
            // comes here, so a plain read of the index would hang. Both calls below therefore run
            // under a helper that notices blocking.
            OddFiles.MakePipe(index);
            BundleCache? cache = null;
            Assert.True(OddFiles.EndsWithoutBlocking(() => cache = BundleCache.Open("Seasons"), index), "opening the cache blocked on its index");
            Assert.True(OddFiles.EndsWithoutBlocking(() => Assert.Empty(cache!.Versions("season1")), index), "reading the versions blocked");
            Frames(1);
            Assert.True(Log.Contains($"The bundle cache's index {index} does not read ({RegularFile.NotRegular})"));
            // The pipe is still in place: an index that is no regular file is reported but not
            // replaced.
            Assert.True(OddFiles.IsPipe(index));
        }

        [Theory]
        [InlineData("Seasons", true)]
        [InlineData("caches/Seasons", true)]
        [InlineData("../Seasons", false)]
        [InlineData("/tmp", false)]
        [InlineData("DATA/inside", true)]
        [InlineData("", false)]
        public void ACacheIsValidOnlyInsideTheDataFolder(string path, bool valid)
        {
            // DATA stands for the test's own data folder, known only at run time. That row shows
            // that an absolute path is accepted when it lies inside the folder, while /tmp is
            // refused.
            var cache = BundleCache.Open(path.Replace("DATA", DataDir, StringComparison.Ordinal));
            Assert.Equal(valid, cache.IsValid);
            Assert.Equal(valid, cache.Problem is null);
            if (valid) Assert.True(Directory.Exists(cache.Path));
            else Assert.Empty(cache.Versions("season1"));
        }

        [Fact]
        public void AFolderThatCannotBeWrittenIsNotValid()
        {
            Directory.CreateDirectory(DataDir);
            // A file already holds the name, so the cache folder cannot be created there.
            File.WriteAllText(Path.Combine(DataDir, "Seasons"), "a file where the folder would be");
            var cache = BundleCache.Open("Seasons");
            Assert.False(cache.IsValid);
            Assert.Contains("Seasons", cache.Problem);
        }
    }

    internal static class SortExtensions
    {
        /// <summary>
        /// Sorts the given array in place and returns that same array. The order of
        /// Directory.GetFiles is not guaranteed, and ordinal comparison keeps the result
        /// independent of the culture.
        /// </summary>
        public static string[] Sorted(this string[] items)
        {
            Array.Sort(items, StringComparer.Ordinal);
            return items;
        }
    }
}
