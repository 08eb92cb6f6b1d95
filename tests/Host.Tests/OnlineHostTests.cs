/*
 * Runs the host's own Main inside the test process, over a real online service started for the
 * test, and checks what the run leaves behind. The host's online backend is process-wide state:
 * each test that runs Main starts its service first, runs a few frames, then questions the backend
 * Main set up and the service's stored records. Because that state outlives Main, Dispose has to
 * end the background work and reset it before another test runs.
 */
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

            // Port 0 let the system pick a free port, so the address to pass is known only from
            // the running service.
            int code = Program.Main(new[] { "--frames", "3", "--fast", "--no-input", "--data", m_data, "--online", service.BaseUrl });

            Assert.Equal(0, code);
            Assert.Equal(service.BaseUrl, OnlineBackend.HttpUrl);
            var user = await HostedAuth.Default.SignInAnonymousAsync();
            // The record is read from this service's own store under the id just signed in, so a
            // sign-in answered elsewhere could not pass.
            Assert.Equal("Bronze", service.Core.Admin.Read($"UsersRemote/{user.UserId}/UserLeague")!.StringValue);
        }

        /// <summary>
        /// Against a service with its stand-in sign-ins on, the host sends their secret from its environment: the social
        /// network's login works with it, and without it is refused, a failed login rather than an error.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public async Task TheHostSendsTheStandInSecretFromItsEnvironment(bool given)
        {
            StageLog.ConsoleEnabled = false;
            const string secret = "host-test-stand-in-secret";
            await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(m_data, "service"), ContentPath = AppInfo.ContentRoot, ShutdownTimeout = TimeSpan.FromSeconds(1),
                StandIns = true, StandInSecret = secret,
            });
            var before = Environment.GetEnvironmentVariable(OnlineBackend.StandInSecretVariable);
            // A null value removes the variable, which covers a machine where it is already set.
            // The change is process-wide, so the finally block puts the old value back even when
            // the run fails.
            Environment.SetEnvironmentVariable(OnlineBackend.StandInSecretVariable, given ? secret : null);
            try
            {
                Assert.Equal(0, Program.Main(new[] { "--frames", "3", "--fast", "--no-input", "--data", m_data, "--online", service.BaseUrl }));
            }
            finally
            {
                Environment.SetEnvironmentVariable(OnlineBackend.StandInSecretVariable, before);
            }
            // The variable is already restored here, so the login rests on what the host took
            // during its run. The task is awaited in the branches, as one expects it to throw.
            var login = OnlineBackend.Current.SocialLoginAsync("ana", new[] { "email" }, default);
            if (given)
            {
                Assert.False(string.IsNullOrEmpty((await login).AccessToken));
            }
            else
            {
                var refused = await Assert.ThrowsAsync<Service.ServiceException>(() => login);
                Assert.Equal(Service.ServiceErrors.InvalidCredential, refused.Code);
            }
        }

        [Theory]
        [InlineData("--online")]
        [InlineData("--online", "ftp://example.invalid")]
        [InlineData("--online", "not an address")]
        public void BadOnlineAddressesAreRefused(params string[] args) => Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));

        public void Dispose()
        {
            // Work still running could write into the folder, so it is waited for before the
            // delete.
            InProcessRuns.End();
            if (Directory.Exists(m_data)) Directory.Delete(m_data, true);
        }
    }
}
