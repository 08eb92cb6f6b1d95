/*
 * Checks the values that `FirebaseRemoteConfiguration` answers with here and the fields, messages
 * and base types of the ad and server exceptions. Each test reads static members or builds
 * exceptions directly and shares no state with the other.
 */
using System;
using System.Linq;
using Ostrel.Ads;
using Ostrel.Analytics;
using Ostrel.Async;
using Ostrel.Economy;
using Ostrel.Shell;
using Stage;
using TamrelFramework;
using Xunit;

namespace Game.Tests.App
{
    public class StandInsTests : AppTest
    {
        [Fact]
        public void StandInsFailLoudly()
        {
            Assert.False(FirebaseRemoteConfiguration.IsBannerEnabled);
            Assert.False(FirebaseRemoteConfiguration.IsSocialLoginEnabled);
            Assert.Equal(600, FirebaseRemoteConfiguration.SkipAdsDelay);
        }

        [Fact]
        public void AdErrorsCarryTheirFields()
        {
            var e = new AdNotAvailableException(AdType.Interstitial, "video", AdNotAvailableReason.Timeout, "slow network");
            // The cast matters: read as `Exception`, the message is the composed sentence, while
            // `e.Message` below yields the "slow network" passed in, so the two properties are
            // separate.
            Assert.Equal("Interstitial ad not available at video placement: Timeout", ((Exception)e).Message);
            Assert.Equal((AdType.Interstitial, "video", AdNotAvailableReason.Timeout, "slow network"), (e.AdType, e.Placement, e.Reason, e.Message));
            Assert.IsAssignableFrom<OperationCanceledException>(new AdCanceledException());
            // A server error built from a code takes the code's name as message; one built from
            // text gets the code `Error`.
            Assert.Equal("AlreadyAuthenticated", new ServerException(ServerErrorCode.AlreadyAuthenticated).Message);
            Assert.Equal(ServerErrorCode.Error, new ServerException("down").errorCode);
        }
    }
}
