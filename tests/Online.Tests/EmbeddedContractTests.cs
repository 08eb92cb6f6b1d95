using System.Threading.Tasks;
using Stage.Online;
using Service;

namespace Online.Tests
{
    /// <summary>The contract over the embedded backend, in the test's data folder.</summary>
    public sealed class EmbeddedContractTests : BackendContract
    {
        protected override Task<ServiceCore> StartAsync() => Task.FromResult(OnlineBackend.Embedded.Core);

        protected override ServiceCore Relaunch()
        {
            HostedAuth.ResetForTests();
            HostedDatabase.ResetForTests();
            OnlineBackend.Use(new EmbeddedBackend());
            return OnlineBackend.Embedded.Core;
        }
    }
}
