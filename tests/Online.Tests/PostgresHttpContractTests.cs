/*
 * Runs the inherited contract tests over HTTP with the service on the class fixture's PostgreSQL
 * database. The tests share that database, so StartAsync resets it through the admin before the
 * facade is pointed at the service.
 */
using System;
using System.Threading.Tasks;
using Online;
using Service;
using Stage.Online;
using Xunit;

namespace Online.Tests
{
    /// <summary>The contract over HTTP with the service on PostgreSQL, each test from a reset database.</summary>
    public sealed class PostgresHttpContractTests : BackendContract, IClassFixture<PostgresDatabase>
    {
        private readonly PostgresDatabase m_database;
        private OnlineService? m_service;

        public PostgresHttpContractTests(PostgresDatabase database) => m_database = database;

        protected override async Task<ServiceCore> StartAsync()
        {
            // Comes first because it skips the test, or throws under CI, when there is no test
            // server; m_service is then still null, which StopAsync allows for.
            var url = m_database.Require();
            m_service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir), database: url);
            m_service.Core.Admin.Reset();
            OnlineBackend.UseHttp(m_service.BaseUrl, ServiceFixture.StandInSecret);
            return m_service.Core;
        }

        protected override async Task StopAsync()
        {
            if (m_service is not null) await m_service.DisposeAsync();
        }

        protected override ServiceCore Relaunch()
        {
            HostedAuth.ResetForTests();
            HostedDatabase.ResetForTests();
            return m_service!.Core;
        }
    }
}
