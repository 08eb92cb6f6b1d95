/*
 * Drives bundle requests from address to opened bundle, against a local HTTP server or a routed
 * origin and a cache in the data folder. A test sets the reply, starts a request with the hash it
 * wants, and runs frames until the request is done. It then checks the response code, the error,
 * the bundle, the versions in the cache and how many requests reached the server. Together the
 * tests hold the rule that only bytes matching the wanted hash and opening as a bundle are cached,
 * and that a failed download leaves the cached version usable.
 */
using Tests.Shared;
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Xunit;

namespace Stage.Tests.Platform.Bundles
{
    public sealed class BundleRequestTests : PlatformTest
    {
        private static readonly byte[] s_v1 = BundleArchives.Season(1);
        private static readonly byte[] s_v2 = BundleArchives.Season(2);
        private static readonly byte[] s_other = BundleArchives.Season(3);
        private static readonly BundleHash s_hash1 = BundleHash.Of(s_v1);
        private static readonly BundleHash s_hash2 = BundleHash.Of(s_v2);

        /// <summary>
        /// Read anew for each request through the server's lambda, so a test can change the reply
        /// while the server is running. Until it is set, the server answers 404.
        /// </summary>
        private Func<LocalReply?> m_reply = () => new LocalReply(404, Array.Empty<byte>());

        /// <summary>
        /// Runs frames until the request ends, successfully or not, and hands it back so the caller
        /// can check the outcome; it fails the test if the end never comes.
        /// </summary>
        private BundleRequest Done(BundleRequest request)
        {
            Assert.True(FramesUntil(() => request.IsDone), "the bundle request never ended");
            return request;
        }

        /// <summary>
        /// Finds files of unfinished downloads or writes in all the cache's folders; after any
        /// request has ended there should be none.
        /// </summary>
        private static string[] Leftovers(BundleCache cache) => Directory.EnumerateFiles(cache.Path, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".partial", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();

        /// <summary>
        /// The code is 0 when the bundle came from the cache or the transfer broke off. The error
        /// is the start of the expected message, where {2} becomes the wanted hash and {3} the hash
        /// of what was sent; null means success. The versions are those cached afterwards, v1 for
        /// s_hash1 and anything else for s_hash2.
        /// </summary>
        [Theory]
        [InlineData("downloaded", 200L, null, "v2")]
        [InlineData("cached", 0L, null, "v1")]
        [InlineData("wrong hash", 200L, "Bundle season1 failed its hash check (expected {2}, got {3})", "v1")]
        [InlineData("cut half-way", 0L, "The response ended prematurely", "v1")]
        [InlineData("damaged on disk", 200L, null, "v1")]
        [InlineData("a pipe on disk", 200L, null, "v1")]
        [InlineData("no network", 0L, null, "v1")]
        public void RequestsOverTheCache(string scenario, long code, string? error, string versions)
        {
            if (scenario == "a pipe on disk" && !OperatingSystem.IsLinux()) return;
            using var server = LocalHttpServer.Replying(_ => m_reply());
            var url = server.Url("/bundles/android/season1");
            var cache = BundleCache.Open("Seasons");
            Assert.True(cache.IsValid, cache.Problem);
            var wanted = s_hash2;
            // All scenarios but the plain download start with version 1 fetched and cached. They
            // keep asking for it unless their case below sets another hash.
            if (scenario != "downloaded")
            {
                m_reply = () => new LocalReply(200, s_v1);
                var first = Done(ContentBundles.Request(url, s_hash1, cache));
                Assert.Equal((200L, (string?)null), (first.ResponseCode, first.Error));
                wanted = s_hash1;
            }
            // Leaves the request that filled the cache out of the count checked later.
            int before = server.Requests.Count;
            switch (scenario)
            {
                case "downloaded":
                    m_reply = () => new LocalReply(200, s_v2);
                    break;
                case "cached":
                    // A request that did reach the server would now fail, so success with code 0
                    // shows that the cache answered.
                    m_reply = () => new LocalReply(404, Array.Empty<byte>());
                    break;
                case "wrong hash":
                    m_reply = () => new LocalReply(200, s_other);
                    wanted = s_hash2;
                    break;
                case "cut half-way":
                    // The connection ends after half the body, so the download stops before there
                    // is a whole bundle to hash.
                    m_reply = () => new LocalReply(200, s_v2, CutAfter: s_v2.Length / 2);
                    wanted = s_hash2;
                    break;
                case "damaged on disk":
                    var file = Path.Combine(cache.Path, "season1", s_hash1 + ".bundle");
                    var bytes = File.ReadAllBytes(file);
                    // Flipping all bits of one byte is certain to change it, while the length
                    // stays the same, so the size gives no hint of the damage. The server still
                    // replies with version 1, which lets the request fetch a good copy in its
                    // place.
                    bytes[bytes.Length / 2] ^= 0xFF;
                    File.WriteAllBytes(file, bytes);
                    break;
                case "a pipe on disk":
                    var cached = Path.Combine(cache.Path, "season1", s_hash1 + ".bundle");
                    // The path has to be free before a pipe can be made under the same name.
                    File.Delete(cached);
                    OddFiles.MakePipe(cached);
                    break;
                case "no network":
                    // The wanted version is already cached, so it must be served without the
                    // network.
                    NetworkAccess.IsAvailable = false;
                    break;
            }

            var request = Done(ContentBundles.Request(url, wanted, cache));

            Assert.Equal(code, request.ResponseCode);
            if (error is null)
            {
                Assert.Null(request.Error);
                Assert.Equal(wanted, request.Bundle!.Hash);
                Assert.Equal(1f, request.Progress);
            }
            else
            {
                Assert.StartsWith(string.Format(error, null, null, s_hash2, BundleHash.Of(s_other)), request.Error);
                Assert.Null(request.Bundle);
            }
            var expected = versions.Split(',').Select(v => v == "v1" ? s_hash1 : s_hash2);
            Assert.Equal(expected, cache.Versions("season1"));
            // Opening the cache again reads the index from disk, so what is stored must agree with
            // what the live cache reports.
            Assert.Equal(expected, BundleCache.Open("Seasons").Versions("season1"));
            Assert.Empty(Leftovers(cache));
            int fetched = server.Requests.Count - before;
            // Bad files on disk cost exactly one new download; a good cached version costs none.
            Assert.Equal(scenario is "cached" or "no network" ? 0 : 1, fetched);
            Assert.Equal(scenario is "damaged on disk" or "a pipe on disk", Log.Contains("no longer matches its hash"));
            Assert.Equal(scenario == "a pipe on disk", Log.Contains(RegularFile.NotRegular));

            // A failure never replaces the good version: it is still served from the cache.
            if (error is not null)
            {
                m_reply = () => new LocalReply(500, Array.Empty<byte>());
                var again = Done(ContentBundles.Request(url, s_hash1, cache));
                // The server would answer 500 now, so code 0 without an error means the cache
                // replied. The 2 is the number of files that Season puts in an archive.
                Assert.Equal((0L, (string?)null, 2), (again.ResponseCode, again.Error, again.Bundle!.Entries.Count));
            }
        }

        [Fact]
        public void WithoutNetworkAnUncachedVersionFailsAsAWebRequestDoes()
        {
            NetworkAccess.IsAvailable = false;
            // Turning the network off shows up as an error on a finished request, not as an
            // exception, and the code stays 0 because no response came.
            var request = Done(ContentBundles.Request("https://bundles.invalid/android/season1", s_hash1, BundleCache.Open("Seasons")));
            Assert.Equal(("No network access", 0L, (ContentBundle?)null), (request.Error, request.ResponseCode, request.Bundle));
        }

        [Fact]
        public void AManifestWithoutAHashIsDownloadedEachTimeAndNeverCached()
        {
            var manifest = BundleArchives.Manifest($"{{\"bundles\":{{\"season1\":\"{s_hash1}\"}}}}");
            using var server = LocalHttpServer.Replying(_ => new LocalReply(200, manifest));
            var cache = BundleCache.Open("Seasons");
            // The second round is the one that matters: had the first download been cached, the
            // server's count would stay at 1 instead of reaching 2.
            for (int i = 1; i <= 2; i++)
            {
                var request = Done(ContentBundles.Request(server.Url("/bundles/android/Manifest"), BundleHash.Zero, cache));
                Assert.Equal((200L, (string?)null), (request.ResponseCode, request.Error));
                Assert.Equal(s_hash1, BundleManifest.Read(request.Bundle!).GetHash("season1"));
                Assert.Equal(i, server.Requests.Count);
            }
            Assert.Empty(cache.Versions("Manifest"));
            // Not even an empty folder may be made for a bundle that is not cached.
            Assert.False(Directory.Exists(Path.Combine(cache.Path, "Manifest")));
        }

        [Fact]
        public void ProgressRisesInStepsFromASlowServer()
        {
            // The 20,000 different numbers give 160,000 characters that compress far less than
            // repeated text would, so the archive stays large enough to be sent in slices.
            var big = BundleArchives.Zip(("noise.bin", new string('x', 1)), ("data.txt", string.Concat(Enumerable.Range(0, 20000).Select(i => i.ToString("x8")))));
            // Adding 1 makes eight slices cover the whole archive. With 80,005 bytes a slice is
            // 10,001; seven make 70,007 and the eighth passes the end. The loop below thus
            // releases seven, and the last release after it lets the rest through.
            int slice = big.Length / 8 + 1;
            // Starts at 0, so the server holds back each slice until the test releases it.
            using var slices = new SemaphoreSlim(0);
            using var server = LocalHttpServer.Replying(_ => new LocalReply(200, big, SliceBytes: slice, SliceGate: slices));
            var request = ContentBundles.Request(server.Url("/b/slow"), BundleHash.Of(big), BundleCache.Open("Seasons"));
            var seen = new List<float> { request.Progress };
            // One slice at a time: the frames look at the transfer once each slice has arrived, while the rest waits.
            for (int sent = slice; sent < big.Length; sent += slice)
            {
                slices.Release();
                float arrived = (float)sent / big.Length;
                // The small tolerance allows for float rounding between the two ways of working
                // out the same share.
                Assert.True(WorkBringsAbout(() => request.Progress >= arrived - 1e-6f), $"progress stayed at {request.Progress} of {arrived}");
                Frames(1);
                seen.Add(request.Progress);
            }
            slices.Release();
            Assert.True(FramesUntil(() => request.IsDone), "the bundle request never ended");
            seen.Add(request.Progress);
            Assert.Null(request.Error);
            var steps = seen.Distinct().ToList();
            Assert.True(steps.Count >= 4, $"progress went {string.Join(", ", steps)}");
            // Equal to its own sorted copy means that progress never went backwards.
            Assert.Equal(steps.OrderBy(p => p), steps);
            Assert.Equal((0f, 1f), (steps[0], steps[^1]));
        }

        [Fact]
        public void AnArchiveEntryLeadingOutOfTheBundleFailsTheRequestAndIsNotCached()
        {
            // The request below is given this archive's true hash, so the hash check passes and
            // the failure has to come from opening the bundle. Matching bytes alone are not enough
            // to be cached.
            var evil = BundleArchives.Zip(("../x", "out"));
            using var server = LocalHttpServer.Replying(_ => new LocalReply(200, evil));
            var cache = BundleCache.Open("Seasons");
            var request = Done(ContentBundles.Request(server.Url("/b/season1"), BundleHash.Of(evil), cache));
            Assert.Equal("Bundle season1 does not open: its entry \"../x\" has a \"..\" part.", request.Error);
            Assert.Empty(cache.Versions("season1"));
            Assert.Empty(Leftovers(cache));
        }

        /// <summary>
        /// The name is judged after its escapes are decoded: %2e%2e becomes two dots, a%2Fb becomes
        /// a/b and %C3%A4 a letter outside ASCII. Refusals are thrown by the call itself, so there
        /// is no request object to wait for.
        /// </summary>
        [Theory]
        [InlineData("http://127.0.0.1:9/b/%2e%2e", "is not a bundle name")]
        [InlineData("http://127.0.0.1:9/b/.hidden", "\".hidden\" is not a bundle name")]
        [InlineData("http://127.0.0.1:9/b/", "\"\" is not a bundle name")]
        [InlineData("http://127.0.0.1:9/b/a%2Fb", "\"a/b\" is not a bundle name")]
        [InlineData("http://127.0.0.1:9/b/s%C3%A4son", "\"s\u00e4son\" is not a bundle name")]
        [InlineData("http://127.0.0.1:9/b/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "is not a bundle name")]
        [InlineData("http://cdn.example.com/b/season1", "is refused: a bundle comes over https, or over http only from this machine")]
        [InlineData("ftp://127.0.0.1/b/season1", "is not an absolute http or https address")]
        [InlineData("//", "is not an absolute http or https address")]
        public void BadNamesAndAddressesAreRefusedBeforeAnythingIsSent(string url, string why)
        {
            var cache = BundleCache.Open("Seasons");
            var e = Assert.Throws<ArgumentException>(() => ContentBundles.Request(url, s_hash1, cache));
            Assert.Contains(why, e.Message);
            // The cache checks bundle names in its own methods too, as they become folder names
            // and can arrive without passing through a request.
            Assert.Throws<ArgumentException>(() => cache.Versions("../x"));
            Assert.Throws<ArgumentException>(() => cache.Clear("a/b", s_hash1));
        }

        [Fact]
        public void HttpsAndRoutedOriginsAreTaken()
        {
            Assert.Equal("season1", ContentBundles.NameOf("https://cdn.example.com/b/season1"));
            Assert.Equal("s.2", ContentBundles.NameOf("http://localhost:8080/b/s.2"));
            // The same address is refused here and taken two lines on. Plain http to another host
            // is accepted only once a route answers for its origin, so the order of these calls
            // matters.
            Assert.Throws<ArgumentException>(() => ContentBundles.NameOf("http://routed.invalid/b/season1"));
            WebRequest.Route("http://routed.invalid", (_, _) => System.Threading.Tasks.Task.FromResult(new WebRouteReply(200, s_v1)));
            Assert.Equal("season1", ContentBundles.NameOf("http://routed.invalid/b/season1"));
            // The routed reply goes through the same path as a download, with code 200 and the
            // hash check against s_hash1.
            var request = Done(ContentBundles.Request("http://routed.invalid/b/season1", s_hash1, BundleCache.Open("Seasons")));
            Assert.Equal((200L, (string?)null), (request.ResponseCode, request.Error));
        }
    }
}
