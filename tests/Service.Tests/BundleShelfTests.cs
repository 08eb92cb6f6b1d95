/*
 * Exercises BundleShelf against real files: each test lays out a temporary folder, asks a shelf
 * over it for bundles by platform and name, and checks the archives, hashes, names and manifest
 * that come back. Write creates the input files, and ManifestOf opens a manifest bundle so that
 * its hashes can be compared with those of the bundles served. The tests on pipes, links and
 * closing run requests that could block or loop for ever, so they use libc calls, a hook on the
 * walk and wait handles to turn a hang into a failed assertion. Those on pipes and links pass
 * without checking anything on systems that lack what they need.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Stage;
using Tests.Shared;
using Xunit;

namespace Service.Tests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, and disposes it
    /// afterwards, so the field initialiser asks for a folder per case and Dispose removes it.
    /// </summary>
    public sealed class BundleShelfTests : IDisposable
    {
        private readonly string m_folder = TempFolders.Under("service-tests");

        /// <summary>
        /// Creates the missing parent folders first, so a relative path may be nested to any depth,
        /// and replaces a file that is already there. The full path is returned for tests that
        /// change the file later.
        /// </summary>
        private string Write(string relative, string text)
        {
            var path = Path.Combine(m_folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// Checks on the way that the archive holds the manifest entry and nothing else. The
        /// dictionary is filled in the order of the JSON and nothing is removed from it, so callers
        /// that compare its keys with Names check the order as well as the content. A bundle listed
        /// twice would make ToDictionary throw.
        /// </summary>
        private static Dictionary<string, string> ManifestOf(ShelfBundle manifest)
        {
            using var zip = new ZipArchive(new MemoryStream(manifest.Archive));
            Assert.Equal(new[] { BundleShelf.ManifestEntry }, zip.Entries.Select(e => e.FullName));
            using var reader = new StreamReader(zip.Entries[0].Open());
            using var doc = JsonDocument.Parse(reader.ReadToEnd());
            return doc.RootElement.GetProperty("bundles").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        }

        [Fact]
        public void TheSameFolderGivesTheSameBytesAndAChangedOneANewHash()
        {
            Write("season1/season.json", "{\"season\":1}");
            var scene = Write("season1/levels/season1/level1.scene.json", "{\"objects\":[]}");
            Write("season1/B.txt", "b");
            Write("season1/.editor/state", "left out");

            // Two separate shelves are used so that equal bytes can't come from one shelf handing
            // back a result it kept.
            var first = new BundleShelf(m_folder).Get("android", "season1")!;
            var again = new BundleShelf(m_folder).Get("android", "season1")!;
            Assert.Equal(first.Archive, again.Archive);
            Assert.Equal(BundleShelf.HashOf(first.Archive), first.Hash);
            Assert.Matches("^[0-9a-f]{32}$", first.Hash);
            using (var zip = new ZipArchive(new MemoryStream(first.Archive)))
            {
                // Entry names are relative to the bundle's folder and sorted, not in the order of
                // writing, and .editor/state is absent. A fixed order is needed for equal bytes.
                Assert.Equal(new[] { "B.txt", "levels/season1/level1.scene.json", "season.json" }, zip.Entries.Select(e => e.FullName));
                // 1980-01-01 is the earliest date a zip entry can hold. Stamping it on the entries
                // keeps the files' own write times out of the bytes, and so out of the hash.
                Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
            }

            // This shelf serves the old content before the file changes, so the later request
            // shows that it doesn't go on serving what it built first.
            var shelf = new BundleShelf(m_folder);
            Assert.Equal(first.Hash, shelf.Get("android", "season1")!.Hash);
            File.WriteAllText(scene, "{\"objects\":[{}]}");
            // Moves the write time a minute ahead, so that it differs from the first write's even
            // where the file system keeps coarse times.
            File.SetLastWriteTimeUtc(scene, DateTime.UtcNow.AddMinutes(1));
            var changed = shelf.Get("android", "season1")!;
            Assert.NotEqual(first.Hash, changed.Hash);
            Assert.Equal(changed.Hash, ManifestOf(shelf.Get("android", BundleShelf.ManifestName)!)["season1"]);
        }

        [Fact]
        public void PlatformFoldersAndPrebuiltBundlesAreServedAndTheManifestNamesTheirHashes()
        {
            // season1 lies both in the root and under android: android gets its own, while ios,
            // having none, falls back to the root's. season3 exists for ios alone.
            Write("season1/season.json", "{\"common\":true}");
            Write("android/season1/season.json", "{\"android\":true}");
            Write("ios/season3/season.json", "{\"ios\":true}");
            var prebuilt = Encoding.ASCII.GetBytes("any bytes, served as they are");
            File.WriteAllBytes(Path.Combine(m_folder, "season2.bundle"), prebuilt);
            Write("Bad Name/x.txt", "not a bundle name: left out");
            var shelf = new BundleShelf(m_folder);

            // A platform's names are those of the root joined with its own, sorted and without
            // duplicates. The folders android and ios lie in the root too but aren't listed as
            // bundles, and webgl, which has no folder, gets just the root's.
            Assert.Equal(new[] { "season1", "season2" }, shelf.Names("android"));
            Assert.Equal(new[] { "season1", "season2", "season3" }, shelf.Names("ios"));
            Assert.Equal(new[] { "season1", "season2" }, shelf.Names("webgl"));
            Assert.Equal(prebuilt, shelf.Get("android", "season2")!.Archive);
            Assert.NotEqual(shelf.Get("android", "season1")!.Hash, shelf.Get("ios", "season1")!.Hash);
            Assert.Null(shelf.Get("android", "season3"));
            // A platform's folder can't be fetched as a bundle, though its name is well formed:
            // the answer is null, not an error.
            Assert.Null(shelf.Get("android", "android"));

            foreach (var platform in new[] { "android", "ios" })
            {
                var hashes = ManifestOf(shelf.Get(platform, BundleShelf.ManifestName)!);
                Assert.Equal(shelf.Names(platform), hashes.Keys);
                foreach (var (name, hash) in hashes) Assert.Equal(BundleShelf.HashOf(shelf.Get(platform, name)!.Archive), hash);
            }
            Assert.Equal(shelf.Get("ios", BundleShelf.ManifestName)!.Archive, new BundleShelf(m_folder).Get("ios", BundleShelf.ManifestName)!.Archive);
        }

        /// <summary>
        /// Called through libc because .NET has no method that makes a named pipe at a given path.
        /// It returns 0 once the pipe exists.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

        /// <summary>
        /// Returns a descriptor, which the caller must close, or a negative number on failure.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc")]
        private static extern int close(int fd);

        /// <summary>
        /// The pipes of <paramref name="pipes"/> that a reader holds open, each then let go: a writer opened without
        /// waiting finds the reader, whose open then returns and reads the pipe's end; with no reader it fails at once.
        /// </summary>
        private static IEnumerable<string> PipesBeingRead(string[] pipes)
        {
            // Write-only access joined with the non-blocking flag, whose value on Linux differs
            // from that on macOS.
            int writeWithoutWaiting = 1 | (OperatingSystem.IsLinux() ? 0x800 : 0x4);
            foreach (var pipe in pipes)
            {
                int fd = open(pipe, writeWithoutWaiting);
                if (fd < 0) continue;
                // Closed before the yield, so the reader is let go even if the caller stops
                // enumerating here.
                close(fd);
                yield return pipe;
            }
        }

        [Fact]
        public async Task APipeIsNoPartOfTheShelfAndHoldsNoRequest()
        {
            if (OperatingSystem.IsWindows()) return;
            Write("season1/season.json", "{}");
            Write("season2/season.json", "{}");
            // One pipe for each place a request might read: a file within a bundle, a prebuilt
            // bundle in the root, and a prebuilt bundle under the platform that would take
            // precedence over the root's season2.
            var pipes = new[] { "season1/pipe.json", "season3.bundle", "android/season2.bundle" }.Select(p => Path.Combine(m_folder, p)).ToArray();
            foreach (var pipe in pipes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(pipe)!);
                // Octal 600 is 384 in decimal: the owner may read and write. C# has no octal
                // literals, hence the conversion.
                Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
            }
            using var shelf = new BundleShelf(m_folder);

            // Runs on another thread, so that a request stuck on a pipe leaves this one free to
            // find it and let it go.
            var served = Task.Run(() => (Manifest: ManifestOf(shelf.Get("android", BundleShelf.ManifestName)!), Season1: shelf.Get("android", "season1")!,
                Season2: shelf.Get("android", "season2")!, Season3: shelf.Get("android", "season3"), Names: shelf.Names("android")));
            // A request that opened a pipe would wait there for a writer: it is found waiting and let go, and told of.
            var read = new SortedSet<string>(StringComparer.Ordinal);
            // Polls until the requests end, since one may reach a pipe at any moment. A request
            // that throws ends the loop too, and its exception comes out at the await below.
            while (!served.IsCompleted)
            {
                read.UnionWith(PipesBeingRead(pipes));
                await Task.Delay(1);
            }
            Assert.True(read.Count == 0, "a request read a pipe: " + string.Join(", ", read));
            var (manifest, season1, season2, season3, names) = await served;
            Assert.Equal(new[] { "season1", "season2" }, names);
            Assert.Equal(names, manifest.Keys);
            Assert.Null(season3);
            // The root's folder serves where the platform's name is a pipe.
            Assert.Equal(manifest["season2"], season2.Hash);
            using var zip = new ZipArchive(new MemoryStream(season1.Archive));
            Assert.Equal(new[] { "season.json" }, zip.Entries.Select(e => e.FullName));
        }

        /// <summary>A folder beside the shelf, outside it.</summary>
        private string Outside => m_folder + "-outside";

        [Fact]
        public void LinksAreNoPartOfTheShelfAndEachIsToldOfOnce()
        {
            if (OperatingSystem.IsWindows()) return;
            Write("season1/season.json", "{}");
            Write("season2/season.json", "{}");
            Directory.CreateDirectory(Outside);
            var secret = Path.Combine(Outside, "secret.txt");
            File.WriteAllText(secret, "outside the shelf");
            var links = new[]
            {
                // Loops: two links to a bundle's own parent, one to the shelf's at its root.
                ("season1/s1", ".."), ("season1/s2", ".."), ("self", ".."),
                // Ways out: a file, a bundle's folder, a prebuilt bundle, a platform's folder.
                ("season2/passwd", secret), ("escape", Outside), ("season3.bundle", secret), ("ios", Outside),
            };
            // The target ".." is resolved from the folder that holds the link, so s1 and s2 lead
            // back to the shelf's root. With two such links the paths double at each level: ten
            // levels down there would be 1024.
            foreach (var (link, target) in links) File.CreateSymbolicLink(Path.Combine(m_folder, link), target);
            var warnings = new List<string>();
            using var shelf = new BundleShelf(m_folder, line =>
            {
                lock (warnings) warnings.Add(line);
            });
            // A walk that followed the loops would not end: past the few folders the shelf holds, it is stopped and told of.
            int entered = 0;
            shelf.Walking = _ =>
            {
                if (++entered > 100) throw new InvalidOperationException("the walk entered more than 100 folders: it follows links");
            };

            // The same requests run twice, over two platforms, so a link met again must not add a
            // second warning.
            var served = Enumerable.Range(0, 2).Select(_ => (
                Manifest: ManifestOf(shelf.Get("ios", BundleShelf.ManifestName)!), Names: shelf.Names("ios"),
                Season1: shelf.Get("ios", "season1")!, Season2: shelf.Get("android", "season2")!,
                Others: new[] { shelf.Get("ios", "season3"), shelf.Get("android", "escape"), shelf.Get("android", "self") })).ToList();
            foreach (var (manifest, names, season1, season2, others) in served)
            {
                // ios is itself a link here, so the platform has no bundles of its own and gets
                // the root's.
                Assert.Equal(new[] { "season1", "season2" }, names);
                Assert.Equal(names, manifest.Keys);
                foreach (var bundle in new[] { season1, season2 })
                {
                    using var zip = new ZipArchive(new MemoryStream(bundle.Archive));
                    Assert.Equal(new[] { "season.json" }, zip.Entries.Select(e => e.FullName));
                }
                Assert.All(others, Assert.Null);
            }
            var expected = links.Select(l => $"{Path.Combine(m_folder, l.Item1)}: a link, left out of the bundle shelf (the shelf follows no links).");
            // Both sides are sorted because the order in which links are met isn't part of the
            // rule. A repeated warning would still fail, as the sequences would differ in length.
            Assert.Equal(expected.OrderBy(w => w, StringComparer.Ordinal), warnings.OrderBy(w => w, StringComparer.Ordinal));
        }

        [Fact]
        public void AFileReadWithinAFolderMustLieInItWhateverLinkLedThere()
        {
            if (!OperatingSystem.IsLinux()) return;
            var inside = Write("season1/season.json", "{}");
            Directory.CreateDirectory(Outside);
            File.WriteAllText(Path.Combine(Outside, "secret.txt"), "outside the shelf");
            var link = Path.Combine(m_folder, "season1", "swapped.json");
            File.CreateSymbolicLink(link, Path.Combine(Outside, "secret.txt"));
            Assert.Equal("{}"u8.ToArray(), RegularFile.ReadAllBytes(inside, 100, within: m_folder));
            // By its name the link lies within the folder, so the refusal has to come from where
            // it leads. Outside's path also begins with the text of m_folder, so a plain prefix
            // check would take the target as inside. The message names the folder and not the
            // target.
            var refused = Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllBytes(link, 100, within: m_folder));
            Assert.Equal("outside " + m_folder, refused.Message);
        }

        [Fact]
        public async Task ClosingTheShelfEndsAWalkInFlightWithoutWaitingForIt()
        {
            Write("season1/season.json", "{}");
            var shelf = new BundleShelf(m_folder);
            // A semaphore can be awaited, and it takes repeated releases should the hook run more
            // than once.
            using var walking = new SemaphoreSlim(0);
            using var closed = new ManualResetEventSlim();
            bool cancelled = false;
            // The walk goes on only once the shelf is closed: a close that waited for it would never return.
            shelf.Walking = cancel =>
            {
                walking.Release();
                closed.Wait();
                cancelled = cancel.IsCancellationRequested;
            };
            var manifest = Task.Run(() => shelf.Get("android", BundleShelf.ManifestName));
            // Waits until the walk is inside the hook, so that Dispose surely meets a walk in
            // flight.
            await walking.WaitAsync();
            shelf.Dispose();
            // The hook is still blocked on closed, so reaching this line with the request
            // unfinished proves that Dispose returned without waiting for it.
            Assert.False(manifest.IsCompleted);
            closed.Set();
            Assert.Equal(ServiceErrors.Unavailable, (await Assert.ThrowsAsync<ServiceException>(() => manifest)).Code);
            // Read after the await, when the hook has already stored the value.
            Assert.True(cancelled);
            // A request made after closing fails in the same way, though season1 is on disk.
            Assert.Equal(ServiceErrors.Unavailable, Assert.Throws<ServiceException>(() => shelf.Get("android", "season1")).Code);
        }

        [Fact]
        public void TheManifestIsBuiltOncePerChangeOfTheShelf()
        {
            Write("season1/season.json", "{\"season\":1}");
            using var shelf = new BundleShelf(m_folder);
            var first = shelf.Get("android", BundleShelf.ManifestName)!;
            Assert.Same(first, shelf.Get("android", BundleShelf.ManifestName));
            // Neither platform has a folder, so their content is the same and one manifest object
            // serves both.
            Assert.Same(shelf.Get("webgl", BundleShelf.ManifestName), shelf.Get("another", BundleShelf.ManifestName));
            Assert.True(shelf.IsWatched);

            // The watch tells of every change, or of its own failure, which counts as one: the manifest shows it once told.
            ShelfBundle After(Func<Dictionary<string, string>, bool> changed)
            {
                // The watch reports from outside this thread, some time after the write, so the
                // manifest is asked for again until the condition holds.
                while (true)
                {
                    var manifest = shelf.Get("android", BundleShelf.ManifestName)!;
                    if (changed(ManifestOf(manifest))) return manifest;
                    Thread.Sleep(1);
                }
            }
            var added = Write("season2/season.json", "{\"season\":2}");
            var withSecond = After(m => m.ContainsKey("season2"));
            var hash = ManifestOf(withSecond)["season2"];
            // A file written over in place is a change too.
            File.WriteAllText(added, "{\"season\":22}");
            var rewritten = After(m => m["season2"] != hash);
            Assert.Equal(shelf.Get("android", "season2")!.Hash, ManifestOf(rewritten)["season2"]);
        }

        /// <summary>
        /// Rows cover a parent folder, a leading dot, a separator, a bad platform beside a good
        /// name, and an empty name.
        /// </summary>
        [Theory]
        [InlineData("android", "..")]
        [InlineData("android", ".hidden")]
        [InlineData("android", "a/b")]
        [InlineData("../x", "season1")]
        [InlineData("android", "")]
        public void ABadNameIsRefusedAndAnUnknownOneNotFound(string platform, string name)
        {
            Write("season1/season.json", "{}");
            var shelf = new BundleShelf(m_folder);
            Assert.Equal(ServiceErrors.InvalidArgument, Assert.Throws<ServiceException>(() => shelf.Get(platform, name)).Code);
            // Null means a well-formed name with nothing behind it, and a shelf whose own folder
            // is missing answers likewise. An exception is kept for names that are malformed.
            Assert.Null(shelf.Get("android", "season9"));
            Assert.Null(new BundleShelf(Path.Combine(m_folder, "missing")).Get("android", "season1"));
        }

        public void Dispose()
        {
            try
            {
                // Recursive deletion removes a symbolic link itself and doesn't enter its target,
                // so the loops made by the link test do no harm here. An IOException is ignored,
                // so a leftover folder doesn't fail a test that passed.
                if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
                if (Directory.Exists(Outside)) Directory.Delete(Outside, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
