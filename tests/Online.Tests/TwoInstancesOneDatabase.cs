using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// Two processes of the built service program on one PostgreSQL database with one token key, each on a port of its
    /// own: they serve as one. Each is killed, by its id, when the test ends; one that cannot start ends on the
    /// database's own time-outs, and its start line never comes.
    /// </summary>
    public sealed class TwoInstancesOneDatabase : OnlineTest, IClassFixture<PostgresDatabase>
    {
        private const string AdminKey = "two-instances-admin-key";
        private readonly PostgresDatabase m_database;

        public TwoInstancesOneDatabase(PostgresDatabase database) => m_database = database;

        private sealed class Instance : IDisposable
        {
            private readonly Process m_process;

            public Instance(string database, string key)
            {
                var start = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Online.dll"), "--port", "0", "--database", database }) start.ArgumentList.Add(a);
                start.Environment[OnlineServiceOptions.TokenKeyVariable] = key;
                start.Environment[OnlineServiceOptions.AdminKeyVariable] = AdminKey;
                m_process = Process.Start(start)!;
                m_process.ErrorDataReceived += (_, _) => { };
                m_process.BeginErrorReadLine();
            }

            public int Id => m_process.Id;

            public HttpClient Http { get; private set; } = null!;

            /// <summary>Reads the start line for the address the instance listens on.</summary>
            public async Task StartedAsync()
            {
                while (await m_process.StandardOutput.ReadLineAsync() is { } line)
                {
                    const string mark = "listening on ";
                    int at = line.IndexOf(mark, StringComparison.Ordinal);
                    if (at < 0) continue;
                    Http = new HttpClient { BaseAddress = new Uri(line[(at + mark.Length)..].Split(' ')[0]) };
                    return;
                }
                throw new InvalidOperationException("The instance ended before it listened.");
            }

            public void Kill()
            {
                try
                {
                    if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
            }

            public void Dispose()
            {
                Kill();
                m_process.WaitForExit();
                Http?.Dispose();
                m_process.Dispose();
            }
        }

        [SkippableFact]
        public async Task TheyServeAsOne()
        {
            var url = m_database.Require();
            var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            using var a = new Instance(url, key);
            using var b = new Instance(url, key);
            await Task.WhenAll(a.StartedAsync(), b.StartedAsync());

            // A write through A is read through B, and B accepts A's token.
            var me = await SignIn(a.Http);
            Assert.Equal(HttpStatusCode.OK, (await Put(a.Http, $"/db/Users/{me.Uid}/Name", "\"from A\"", me.Token)).Status);
            Assert.Equal("\"from A\"", (await Get(b.Http, $"/db/Users/{me.Uid}/Name", me.Token)).Body);

            // 32 writers over both, each its own child of one record: no answered write is lost.
            var writes = await Task.WhenAll(Enumerable.Range(0, 32).Select(n =>
                Put(n % 2 == 0 ? a.Http : b.Http, $"/db/Users/{me.Uid}/c{n:D2}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), me.Token)));
            Assert.All(writes, w => Assert.Equal(HttpStatusCode.OK, w.Status));
            using (var record = JsonDocument.Parse((await Get(a.Http, $"/db/Users/{me.Uid}", me.Token)).Body))
                Assert.All(Enumerable.Range(0, 32), n => Assert.Equal(n, record.RootElement.GetProperty($"c{n:D2}").GetInt32()));

            // B refuses A's user a write to another user's record.
            var other = await SignIn(b.Http);
            Assert.Equal(HttpStatusCode.Forbidden, (await Put(b.Http, $"/db/Users/{other.Uid}/Name", "\"not mine\"", me.Token)).Status);

            // One address signing up at both at once makes one account.
            var signUps = await Task.WhenAll(new[] { a.Http, b.Http }.Select(http =>
                Post(http, "/auth/email/signup", """{"email":"both@example.com","password":"secret1"}""")));
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.Conflict }, signUps.Select(s => s.Status).OrderBy(s => s));
            Assert.Contains("email-exists", signUps.Single(s => s.Status == HttpStatusCode.Conflict).Body, StringComparison.Ordinal);

            // After a reset through A, B refuses the old tokens.
            using (var reset = new HttpRequestMessage(HttpMethod.Post, "/admin/reset"))
            {
                reset.Headers.Add("X-Admin-Key", AdminKey);
                using var done = await a.Http.SendAsync(reset);
                Assert.Equal(HttpStatusCode.OK, done.StatusCode);
            }
            // A token of the new generation is taken by B at once: it verifies, so B reads the generation again, and
            // from then on refuses every token of an older one.
            var fresh = await SignIn(a.Http);
            Assert.Equal(HttpStatusCode.OK, (await Get(b.Http, $"/db/Users/{fresh.Uid}/Name", fresh.Token)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Get(b.Http, $"/db/Users/{me.Uid}", me.Token)).Status);
        }

        [SkippableFact]
        public async Task OnePlayersWritesThroughBothHoldItsQuota()
        {
            var url = m_database.Require();
            var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            using var a = new Instance(url, key);
            using var b = new Instance(url, key);
            await Task.WhenAll(a.StartedAsync(), b.StartedAsync());

            // Eight records of one player, over both at once, each a fifth of the quota or so: four are kept. Each
            // instance has written before, so neither meets the burst cold; three players in turn.
            var blob = JsonSerializer.Serialize(new string('q', 900_000));
            for (int round = 0; round < 3; round++)
            {
                var me = await SignIn(a.Http);
                foreach (var http in new[] { a.Http, b.Http })
                    Assert.Equal(HttpStatusCode.OK, (await Put(http, $"/db/UsersRemote/{me.Uid}/Warm", "1", me.Token)).Status);
                var paths = new List<string> { $"Users/{me.Uid}/Blob", $"UsersRemote/{me.Uid}/Blob" };
                using (var leagues = JsonDocument.Parse((await Get(a.Http, $"/db/UserLeagues/{me.Uid}", me.Token)).Body))
                    foreach (var league in leagues.RootElement.EnumerateObject())
                    {
                        // Members keyed 0 to 19 read back as an array.
                        int entry = league.Value.GetProperty("Users").EnumerateArray().ToList().FindIndex(m => m.GetProperty("Id").GetString() == me.Uid);
                        paths.Add($"UserLeagues/{me.Uid}/{league.Name}/Users/{entry}/Blob");
                    }
                Assert.Equal(8, paths.Count);
                var writes = await Task.WhenAll(paths.Select((path, n) => Put(n % 2 == 0 ? a.Http : b.Http, "/db/" + path, blob, me.Token)));
                Assert.Equal(4, writes.Count(w => w.Status == HttpStatusCode.OK));
                Assert.All(writes.Where(w => w.Status != HttpStatusCode.OK), w => Assert.Contains("quota-exceeded", w.Body, StringComparison.Ordinal));
                int kept = 0;
                foreach (var path in paths)
                    if ((await Get(b.Http, "/db/" + path, me.Token)).Body != "null") kept++;
                Assert.Equal(4, kept);
            }
        }

        private static async Task<(string Uid, string Token)> SignIn(HttpClient http)
        {
            var (status, body) = await Post(http, "/auth/anonymous", "{}");
            Assert.Equal(HttpStatusCode.OK, status);
            using var doc = JsonDocument.Parse(body);
            return (doc.RootElement.GetProperty("uid").GetString()!, doc.RootElement.GetProperty("idToken").GetString()!);
        }

        private static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient http, string route, string body)
        {
            using var reply = await http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        private static async Task<(HttpStatusCode Status, string Body)> Put(HttpClient http, string route, string body, string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        private static async Task<(HttpStatusCode Status, string Body)> Get(HttpClient http, string route, string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, route);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request);
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }
    }
}
