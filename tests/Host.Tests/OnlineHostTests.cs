using System;
using System.IO;
using System.Threading.Tasks;
using Online;
using Stage;
using Stage.Online;
using Xunit;

namespace Host.Tests
{
    public sealed class OnlineHostTests : IDisposable
    {
        private readonly string m_data = global::Tests.Shared.TempFolders.Under("host-tests");

        [Fact]
        public async Task TheHostUsesTheOnlineServiceItIsGiven()
        {
            StageLog.ConsoleEnabled = false;
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(m_data, "service"), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
            });

            int code = Program.Main(new[] { "--frames", "3", "--fast", "--data", m_data, "--online", service.BaseUrl });

            Assert.Equal(0, code);
            Assert.Equal(service.BaseUrl, OnlineBackend.HttpUrl);
            var user = await HostedAuth.Default.SignInAnonymousAsync();
            Assert.Equal("Bronze", service.Core.Admin.Read($"UsersRemote/{user.UserId}/UserLeague")!.StringValue);
        }

        [Theory]
        [InlineData("--online")]
        [InlineData("--online", "ftp://example.invalid")]
        [InlineData("--online", "not an address")]
        public void BadOnlineAddressesAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        public void Dispose()
        {
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
