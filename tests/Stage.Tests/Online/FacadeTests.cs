/*
 * Checks the online layer's entry points without a real server: the dependency check, database
 * addresses, the in-process route for the configured origin, and the validation of the settings
 * file. The tests work through static members such as HostedServices and OnlineBackend, whose
 * settings supply the addresses, while the settings test loads its own temporary file instead.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Stage.Online;
using Tests.Shared;
using Xunit;

namespace Stage.Tests.Online
{
    public sealed class FacadeTests : WorldTest
    {
        /// <summary>
        /// The replaceable check decides the answer. A null result is passed on as null, and an
        /// exception comes out when the task is awaited.
        /// </summary>
        [Fact]
        public async Task TheDependencyCheckAnswersAfterAHop()
        {
            Assert.Equal(DependencyStatus.Available, await HostedServices.CheckDependenciesAsync());
            HostedServices.DependencyCheckForTests = () => DependencyStatus.Missing;
            Assert.Equal(DependencyStatus.Missing, await HostedServices.CheckDependenciesAsync());
            HostedServices.DependencyCheckForTests = () => null;
            Assert.Null(await HostedServices.CheckDependenciesAsync());
            HostedServices.DependencyCheckForTests = () => throw new InvalidOperationException("no services");
            await Assert.ThrowsAsync<InvalidOperationException>(() => HostedServices.CheckDependenciesAsync());
            Assert.Equal(HostedInitResult.MissingDependency, new HostedInitException(HostedInitResult.MissingDependency, "x").Result);
        }

        [Fact]
        public void TheDatabaseIsTheConfiguredOneAndItsAddressesHoldNoToken()
        {
            var settings = OnlineBackend.Settings;
            Assert.Equal(("http://online.invalid/db", "http://online.invalid/game"), (settings.DatabaseUrl, settings.GameUrl));
            // A trailing slash does not make a different database: both spellings give the same
            // instance. An address other than the configured one is refused, with that address in
            // the message.
            var db = HostedDatabase.For(settings.DatabaseUrl + "/");
            Assert.Same(db, HostedDatabase.For(settings.DatabaseUrl));
            var e = Assert.Throws<ArgumentException>(() => HostedDatabase.For("http://elsewhere.invalid/db"));
            Assert.Contains("http://elsewhere.invalid/db", e.Message);

            // Child takes several segments at once and drops a trailing slash. Path keeps the
            // plain text, while ToString escapes it for a URL, so the space in "a b" becomes %20
            // and nothing is appended after the path.
            var leagues = db.Child("UserLeagues/").Child("a b/Bronze");
            Assert.Equal(("UserLeagues/a b/Bronze", "Bronze"), (leagues.Path, leagues.Key));
            Assert.Equal("http://online.invalid/db/UserLeagues/a%20b/Bronze", leagues.ToString());
            Assert.Equal("UserLeagues/a b", leagues.Parent!.Path);
            Assert.Null(db.Root.Parent);
            Assert.True(DbPath.IsValidSegment("single_time_1-1"));
            Assert.False(DbPath.IsValidSegment("a.b/c"));
        }

        /// <summary>
        /// The route's hook must come first in its phase, so that requests made by later hooks
        /// already find it.
        /// </summary>
        [Fact]
        public void TheOnlineOriginIsRoutedBeforeTheFirstScene()
        {
            Assert.Equal(typeof(OnlineGameRoute), Startup.HooksOf(StartupPhase.BeforeFirstScene)[0].DeclaringType);
            OnlineGameRoute.Lay();
            var request = WebRequest.Get(OnlineBackend.Settings.Origin + "/elsewhere").Send();
            Assert.True(FramesUntil(() => request.IsDone));
            // The host uses the reserved .invalid domain, which never resolves. A 404 without a
            // network error therefore shows that the route answered, even for a path it does not
            // know.
            Assert.Equal((404L, false), (request.StatusCode, request.IsNetworkError));
            Assert.Contains("/elsewhere", request.Text);
        }

        /// <summary>
        /// Each row breaks one thing and keeps its other fields valid, so the message can only be
        /// about that one: a wrong scheme, a path in the origin, a missing id, a zero timeout, or a
        /// reply limit that is too small, fractional or text. When the root is not an object there
        /// is no field to name, so the file name is expected.
        /// </summary>
        [Theory]
        [InlineData("{\"origin\":\"ftp://x\",\"appId\":\"a\",\"timeoutSeconds\":1}", "origin")]
        [InlineData("{\"origin\":\"http://x/path\",\"appId\":\"a\",\"timeoutSeconds\":1}", "origin")]
        [InlineData("{\"origin\":\"http://x\",\"timeoutSeconds\":1}", "appId")]
        [InlineData("{\"origin\":\"http://x\",\"appId\":\"a\",\"timeoutSeconds\":0}", "timeoutSeconds")]
        [InlineData("{\"origin\":\"http://x\",\"appId\":\"a\",\"timeoutSeconds\":1,\"maxReplyBytes\":100}", "maxReplyBytes")]
        [InlineData("{\"origin\":\"http://x\",\"appId\":\"a\",\"timeoutSeconds\":1,\"maxReplyBytes\":100000.5}", "maxReplyBytes")]
        [InlineData("{\"origin\":\"http://x\",\"appId\":\"a\",\"timeoutSeconds\":1,\"maxReplyBytes\":\"8 MiB\"}", "maxReplyBytes")]
        [InlineData("[1]", "online.json")]
        public void BadSettingsNameTheField(string json, string named)
        {
            using var content = new TempContentRoot("stage-online-settings");
            var path = content.Write("system/online.json", json);
            var e = Assert.Throws<InvalidDataException>(() => OnlineSettings.Load(path));
            Assert.Contains(named, e.Message);
        }
    }
}
