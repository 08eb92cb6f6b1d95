/*
 * Runs the inherited contract tests against an in-process service on the test's own data folder;
 * StartAsync points the online facade at its address before handing back the core the tests
 * inspect.
 */
using System.Threading.Tasks;
using Online;
using Stage.Online;
using Service;

namespace Online.Tests
{
    /// <summary>The contract over HTTP, against a service started in-process for each test.</summary>
    public sealed class HttpContractTests : BackendContract
    {
        private OnlineService? m_service;

        protected override async Task<ServiceCore> StartAsync()
        {
            m_service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir));
            OnlineBackend.UseHttp(m_service.BaseUrl, ServiceFixture.StandInSecret);
            return m_service.Core;
        }

        protected override async Task StopAsync()
        {
            if (m_service is not null) await m_service.DisposeAsync();
        }

        protected override ServiceCore Relaunch()
        {
            // The service keeps running here, so the same core comes back.
            HostedAuth.ResetForTests();
            HostedDatabase.ResetForTests();
            return m_service!.Core;
        }
    }
}
