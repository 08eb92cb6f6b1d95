/*
 * Measures profile reads and writes through the online facade against bare HTTP requests to the
 * same local service. Setup starts the service, points the facade at it, signs in and stores the
 * record, then keeps the token and route that the bare requests need. Both sides therefore address
 * one user's record, and both write the same constant text, so its content stays the same
 * whichever benchmark runs. Cleanup stops the service before deleting the folder that holds its
 * data.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Online;
using Stage;
using Stage.Online;

namespace Bench.Stage
{
    /// <summary>
    /// A signed-in write and a read of a small profile through the facade over HTTP to the service on loopback (SQLite
    /// behind it), beside the same requests sent with a bare <see cref="HttpClient"/>: what the facade adds to the wire.
    /// </summary>
    [MemoryDiagnoser]
    public class OnlineHttpBench
    {
        private string m_folder = null!;
        private OnlineService m_service = null!;
        private HttpClient m_http = null!;
        private DbReference m_profile = null!;
        private string m_route = null!;
        private string m_token = null!;
        private const string Profile = "{\"Name\":\"Player\",\"Gold\":5400,\"Tickets\":35,\"ActiveKnife\":\"mallet\",\"Levels\":[\"1-1\",\"1-2\",\"1-3\"]}";

        [GlobalSetup]
        public void Setup()
        {
            StageLog.ConsoleEnabled = false;
            // Client and service data lie in separate subfolders of this one, so a single
            // recursive delete removes both.
            m_folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online-http", Guid.NewGuid().ToString("N"));
            AppInfo.PersistentDataPath = Path.Combine(m_folder, "client");
            AppInfo.ContentRoot = OnlineBench.FindContent();
            // Port 0 lets the system pick a free port, so the address is known only from BaseUrl
            // once the service has started.
            m_service = OnlineService.StartAsync(new OnlineServiceOptions
            {
                Port = 0, DataPath = Path.Combine(m_folder, "service"), ContentPath = AppInfo.ContentRoot,
            }).GetAwaiter().GetResult();
            OnlineBackend.UseHttp(m_service.BaseUrl);
            var user = HostedAuth.Default.SignInAnonymousAsync().GetAwaiter().GetResult();
            m_profile = HostedDatabase.For(OnlineBackend.Settings.DatabaseUrl).Child("Users/" + user.UserId);
            m_profile.WriteJsonAsync(Profile).GetAwaiter().GetResult();
            // Taken once after the sign-in and reused, so the bare requests do not pay for
            // fetching a token.
            m_token = HostedAuth.Default.IdTokenAsync(renew: false, default).GetAwaiter().GetResult()!;
            m_route = m_service.BaseUrl + "/db/Users/" + user.UserId;
            // One client serves all bare requests, which lets it keep its connection open between
            // operations.
            m_http = new HttpClient();
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            m_http.Dispose();
            TestResets.ResetAll();
            m_service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(m_folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        public string FacadeRead() => m_profile.ReadOnceAsync().GetAwaiter().GetResult().RawJson;

        [Benchmark]
        public void FacadeWrite() => m_profile.WriteJsonAsync(Profile).GetAwaiter().GetResult();

        [Benchmark]
        public string BareRead()
        {
            // A request message can be sent only once, so each operation builds its own.
            using var request = new HttpRequestMessage(HttpMethod.Get, m_route);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
            using var reply = m_http.Send(request);
            return reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        }

        [Benchmark]
        public void BareWrite()
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, m_route) { Content = new StringContent(Profile, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
            using var reply = m_http.Send(request);
            // Throws on a status outside 200 to 299, so a refused write ends the benchmark instead
            // of being timed as a success.
            reply.EnsureSuccessStatusCode();
        }
    }
}
