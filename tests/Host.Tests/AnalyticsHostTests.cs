using System;
using Xunit;

namespace Host.Tests
{
    public class AnalyticsHostTests
    {
        [Theory]
        [InlineData(new string[0], null)]
        [InlineData(new[] { "--online", "http://127.0.0.1:5100/" }, "http://127.0.0.1:5100/analytics/events")]
        [InlineData(new[] { "--online", "http://127.0.0.1:5100", "--analytics-collector", "https://collect.example/in" }, "https://collect.example/in")]
        public void The_collector_is_the_one_named_else_the_online_service_s(string[] args, string? expected)
            => Assert.Equal(expected, HostOptions.Parse(args).CollectorUrl);

        [Theory]
        [InlineData("--analytics-collector")]
        [InlineData("--analytics-collector", "ftp://x/")]
        [InlineData("--analytics-collector", "/relative")]
        public void A_collector_that_is_not_an_http_address_is_refused(params string[] args)
            => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
    }
}
