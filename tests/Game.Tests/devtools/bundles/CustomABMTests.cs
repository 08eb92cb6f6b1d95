/*
 * Exercises a manager that downloads queued bundles one after another, caches them by hash and
 * reports through callbacks, against an embedded backend. The constructor lays the backend's
 * route, Manager points the shared instance at it and ties its callbacks to the three lists, and
 * UntilIdle steps frames until the queue drains. The tests then compare those lists, the log lines
 * and the cached versions. Some first set a fault or cache an older archive, to cover failed
 * requests, cut bodies and several versions of one name. As frames are stepped by hand, the state
 * right after queuing a name can be asserted too.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Threading.Tasks;
using Ostrel.DevTools;
using Service;
using Stage;
using Stage.Online;
using Xunit;

namespace Game.Tests.DevTools
{
    /// <summary>The bundle manager over the embedded bundle route, frames stepped by hand.</summary>
    public sealed class CustomABMTests : GameTest
    {
        /// <summary>
        /// The callbacks append to these lists in the order they fire, so tests can check the
        /// sequence of events as well as their number.
        /// </summary>
        private readonly List<string> m_errors = new();
        private readonly List<string> m_completed = new();
        private readonly List<(string Name, float Progress)> m_progress = new();

        /// <summary>
        /// xUnit creates a new instance of the class for each test case, so the route is laid again
        /// and the lists start empty each time.
        /// </summary>
        public CustomABMTests()
        {
            OnlineGameRoute.Lay();
        }

        /// <summary>
        /// Trimming the origin's slash before adding one gives a single slash whether or not the
        /// origin ends with it.
        /// </summary>
        private static string Shelf => OnlineBackend.Settings.Origin.TrimEnd('/') + "/bundles/android/";

        /// <summary>
        /// Configures the shared CustomABM.Instance, so calling this twice in a test would not give
        /// two managers. A short retry interval keeps the failure tests from stepping many frames.
        /// The third letter group of SetСachePath starts with a Cyrillic С, so the name typed with
        /// a Latin C is a different identifier.
        /// </summary>
        private CustomABM Manager(float retry = 1)
        {
            var manager = CustomABM.Instance.SetСachePath("Seasons").SetBundlesUrl(Shelf)
                .OnError(m_errors.Add).OnComplete(b => m_completed.Add(b.Name)).OnUpdate((n, p) => m_progress.Add((n, p)));
            manager.retryInterval = retry;
            return manager;
        }

        /// <summary>
        /// Waits for both the done flag and an empty queue. If FramesUntil gives up first, the
        /// assertion fails with the message instead of letting later checks run on a half-finished
        /// queue.
        /// </summary>
        private void UntilIdle(CustomABM manager) => Assert.True(FramesUntil(() => manager.isDone && manager.BundlesQueue.Count == 0), "the queue never emptied");

        /// <summary>
        /// Returns the matches in log order, duplicates included, so callers can check both
        /// sequence and count.
        /// </summary>
        private List<string> Lines(string ending) => Log.Entries.Select(e => e.Message).Where(m => m.EndsWith(ending, StringComparison.Ordinal)).ToList();

        [Fact]
        public void ThreeNamesEnqueuedWhileIdleAreFetchedInOrderAndTheLastCompletes()
        {
            var manager = Manager();
            Assert.True(manager.isDone);
            // The first name makes the manager busy, and the other two join the queue before any
            // frame has run.
            foreach (var season in new[] { "season1", "season2", "season3" }) manager.AddToDownloadQueue(season);
            Assert.False(manager.isDone);

            UntilIdle(manager);

            // The completion callback fires once for the whole run, with the last bundle; the
            // other two are seen only in the log.
            Assert.Equal(new[] { "season3" }, m_completed);
            // "Manifest downloaded." ends the same way, so the second filter keeps just the season
            // lines. The manifest itself is fetched once for the three bundles.
            Assert.Equal(new[] { "season1 downloaded.", "season2 downloaded.", "season3 downloaded." }, Lines(" downloaded.").Where(l => l.StartsWith("season", StringComparison.Ordinal)));
            Assert.Single(Lines("Manifest downloaded."));
            Assert.Empty(m_errors);
            Assert.True(CustomABM.CachedBundleExist("season2"));
            // The cached version carries the manifest's hash, which is what lets a later request
            // recognise it as current.
            Assert.Equal(manager.Manifest!.GetHash("season2"), manager.HashFromCache("season2"));
        }

        [Fact]
        public void ANameEnqueuedDuringADownloadIsOnlyQueuedAndADuplicateIsIgnored()
        {
            var manager = Manager();
            manager.AddToDownloadQueue("season1");
            // One frame gets season1 under way, so the names below arrive during its download.
            Frame();
            manager.AddToDownloadQueue("season2");
            manager.AddToDownloadQueue("season1");
            manager.AddToDownloadQueue("season2");
            Assert.Equal(new[] { "season1", "season2" }, manager.BundlesQueue);
            // Two refusals are logged: season1, which stays in the queue while it downloads, and
            // season2, which is waiting.
            Assert.Equal(2, Lines("is already queued.").Count);

            UntilIdle(manager);

            // One routine: season2 starts only after season1 reported its end.
            int firstEnd = m_progress.IndexOf(("season1", 1f));
            int secondStart = m_progress.IndexOf(("season2", 0f));
            // IndexOf gives -1 for a missing entry. With firstEnd at least 0, a missing start of
            // season2 also fails the second comparison, so both events must exist and be in order.
            Assert.True(firstEnd >= 0 && secondStart > firstEnd, string.Join(", ", m_progress));
            Assert.Equal(new[] { "season2" }, m_completed);
            Assert.Single(Lines("season1 downloaded."));
        }

        [Fact]
        public void ACachedVersionIsServedFromTheCacheAndOfflineTooWithTheWarning()
        {
            var manager = Manager();
            manager.AddToDownloadQueue("season1");
            UntilIdle(manager);
            // The queue is empty again, so the same name is accepted a second time; its hash is
            // already cached and no second download is needed.
            manager.AddToDownloadQueue("season1");
            UntilIdle(manager);
            Assert.Single(Lines("season1 loaded from cache."));

            // With no network the error callback gets the warning once, yet the cached bundle
            // still loads and completes, which makes the third completion.
            NetworkAccess.IsAvailable = false;
            manager.AddToDownloadQueue("season1");
            UntilIdle(manager);
            Assert.Equal(new[] { CustomABM.NoNetworkText }, m_errors);
            Assert.Equal(2, Lines("season1 loaded from cache.").Count);
            Assert.Equal(new[] { "season1", "season1", "season1" }, m_completed);
        }

        [Fact]
        public void HashFromCacheKeepsOnlyTheLastOfTwoVersions()
        {
            var manager = Manager();
            // Different season text gives different archive bytes and so different hashes, which
            // is what makes these two versions of one name.
            var (older, newer) = (BundleArchive("{\"v\":1}"), BundleArchive("{\"v\":2}"));
            var cache = CustomABM.Cache!;
            CacheFromOrigin(cache, "season1", older);
            CacheFromOrigin(cache, "season1", newer);
            Assert.Equal(2, cache.Versions("season1").Count);

            // The lookup also changes the cache: it returns the newest hash and drops the older
            // version, taking the list from two entries to one. The count of two therefore has to
            // be asserted before this call. An unknown name gives BundleHash.Zero.
            Assert.Equal(BundleHash.Of(newer), manager.HashFromCache("season1"));
            Assert.Equal(new[] { BundleHash.Of(newer) }, cache.Versions("season1"));
            Assert.Equal(BundleHash.Zero, manager.HashFromCache("season9"));
        }

        [Fact]
        public void AFailedManifestRequestIsReportedAndTheRetryCompletes()
        {
            // Count = 1 makes only the next bundle request fail. That is the manifest's, as it is
            // fetched before the first bundle.
            OnlineBackend.Embedded.Core.Faults.Set(FaultKind.Bundles, new FaultRule { ErrorCode = ServiceErrors.Internal, Count = 1 });
            var manager = Manager(retry: 1);
            manager.AddToDownloadQueue("season1");
            // Stops at the first error to look at the state before the retry: there is no
            // manifest, and season1 still keeps the manager busy.
            Assert.True(FramesUntil(() => m_errors.Count > 0));
            Assert.Equal(new[] { "HTTP/1.1 500 Internal Server Error" }, m_errors);
            Assert.Null(manager.Manifest);
            Assert.False(manager.isDone);

            UntilIdle(manager);
            Assert.Equal(new[] { "season1" }, m_completed);
            Assert.Single(Lines("Manifest downloaded."));
        }

        [Fact]
        public void ABodyCutHalfWayIsReportedRetriedAndTheEarlierVersionStaysListed()
        {
            var manager = Manager(retry: 1);
            // The manifest comes with a first bundle, so the fault cuts the next bundle's body.
            manager.AddToDownloadQueue("season2");
            UntilIdle(manager);
            // This archive differs from the one the backend serves, so the manifest's hash does
            // not match it and season1 has to be downloaded.
            var older = BundleArchive("{\"v\":0}");
            CacheFromOrigin(CustomABM.Cache!, "season1", older);
            // The real archive's length places the cut in the middle of the body: the response
            // starts normally and then ends early.
            var length = OnlineBackend.Embedded.Core.Bundle("android", "season1").Archive.Length;
            OnlineBackend.Embedded.Core.Faults.Set(FaultKind.Bundles, new FaultRule { CutAfterBytes = length / 2, Count = 1 });
            manager.AddToDownloadQueue("season1");
            Assert.True(FramesUntil(() => m_errors.Count > 0));
            Assert.StartsWith("The response ended prematurely", m_errors[^1]);
            // A failed download must not evict the older version, which is still listed while the
            // retry is pending.
            Assert.Contains(BundleHash.Of(older), CustomABM.Cache!.Versions("season1"));

            Assert.Single(m_errors);

            UntilIdle(manager);
            Assert.Equal(new[] { "season2", "season1" }, m_completed);
            // After the retry the new version is the last in the list, the position treated as
            // newest.
            Assert.Equal(manager.Manifest!.GetHash("season1"), CustomABM.Cache!.Versions("season1")[^1]);
        }

        /// <summary>
        /// A climbing path, a leading dot and an empty name are refused at once: no frame is
        /// stepped before the error is checked, and the manager never becomes busy.
        /// </summary>
        [Theory]
        [InlineData("../x")]
        [InlineData(".hidden")]
        [InlineData("")]
        public void ABadNameIsRefusedThroughTheErrorCallback(string name)
        {
            var manager = Manager();
            manager.AddToDownloadQueue(name);
            Assert.Single(m_errors);
            Assert.Contains("is not a bundle name", m_errors[0]);
            Assert.Empty(manager.BundlesQueue);
            Assert.True(manager.isDone);
        }

        [Fact]
        public void TheManagerIsOneObjectKeptAcrossScenesAndMadeAnewOnceDestroyed()
        {
            var first = CustomABM.Instance;
            Assert.Same(first, CustomABM.Instance);
            Assert.Equal(CustomABM.ObjectName, first.SceneObject.Name);
            // The object must outlive a scene change, so the instance is compared again after the
            // load. Only destroying it makes the next read of Instance build another.
            Scenes.Load("tests/Empty");
            Assert.Same(first, CustomABM.Instance);
            StageObject.DestroyImmediate(first.SceneObject);
            Assert.NotSame(first, CustomABM.Instance);
            Assert.False(CustomABM.Instance.IsDestroyed);
        }

        [Fact]
        public void ACacheOutsideTheDataFolderIsLoggedAndKeepsNothing()
        {
            // The path leaves the data folder, so Cache stays null and an error is logged.
            // Downloads must still complete without a cache, but nothing is kept afterwards.
            var manager = CustomABM.Instance.SetСachePath("../outside").SetBundlesUrl(Shelf).OnComplete(b => m_completed.Add(b.Name));
            Assert.Null(CustomABM.Cache);
            Assert.Contains(Log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("../outside"));
            manager.AddToDownloadQueue("season1");
            UntilIdle(manager);
            Assert.Equal(new[] { "season1" }, m_completed);
            Assert.False(CustomABM.CachedBundleExist("season1"));
        }

        /// <summary>
        /// Builds a zip holding one entry, season.json. The zip's directory is written when the
        /// ZipArchive is disposed, so the bytes are taken only after the inner using has closed the
        /// writer and then the archive.
        /// </summary>
        private static byte[] BundleArchive(string season)
        {
            using var buffer = new MemoryStream();
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            using (var writer = new StreamWriter(zip.CreateEntry("season.json").Open()))
                writer.Write(season);
            return buffer.ToArray();
        }

        /// <summary>Caches <paramref name="archive"/> as a version of <paramref name="name"/>, fetched from a route of its own.</summary>
        private void CacheFromOrigin(BundleCache cache, string name, byte[] archive)
        {
            WebRequest.Route("http://older.invalid", (_, _) => Task.FromResult(new WebRouteReply(200, archive)));
            // The requested hash is computed from the very bytes the route returns, so body and
            // hash agree. Two different archives under one name thus become two cached versions.
            var request = ContentBundles.Request($"http://older.invalid/b/{name}", BundleHash.Of(archive), cache);
            Assert.True(FramesUntil(() => request.IsDone));
            Assert.Null(request.Error);
        }
    }
}
