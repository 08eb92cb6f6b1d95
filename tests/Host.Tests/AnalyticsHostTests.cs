/*
 * Checks which analytics collector address HostOptions.Parse settles on and which ones it refuses.
 */
using System;
using Xunit;

namespace Host.Tests
{
    public class AnalyticsHostTests
    {
        /// <summary>
        /// The explicit option wins; without it, analytics/events is joined to the online service's
        /// address, and with neither the result is null.
        /// </summary>
        [Theory]
        [InlineData(new string[0], null)]
        [InlineData(new[] { "--online", "http://127.0.0.1:5100/" }, "http://127.0.0.1:5100/analytics/events")]
        [InlineData(new[] { "--online", "http://127.0.0.1:5100", "--analytics-collector", "https://collect.example/in" }, "https://collect.example/in")]
        public void TheCollectorIsTheOneNamedElseTheOnlineServiceS(string[] args, string? expected)
            => Assert.Equal(expected, HostOptions.Parse(args).CollectorUrl);

        /// <summary>
        /// Refused are a missing value, a scheme such as ftp, and a relative path.
        /// </summary>
        [Theory]
        [InlineData("--analytics-collector")]
        [InlineData("--analytics-collector", "ftp://x/")]
        [InlineData("--analytics-collector", "/relative")]
        public void ACollectorThatIsNotAnHttpAddressIsRefused(params string[] args)
            => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
    }
}
