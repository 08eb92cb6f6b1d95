using System.IO;
using System.Linq;
using Service;
using Tests.Shared;
using Xunit;

namespace Service.Tests
{
    /// <summary>content/online/limits.json: what one client may take; a bad member stops the start, naming it.</summary>
    public sealed class LimitsTests
    {
        [Fact]
        public void TheContentsLimitsReadAndAMemberLeftOutKeepsItsDefault()
        {
            var limits = ServiceLimits.Parse("""{"userQuotaBytes":1000,"signUpsPerAddressPerMinute":0.5}""", "limits.json");
            Assert.Equal((1000L, 0.5, ServiceLimits.Default.SignUpBurst), (limits.UserQuotaBytes, limits.SignUpsPerAddressPerMinute, limits.SignUpBurst));
            Assert.Equal(4L * 1024 * 1024, ServiceContent.Load(Path.Combine(TestSetup.ContentRoot, "online")).Limits.UserQuotaBytes);
        }

        [Fact]
        public void AnEmptyFileGivesTheDocumentedLimitsAndEachMemberReadsBackAsGiven()
        {
            static object[] All(ServiceLimits l) => new object[]
            {
                l.UserQuotaBytes, l.AnalyticsBytesPerDevicePerDay, l.AnalyticsBytesPerAddressPerMinute, l.SignUpBurst, l.SignUpsPerAddressPerMinute,
                l.ServiceSignUpsPerMinute, l.ServiceCopyBytesPerSecond,
            };
            Assert.Equal(new object[] { 4L * 1024 * 1024, 8L * 1024 * 1024, 4L * 1024 * 1024, 20, 10.0, 600.0, 1024L * 1024 },
                All(ServiceLimits.Parse("{}", "limits.json")));
            var given = ServiceLimits.Parse("""
                {"userQuotaBytes":11,"analyticsBytesPerDevicePerDay":12,"analyticsBytesPerAddressPerMinute":13,"signUpBurst":14,
                 "signUpsPerAddressPerMinute":1.5,"serviceSignUpsPerMinute":16.5,"serviceCopyBytesPerSecond":17}
                """, "limits.json");
            Assert.Equal(new object[] { 11L, 12L, 13L, 14, 1.5, 16.5, 17L }, All(given));
            // A burst past what a bucket can hold is held to a million, not taken as a count of its own.
            Assert.Equal(1_000_000, ServiceLimits.Parse("""{"signUpBurst":5000000000}""", "limits.json").SignUpBurst);
        }

        [Fact]
        public void SignUpsFromEveryAddressTogetherStopAtTheServicesCeiling()
        {
            var shipped = ServiceContent.Load(Path.Combine(TestSetup.ContentRoot, "online"));
            var limits = ServiceLimits.Parse("""{"serviceSignUpsPerMinute":5}""", "limits.json");
            var content = new ServiceContent(shipped.Rules, shipped.Identity, shipped.Config, shipped.Seed, limits);
            var now = new System.DateTimeOffset(2030, 1, 2, 3, 4, 5, System.TimeSpan.Zero);
            var folder = TempFolders.Under("service-tests");
            try
            {
                using var core = new ServiceCore(new EmbeddedStore(Path.Combine(folder, "embedded.json"), content.Rules), content, () => now);
                // Eight addresses, one account each: a minute's worth at once, then the rest wait.
                var answers = Enumerable.Range(1, 8).Select(n => Record.Exception(() => core.SignInAnonymous($"198.51.100.{n}")) as ServiceException).ToList();
                Assert.Equal(5, answers.Count(a => a is null));
                Assert.All(answers.Skip(5), a => Assert.Equal(ServiceErrors.TooManyRequests, a!.Code));
                Assert.Contains("on this service", answers[^1]!.Message);
                // In-process callers have no address and no limits.
                core.SignInAnonymous();
                now += System.TimeSpan.FromSeconds(12);
                core.SignInAnonymous("198.51.100.9");
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }

        [Theory]
        [InlineData("""{"serviceSignUpsPerMinute":0}""", "\"serviceSignUpsPerMinute\" must be a number above 0")]
        [InlineData("""{"userQuota":5}""", "\"userQuota\" is not a limit")]
        [InlineData("""{"signUpBurst":0}""", "\"signUpBurst\" must be a whole number above 0")]
        [InlineData("""{"analyticsBytesPerDevicePerDay":"8 MiB"}""", "\"analyticsBytesPerDevicePerDay\" must be a whole number above 0")]
        [InlineData("""{"signUpsPerAddressPerMinute":-1}""", "\"signUpsPerAddressPerMinute\" must be a number above 0")]
        [InlineData("""{"serviceSignUpsPerMinute":1e400}""", "\"serviceSignUpsPerMinute\" must be a number above 0")]
        [InlineData("""{"userQuotaBytes":1.5}""", "\"userQuotaBytes\" must be a whole number above 0")]
        [InlineData("""{"signUpBurst":5,"signUpBurst":6}""", "\"signUpBurst\" is given twice")]
        [InlineData("""[1]""", "must be a JSON object")]
        public void ABadMemberIsNamed(string json, string message)
        {
            var e = Assert.Throws<InvalidDataException>(() => ServiceLimits.Parse(json, "limits.json"));
            Assert.StartsWith("limits.json: ", e.Message);
            Assert.Contains(message, e.Message);
        }
    }
}
