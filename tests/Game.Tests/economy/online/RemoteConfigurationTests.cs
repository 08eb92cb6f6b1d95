/*
 * Checks the remote switches on their way from built-in defaults to fetched values, and what stays
 * when the set-up goes wrong. After the dependency check, Version moves from 0 to 1 with the
 * service's defaults in place, and to 2 once the fetched values are active. The tests therefore
 * plant a configuration, a fault or a dependency status before the set-up starts, and wait for a
 * Version or a log line before they read the switches.
 */
using System.Collections.Generic;
using Ostrel.Async;
using Ostrel.Economy;
using Stage;
using Stage.Online;
using Service;
using Xunit;

namespace Game.Tests.Economy.Online
{
    public class RemoteConfigurationTests : OnlineTest
    {
        [Fact]
        public void TheSwitchesAnswerTheirDefaultsUntilTheValuesArriveAndComputationsFollow()
        {
            Assert.Equal((0, false, false, 600), (FirebaseRemoteConfiguration.Version.value, FirebaseRemoteConfiguration.IsBannerEnabled,
                FirebaseRemoteConfiguration.IsSocialLoginEnabled, FirebaseRemoteConfiguration.SkipAdsDelay));

            var seen = new List<(int, bool)>();
            // Reading Version inside the computation makes it follow each step, even one that
            // leaves the banner switch as it was.
            var banner = Atom.Func(() => (FirebaseRemoteConfiguration.Version.value, FirebaseRemoteConfiguration.IsBannerEnabled));
            using var reaction = Atom.RunReaction(() => seen.Add(banner.value));
            Core.Admin.SetConfig(new Dictionary<string, string> { ["baner_enabled"] = "true", ["level_ads_skip_delay"] = "90" });
            FirebaseRemoteConfiguration.SetUp();
            Assert.True(StepUntil(() => FirebaseRemoteConfiguration.Version.value == 2));
            Frame();
            // The reaction runs once when created, which gives the 0 entry; at 1 the banner is
            // still off because only the defaults are in.
            Assert.Equal(new[] { (0, false), (1, false), (2, true) }, seen);
            Assert.Equal((true, false, 90), (FirebaseRemoteConfiguration.IsBannerEnabled, FirebaseRemoteConfiguration.IsSocialLoginEnabled, FirebaseRemoteConfiguration.SkipAdsDelay));
            Assert.Equal(RemoteValueSource.Remote, FirebaseRemoteConfiguration.GetRemoteValue("baner_enabled").Source);
        }

        [Theory]
        [InlineData(DependencyStatus.Missing, "Missing")]
        [InlineData(null, "")]
        public void ADependencyCheckThatIsNotAvailableKeepsTheDefaults(DependencyStatus? status, string shown)
        {
            HostedServices.DependencyCheckForTests = () => status;
            FirebaseRemoteConfiguration.SetUp();
            Assert.True(StepUntil(() => Log.Contains("Firebase RemoteConfig not initialized")));
            // Some more frames, so that a set-up going on after the error would show in Version.
            Frames(5);
            Assert.Contains(Log.OfKind(LogKind.Error), e => e.Message == "Firebase RemoteConfig not initialized: status=" + shown);
            Assert.Equal(0, FirebaseRemoteConfiguration.Version.value);
        }

        [Fact]
        public void AFailedFetchLeavesTheServicesDefaults()
        {
            Core.Faults.Set(FaultKind.Config, new FaultRule { ErrorCode = "unavailable", Count = 1 });
            FirebaseRemoteConfiguration.SetUp();
            Assert.True(StepUntil(() => Log.Contains("unavailable")));
            Frames(5);
            Assert.Equal((1, false, 600), (FirebaseRemoteConfiguration.Version.value, FirebaseRemoteConfiguration.IsBannerEnabled, FirebaseRemoteConfiguration.SkipAdsDelay));
        }

        [Fact]
        public void AValueThatDoesNotReadGivesTheDefault()
        {
            // "soon" is no integer, so the delay stays at 600, and "yes" does not turn the login
            // on; the fetch itself still succeeds and Version reaches 2.
            Core.Admin.SetConfig(new Dictionary<string, string> { ["facebooklogin_enabled"] = "yes", ["level_ads_skip_delay"] = "soon" });
            FirebaseRemoteConfiguration.SetUp();
            Assert.True(StepUntil(() => FirebaseRemoteConfiguration.Version.value == 2));
            Assert.Equal((false, 600), (FirebaseRemoteConfiguration.IsSocialLoginEnabled, FirebaseRemoteConfiguration.SkipAdsDelay));
        }

        [Fact]
        public void TheComponentSetsTheServiceUpOnceAndStaysAcrossScenes()
        {
            FirebaseRemoteConfiguration.Place();
            FirebaseRemoteConfiguration.Place();
            Assert.True(StepUntil(() => FirebaseRemoteConfiguration.Version.value == 2));
            var placed = Assert.Single(World.FindAll<FirebaseRemoteConfiguration>());
            Assert.Same(World.KeptScene, placed.SceneObject.Scene);
            // Version staying at 2 shows that another component, in another scene, starts no
            // further set-up.
            new SceneObject("Another").AddComponent<FirebaseRemoteConfiguration>();
            Frames(10);
            Assert.Equal(2, FirebaseRemoteConfiguration.Version.value);
        }
    }
}
