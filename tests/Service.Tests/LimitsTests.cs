using System.IO;
using Service;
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

        [Theory]
        [InlineData("""{"userQuota":5}""", "\"userQuota\" is not a limit")]
        [InlineData("""{"signUpBurst":0}""", "\"signUpBurst\" must be a whole number above 0")]
        [InlineData("""{"analyticsBytesPerDevicePerDay":"8 MiB"}""", "\"analyticsBytesPerDevicePerDay\" must be a whole number above 0")]
        [InlineData("""{"signUpsPerAddressPerMinute":-1}""", "\"signUpsPerAddressPerMinute\" must be a number above 0")]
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
