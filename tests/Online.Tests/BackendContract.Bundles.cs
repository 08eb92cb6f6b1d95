using System;
using System.Linq;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Online.Tests
{
    public abstract partial class BackendContract
    {
        /// <summary>Steps <paramref name="world"/> until <paramref name="request"/> is done, within a minute of its time.</summary>
        private static T Done<T>(World world, T request, Func<T, bool> isDone)
        {
            Assert.True(StepUntil(world, () => isDone(request), 60), "the request never ended");
            return request;
        }

        [SkippableFact]
        public void TheOnlineOriginServesTheBundleShelfWithTheManifestsHashes()
        {
            // An await may go on on another thread, and a world is stepped on the thread that made it.
            var world = World.Create(new WorldOptions { Seed = 1 });
            OnlineGameRoute.Lay();
            var shelf = OnlineBackend.Settings.Origin.TrimEnd('/') + "/bundles/android/";
            BundleRequest Fetch(string name, BundleHash hash, BundleCache? cache) => Done(world, ContentBundles.Request(shelf + name, hash, cache), r => r.IsDone);

            var manifestRequest = Fetch("Manifest", BundleHash.Zero, null);
            Assert.Equal((200L, (string?)null), (manifestRequest.ResponseCode, manifestRequest.Error));
            var manifest = BundleManifest.Read(manifestRequest.Bundle!);
            Assert.Equal(new[] { "season1", "season2", "season3" }, manifest.Names);
            var cache = BundleCache.Open("Seasons");
            foreach (var name in manifest.Names)
            {
                // The client checks the served bytes against the manifest's hash before it takes them.
                var bundle = Fetch(name, manifest.GetHash(name), cache);
                Assert.Equal((200L, (string?)null), (bundle.ResponseCode, bundle.Error));
                Assert.Equal(new[] { $"levels/{name}/level1" }, bundle.Bundle!.ScenePaths);
                Assert.Contains($"\"season\": {name[^1]}", bundle.Bundle.ReadText("season.json"));
            }

            // A body cut half-way fails the request, and the version cached before stays.
            var hash = manifest.GetHash("season1");
            Assert.Equal(0L, Fetch("season1", hash, cache).ResponseCode);
            Assert.True(cache.Clear("season1", hash));
            var length = Core.Bundle("android", "season1").Archive.Length;
            Core.Faults.Set(FaultKind.Bundles, new FaultRule { CutAfterBytes = length / 2, Count = 1 });
            var torn = Fetch("season1", hash, cache);
            // The transport's text: a short stream in the process, a reset connection over HTTP.
            Assert.Matches("^The response ended prematurely|transport connection", torn.Error);
            Assert.Null(torn.Bundle);
            Assert.Empty(cache.Versions("season1"));
            Assert.Equal(200L, Fetch("season1", hash, cache).ResponseCode);

            WebRequest Get(string name) => Done(world, WebRequest.Get(shelf + name).Send(), r => r.IsDone);
            Assert.Equal(404L, Get("season9").StatusCode);
            Assert.Equal(400L, Get(".hidden").StatusCode);
            Assert.Equal(length, Get("season1").Bytes.Length);
            Core.Faults.Set(FaultKind.Bundles, new FaultRule { ErrorCode = ServiceErrors.Internal, Count = 1 });
            Assert.Equal(500L, Get("season1").StatusCode);
            world.Dispose();
        }
    }
}
