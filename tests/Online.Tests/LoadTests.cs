/*
 * Drives one in-process service with 200 concurrent clients and then checks what they left behind.
 * Each client signs in, finds its own league entry, writes its profile and that entry for five
 * rounds, and finally attempts one write to another user's profile. Unexpected statuses are queued
 * while the clients run and asserted once they have finished. The stored records are then read
 * through the service's admin, not over HTTP.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Online;
using Xunit;

namespace Online.Tests
{
    /// <summary>
    /// Many clients at once over loopback, bounded: what they write is theirs alone, and nothing else fails. They come
    /// from ten addresses, twenty each, as many as one address may make accounts at once.
    /// </summary>
    public sealed class LoadTests : OnlineTest
    {
        private const int Clients = 200;
        /// <summary>
        /// Used twice: as the number of clients the gate lets run together, and as the argument
        /// each bound client is made with.
        /// </summary>
        private const int InFlight = 32;
        private const int Rounds = 5;
        private const int Addresses = 10;

        private sealed record Outcome(string Uid, string Target, HttpStatusCode Cross);

        [Fact]
        public async Task TwoHundredClientsWriteOnlyTheirOwnRecords()
        {
            await using var service = await ServiceFixture.StartAsync(ServiceFixture.DatabaseFolder(DataDir));
            var clients = Enumerable.Range(0, Addresses).Select(i => BoundClient.From(IPAddress.Parse($"127.0.0.{10 + i}"), service.BaseUrl, InFlight)).ToArray();
            using var gate = new SemaphoreSlim(InFlight);
            var failures = new ConcurrentQueue<string>();
            var signedIn = new ConcurrentQueue<string>();

            async Task<(HttpStatusCode, string)> Send(HttpClient http, HttpMethod method, string route, string? body, string? token)
            {
                using var request = new HttpRequestMessage(method, route);
                if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var reply = await http.SendAsync(request);
                return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
            }

            // Queues a status other than 200 instead of throwing, so the other clients go on and
            // the assertion at the end can list the failures with their replies.
            async Task<string> Expect(HttpClient http, HttpMethod method, string route, string? body, string? token)
            {
                var (status, text) = await Send(http, method, route, body, token);
                if (status != HttpStatusCode.OK) failures.Enqueue($"{method} {route}: {(int)status} {text}");
                return text;
            }

            async Task<Outcome> Client(int n)
            {
                // Waits before the try, so the finally gives back only a place that was taken.
                await gate.WaitAsync();
                // Clients share the HTTP clients by remainder: client 37 uses index 7, which is
                // bound to 127.0.0.17.
                var http = clients[n % Addresses];
                try
                {
                    using var signIn = JsonDocument.Parse(await Expect(http, HttpMethod.Post, "/auth/anonymous", null, null));
                    var uid = signIn.RootElement.GetProperty("uid").GetString()!;
                    var token = signIn.RootElement.GetProperty("idToken").GetString()!;
                    signedIn.Enqueue(uid);
                    using var members = JsonDocument.Parse(await Expect(http, HttpMethod.Get, $"/db/UserLeagues/{uid}/Bronze/Users", null, token));
                    // The member's position in the array serves as its key in the PUT route below.
                    // Single throws unless exactly one member carries this uid.
                    int mine = members.RootElement.EnumerateArray().Select((m, i) => (m, i)).Single(p => p.m.GetProperty("Id").GetString() == uid).i;
                    for (int round = 1; round <= Rounds; round++)
                    {
                        await Expect(http, HttpMethod.Put, $"/db/Users/{uid}", $"{{\"Id\":\"{uid}\",\"Name\":\"Client {n}\",\"BestScore\":{round}}}", token);
                        await Expect(http, HttpMethod.Put, $"/db/UserLeagues/{uid}/Bronze/Users/{mine}",
                            $"{{\"Id\":\"{uid}\",\"Name\":\"Client {n}\",\"OffsetDirection\":0,\"Score\":{round * 10}}}", token);
                    }
                    // The queue enumerates in order of arrival, so this is the earliest other
                    // sign-in; the fixed name serves only a client that finds nobody else there
                    // yet.
                    var target = signedIn.FirstOrDefault(u => u != uid) ?? "someoneElse00000000";
                    // Goes through Send because a refusal is the wanted answer, which Expect would
                    // record as a failure.
                    var (cross, _) = await Send(http, HttpMethod.Put, $"/db/Users/{target}", $"{{\"Id\":\"{uid}\",\"BestScore\":-1}}", token);
                    return new Outcome(uid, target, cross);
                }
                finally
                {
                    gate.Release();
                }
            }

            var outcomes = await Task.WhenAll(Enumerable.Range(0, Clients).Select(n => Task.Run(() => Client(n))));

            foreach (var client in clients) client.Dispose();
            Assert.Empty(failures);
            Assert.All(outcomes, o => Assert.Equal(HttpStatusCode.Forbidden, o.Cross));
            var admin = service.Core.Admin;
            foreach (var o in outcomes)
            {
                var profile = admin.Read($"Users/{o.Uid}")!;
                // Rounds run from 1 to 5 in order, so the last one leaves BestScore 5 here and
                // Score 50 in the league entry below.
                Assert.Equal((o.Uid, (long)Rounds), (profile.Child("Id")!.StringValue, profile.Child("BestScore")!.IntegerValue));
                var league = admin.Read($"UserLeagues/{o.Uid}/Bronze/Users")!;
                var own = league.Children.Where(m => m.Value.Child("Id")!.StringValue == o.Uid).ToList();
                Assert.Equal(Rounds * 10L, Assert.Single(own).Value.Child("Score")!.IntegerValue);
                // The writes must replace the client's entry in place; one landing under a new key
                // would raise the count above 20.
                Assert.Equal(20, league.ChildCount);
            }
        }
    }
}
