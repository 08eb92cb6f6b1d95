/*
 * Tests a screen that lists seasons, chooses a bundle address by platform and build kind, and
 * feeds the bundle manager one season at a time. The main test opens the whole scene through Open,
 * reads the row texts with Rows and steps frames between clicks on the next-season button. The
 * address tests add the component to a bare object instead, fill its fields and step one frame, in
 * which it reads them and starts. Platform and build kind are static settings, so they are set
 * before the component exists.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.DevTools;
using Stage;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Game.Tests.DevTools
{
    /// <summary>The season-bundle test screen over the embedded bundle route, frames stepped by hand.</summary>
    public sealed class LoadSeasonsCABMTests : GameTest
    {
        public LoadSeasonsCABMTests()
        {
            OnlineGameRoute.Lay();
        }

        /// <summary>
        /// One frame after the load lets the screen start and fill its rows before it is returned.
        /// Single throws when the scene holds no such screen or more than one, and inactive objects
        /// are searched too.
        /// </summary>
        private LoadSeasonsCABM Open()
        {
            Scenes.Load("SeasonBundles");
            Frame();
            return World.FindAll<LoadSeasonsCABM>(includeInactive: true).Single();
        }

        /// <summary>
        /// Reads one label per child of the container, in child order, so the result can be
        /// compared with the season order. A row without a label would throw.
        /// </summary>
        private static string[] Rows(LoadSeasonsCABM screen)
        {
            var container = screen.cachedSeasonContainer!;
            return Enumerable.Range(0, container.ChildCount)
                .Select(i => container.GetChild(i).SceneObject.GetComponentInChildren<TextLabel>()!.Text).ToArray();
        }

        [Fact]
        public void TheScreenListsTheSeasonsDownloadsTheFirstAndRetriesAtFiveThenSixtySeconds()
        {
            var screen = Open();
            var manager = CustomABM.Instance;
            // The retry interval is 5 until the first season has arrived and 60 from then on, as
            // asserted again after the download.
            Assert.Equal(5f, manager.retryInterval);
            Assert.Equal(new[] { "Bundle season1 - Need download", "Bundle season2 - Need download", "Bundle season3 - Need download" }, Rows(screen));
            Assert.Equal("http://online.invalid/bundles/android/", manager.BundlesUrl);
            using (var picture = ScreenPicture.Take()) picture.Save("season-bundles");

            // The first season is fetched without a click; only the later ones need the button.
            Assert.True(FramesUntil(() => screen.seasonsDownloaded.Count == 1));
            Assert.Equal(60f, manager.retryInterval);
            Assert.Equal(new[] { "Bundle season1 - Cached", "Bundle season2 - Need download", "Bundle season3 - Need download" }, Rows(screen));
            Assert.True(Log.Contains("Bundle season1 - Cached"));
            Assert.True(Log.Contains("levels/season1/level1"));
            Assert.Equal("season1: 100%", screen.progressPercent!.Text);
            Assert.Equal(1f, screen.progressBar!.FillAmount);
            Frame();
            using (var picture = ScreenPicture.Take()) picture.Save("season-bundles-downloaded");

            screen.nextSeason!.Click();
            // The click queues season2 at once, before any frame is stepped.
            Assert.False(manager.isDone);
            // A second tap while season2 downloads queues nothing, and season3 is not skipped.
            screen.nextSeason.Click();
            Assert.Equal(new[] { "season2" }, manager.BundlesQueue);
            Assert.True(FramesUntil(() => screen.seasonsDownloaded.Count == 2));
            screen.nextSeason.Click();
            Assert.True(FramesUntil(() => screen.seasonsDownloaded.Count == 3));
            Assert.Equal(new[] { "season1", "season2", "season3" }, screen.seasonsDownloaded.Select(b => b.Name));
            Assert.All(Rows(screen), row => Assert.EndsWith(" - Cached", row));
            // With the three seasons downloaded there is nothing left to queue, so another click
            // leaves the manager done.
            screen.nextSeason.Click();
            Assert.True(manager.isDone);
            using (var picture = ScreenPicture.Take()) picture.Save("season-bundles-all");
        }

        /// <summary>
        /// The rows cover a relative address with and without a leading slash, both resolved
        /// against the origin, and an absolute one, which is kept as it stands. The headless
        /// platform takes the Android address.
        /// </summary>
        [Theory]
        [InlineData(PlatformKind.IPhone, false, "http://online.invalid/bundles/ios/")]
        [InlineData(PlatformKind.IPhone, true, "http://online.invalid/bundles/ios-debug/")]
        [InlineData(PlatformKind.Android, false, "http://online.invalid/bundles/android/")]
        [InlineData(PlatformKind.Headless, true, "https://cdn.example.com/android-debug/")]
        public void TheAddressFollowsThePlatformAndTheBuildKindAndARelativeOneTheOrigin(PlatformKind platform, bool debug, string expected)
        {
            AppInfo.Platform = platform;
            AppInfo.IsDebugBuild = debug;
            var screen = new SceneObject("screen").AddComponent<LoadSeasonsCABM>();
            screen.IOSUrl = "bundles/ios/";
            screen.IOSUrl_Debug = "/bundles/ios-debug/";
            screen.AndroidUrl = "bundles/android/";
            screen.AndroidUrl_Debug = "https://cdn.example.com/android-debug/";
            screen.seasons.Add("season1");
            // The fields are read during this frame, so they must be filled before it. The first
            // season is then queued and still in progress.
            Frame();
            Assert.Equal(expected, CustomABM.Instance.BundlesUrl);
            Assert.Equal(new[] { "season1" }, CustomABM.Instance.BundlesQueue);
        }

        /// <summary>
        /// Two slashes with no host, an empty text and plain HTTP to another host are refused. The
        /// origin used by the relative addresses is plain HTTP itself and is accepted.
        /// </summary>
        [Theory]
        [InlineData("//")]
        [InlineData("")]
        [InlineData("http://cdn.example.com/plain-http/")]
        public void AnUnusableAddressIsReportedAndNothingIsRequested(string address)
        {
            AppInfo.Platform = PlatformKind.IPhone;
            AppInfo.IsDebugBuild = false;
            var screen = new SceneObject("screen").AddComponent<LoadSeasonsCABM>();
            screen.IOSUrl = address;
            screen.seasons.Add("season1");
            Frame();
            Assert.Contains(Log.Entries, e => e.Message.StartsWith($"The season bundles' address IOSUrl (\"{address}\") is not usable", StringComparison.Ordinal));
            Assert.Empty(CustomABM.Instance.BundlesQueue);
            // Asking for the next season by hand must not get round the refusal: the queue stays
            // empty and the manager stays done.
            screen.NextSeason();
            Assert.Empty(CustomABM.Instance.BundlesQueue);
            Assert.True(CustomABM.Instance.isDone);
        }
    }
}
