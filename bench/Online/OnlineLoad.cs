using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Bench.Stage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Online;
using Service;

namespace Bench.Online
{
    /// <summary>
    /// Small profile writes (<c>PUT /db/Users/&lt;uid&gt;/profile</c>, about 100 bytes) from 32 connections at once, in
    /// alternating one-second rounds over eight cases in one process: a bare endpoint writing the body as one SQLite row
    /// (WAL, synchronous NORMAL, serialised, <c>INSERT OR REPLACE</c>), the service fresh, the service where one user
    /// holds 16 × 1 MiB (past the quota) and keeps writing below it, two services where one user writes 1-byte values
    /// below a record whose replaced values are kept, 8 writes at a time (2 × 1 MiB under the default quota, and 16 MiB
    /// under a quota of 32 MiB), two where many accounts (16 and 32) of one address each write 1-byte values below their
    /// own 2 × 1 MiB, one write at a time each, beside a victim from another address writing its profile every half
    /// second, and the fresh service during an analytics flood. Prints each rate with the others' 99th percentile, the
    /// bytes of copies the accounts' services kept a second and the victim's copies, and the ratios the service is held
    /// to. Run with "online-load [rounds]" (8 by default); not a BenchmarkDotNet case, since it measures a sustained
    /// rate, not a call.
    /// </summary>
    public static class OnlineLoad
    {
        internal const int Connections = 32;
        private const int FloodConnections = 8;
        private const int FloodAddressesEach = 30;
        /// <summary>How many accounts write below records whose copies are kept, in the cases of many accounts.</summary>
        private static readonly int[] s_keptAccounts = { 16, 32 };

        private const string Profile = "{\"Name\":\"Player\",\"Gold\":5400,\"Tickets\":35,\"Skin\":\"mallet\",\"Levels\":[\"1-1\",\"1-2\"],\"Round\":0}";

        public static void Run(int rounds) => RunAsync(rounds).GetAwaiter().GetResult();

        private static async Task RunAsync(int rounds)
        {
            var folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online-load", Guid.NewGuid().ToString("N"));
            var content = OnlineBench.FindContent();
            try
            {
                await using var baseline = await Baseline.StartAsync(Path.Combine(folder, "baseline"));
                await using var fresh = await Start(Path.Combine(folder, "fresh"), content);
                await using var heavy = await Start(Path.Combine(folder, "heavy"), content);
                await using var kept = await Start(Path.Combine(folder, "kept"), content);
                await using var keptLarge = await Start(Path.Combine(folder, "kept-large"), WithQuota(content, Path.Combine(folder, "content-32"), 32L << 20));
                var freshUsers = Users(fresh);
                var heavyUsers = Users(heavy);
                var keptUsers = Users(kept);
                var keptLargeUsers = Users(keptLarge);
                var heavyOwner = heavy.Core.SignInAnonymous();
                var blob = TreeValue.String(new string('h', 1024 * 1024 - 64));
                for (int i = 0; i < 16; i++) heavy.Core.Admin.Write($"Users/{heavyOwner.Uid}/blob{i:D2}", blob);
                var keptOwner = Holding(kept, 2, blob);
                var keptLargeOwner = Holding(keptLarge, 16, blob);
                var many = new List<Accounts>();
                foreach (int accounts in s_keptAccounts)
                {
                    var service = await Start(Path.Combine(folder, $"accounts-{accounts}"), content);
                    many.Add(new Accounts(service, Enumerable.Range(0, accounts).Select(_ => Holding(service, 2, Accounts.Blob)).ToArray(), Users(service),
                        Client(service.BaseUrl), global::Online.Tests.BoundClient.From(IPAddress.Parse("127.0.8.1"), service.BaseUrl, accounts + 8),
                        global::Online.Tests.BoundClient.From(IPAddress.Parse("127.0.9.1"), service.BaseUrl, 2), Path.Combine(folder, $"accounts-{accounts}", SqliteStore.FileName)));
                }

                using var baseHttp = Client(baseline.BaseUrl);
                using var freshHttp = Client(fresh.BaseUrl);
                using var heavyHttp = Client(heavy.BaseUrl);
                using var keptHttp = Client(kept.BaseUrl);
                using var keptLargeHttp = Client(keptLarge.BaseUrl);
                var flooders = Enumerable.Range(0, FloodConnections)
                    .Select(c => Enumerable.Range(0, FloodAddressesEach)
                        .Select(a => global::Online.Tests.BoundClient.From(IPAddress.Parse($"127.0.{3 + c}.{1 + a}"), fresh.BaseUrl)).ToArray()).ToArray();

                var latencies = new Latencies[6 + many.Count];
                for (int c = 0; c < latencies.Length; c++) latencies[c] = new Latencies();
                var cases = new List<(string Name, Func<CancellationToken, Task<long>> Round)>
                {
                    ("baseline", stop => Writers(_ => baseHttp, n => $"/base/{n}", null, stop, latencies[0])),
                    ("fresh", stop => Writers(_ => freshHttp, n => $"/db/Users/{freshUsers[n].Uid}/profile", n => freshUsers[n].IdToken, stop, latencies[1])),
                    ("one user of 16 MiB", stop => WithHeavyWriter(heavyHttp, heavyOwner, stop,
                        Writers(_ => heavyHttp, n => $"/db/Users/{heavyUsers[n].Uid}/profile", n => heavyUsers[n].IdToken, stop, latencies[2]))),
                    ("kept 2 x 1 MiB", stop => WithKeptWriters(keptHttp, keptOwner, 0, stop,
                        Writers(_ => keptHttp, n => $"/db/Users/{keptUsers[n].Uid}/profile", n => keptUsers[n].IdToken, stop, latencies[3]))),
                    ("kept 16 MiB of 32", stop => WithKeptWriters(keptLargeHttp, keptLargeOwner, 1, stop,
                        Writers(_ => keptLargeHttp, n => $"/db/Users/{keptLargeUsers[n].Uid}/profile", n => keptLargeUsers[n].IdToken, stop, latencies[4]))),
                    ("analytics flood", stop => WithFlood(flooders, stop,
                        Writers(_ => freshHttp, n => $"/db/Users/{freshUsers[n].Uid}/profile", n => freshUsers[n].IdToken, stop, latencies[5]))),
                };
                for (int m = 0; m < many.Count; m++)
                {
                    var a = many[m];
                    var l = latencies[6 + m];
                    cases.Add(($"kept by {a.Owners.Length} accounts", stop => a.Round(stop,
                        Writers(_ => a.Http, n => $"/db/Users/{a.Users[n].Uid}/profile", n => a.Users[n].IdToken, stop, l))));
                }
                var rates = await Rates(cases, rounds, latencies);
                Console.WriteLine($"online-load: {rounds} rounds of 1 s per case, {Connections} connections, {Environment.ProcessorCount} cores");
                for (int c = 0; c < cases.Count; c++)
                    Console.WriteLine(FormattableString.Invariant($"  {cases[c].Name,-22} {rates[c],9:0} writes/s   p99 {latencies[c].Percentile(0.99) * 1000,7:0.0} ms"));
                Report("service / baseline", rates[1] / rates[0], 0.5);
                Report("one user of 16 MiB / fresh", rates[2] / rates[1], 0.5);
                Report("kept 2 x 1 MiB / fresh", rates[3] / rates[1], 0.5);
                Report("kept 16 MiB of 32 / fresh", rates[4] / rates[1], 0.5);
                Report("analytics flood / fresh", rates[5] / rates[1], 0.8);
                for (int m = 0; m < many.Count; m++) Report($"kept by {many[m].Owners.Length} accounts / fresh", rates[6 + m] / rates[1], 0.5);
                Console.WriteLine(FormattableString.Invariant(
                    $"  the kept records' own writes: {s_keptWrites[0]} and {s_keptWrites[1]} answered, {kept.Core.Admin.Versions($"Users/{keptOwner.Uid}").Count} and {keptLarge.Core.Admin.Versions($"Users/{keptLargeOwner.Uid}").Count} copies held at the end"));
                Console.WriteLine(FormattableString.Invariant($"  the flood's bodies, warm-up round too: {s_floodReplies[2]} kept, {s_floodReplies[4]} refused (4xx), {s_floodReplies[5]} busy (5xx)"));
                foreach (var a in many)
                {
                    Console.WriteLine(FormattableString.Invariant(
                        $"  {a.Owners.Length} accounts: {a.Writes} of their own writes answered, {a.CopiedBytes / (1024.0 * 1024) / a.Seconds:0.0} MiB of copies kept a second; the victim kept {a.VictimCopies} copies of {a.VictimWrites} writes"));
                    await a.DisposeAsync();
                }
                foreach (var clients in flooders)
                    foreach (var client in clients) client.Dispose();
            }
            finally
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        /// <summary>
        /// The cases' rates, each run for a second in turn, <paramref name="rounds"/> times after a warm-up round: the
        /// writes answered per second of each.
        /// </summary>
        internal static async Task<double[]> Rates(IReadOnlyList<(string Name, Func<CancellationToken, Task<long>> Round)> cases, int rounds,
            IReadOnlyList<Latencies>? latencies = null)
        {
            var totals = new long[cases.Count];
            var times = new double[cases.Count];
            for (int round = -1; round < rounds; round++)
            {
                for (int c = 0; c < cases.Count; c++)
                {
                    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    var watch = Stopwatch.StartNew();
                    long done = await cases[c].Round(stop.Token);
                    // The warm-up round's times are not counted.
                    if (round < 0)
                    {
                        latencies?[c].Clear();
                        continue;
                    }
                    totals[c] += done;
                    times[c] += watch.Elapsed.TotalSeconds;
                }
            }
            return totals.Select((t, i) => t / times[i]).ToArray();
        }

        private static void Report(string what, double ratio, double bound)
            => Console.WriteLine(FormattableString.Invariant($"  {what,-28} {ratio,6:0.00}  (at least {bound:0.0}: {(ratio >= bound ? "met" : "NOT MET")})"));

        private static Task<OnlineService> Start(string folder, string content) => OnlineService.StartAsync(new OnlineServiceOptions
        {
            Port = 0,
            DataPath = folder,
            ContentPath = content,
        });

        /// <summary>A content folder like <paramref name="content"/> but for the limits: one user may hold <paramref name="quota"/> bytes.</summary>
        private static string WithQuota(string content, string folder, long quota)
        {
            foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(content, file);
                if (!relative.StartsWith("online", StringComparison.Ordinal) && !relative.StartsWith("system", StringComparison.Ordinal)) continue;
                var target = Path.Combine(folder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var limits = Path.Combine(folder, "online", ServiceLimits.FileName);
            var text = File.ReadAllText(limits);
            File.WriteAllText(limits, System.Text.RegularExpressions.Regex.Replace(text, "\"userQuotaBytes\"\\s*:\\s*\\d+",
                FormattableString.Invariant($"\"userQuotaBytes\": {quota}")));
            if (ServiceContent.Load(Path.Combine(folder, "online")).Limits.UserQuotaBytes != quota)
                throw new InvalidOperationException($"{limits}: the quota could not be set.");
            return folder;
        }

        /// <summary>A user who writes <paramref name="blobs"/> of <paramref name="blob"/> below its own record, one write each.</summary>
        private static SignInResult Holding(OnlineService service, int blobs, TreeValue blob)
        {
            var owner = service.Core.SignInAnonymous();
            var caller = ServiceCaller.User(owner.Uid, isAnonymous: true);
            for (int i = 0; i < blobs; i++) service.Core.Write(caller, $"Users/{owner.Uid}/blob{i:D2}", blob);
            return owner;
        }

        internal static SignInResult[] Users(OnlineService service) => Enumerable.Range(0, Connections).Select(_ => service.Core.SignInAnonymous()).ToArray();

        internal static HttpClient Client(string baseUrl)
            => new(new SocketsHttpHandler { MaxConnectionsPerServer = Connections + 16 }) { BaseAddress = new Uri(baseUrl) };

        /// <summary>32 writers, each its own user (writer n through <paramref name="http"/>(n)), until <paramref name="stop"/>: how many writes were answered 200.</summary>
        internal static async Task<long> Writers(Func<int, HttpClient> http, Func<int, string> route, Func<int, string>? token, CancellationToken stop,
            Latencies? latencies = null)
        {
            long done = 0;
            await Task.WhenAll(Enumerable.Range(0, Connections).Select(n => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    long started = Stopwatch.GetTimestamp();
                    using var request = new HttpRequestMessage(HttpMethod.Put, route(n)) { Content = new StringContent(Profile, Encoding.UTF8, "application/json") };
                    if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token(n));
                    using var reply = await http(n).SendAsync(request, CancellationToken.None);
                    if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{route(n)}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
                    latencies?.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
                    Interlocked.Increment(ref done);
                }
            })));
            return done;
        }

        /// <summary>Answer times in steps of 0.1 ms up to 10 s (longer ones in the last step), thread-safe.</summary>
        internal sealed class Latencies
        {
            private readonly long[] m_counts = new long[100_001];

            public void Add(double seconds) => Interlocked.Increment(ref m_counts[Math.Clamp((int)(seconds * 10_000), 0, m_counts.Length - 1)]);

            public void Clear() => Array.Clear(m_counts);

            /// <summary>The time that <paramref name="share"/> of the answers took at most, in seconds.</summary>
            public double Percentile(double share)
            {
                long total = m_counts.Sum();
                long seen = 0;
                for (int i = 0; i < m_counts.Length; i++)
                {
                    seen += m_counts[i];
                    if (seen >= share * total) return (i + 1) / 10_000.0;
                }
                return 0;
            }
        }

        private static readonly long[] s_keptWrites = new long[2];

        /// <summary>
        /// The owner of a kept record writes 1-byte values below it, 8 writes at a time, each changing the record, while
        /// the others write.
        /// </summary>
        private static async Task<long> WithKeptWriters(HttpClient http, SignInResult owner, int slot, CancellationToken stop, Task<long> others)
        {
            var writers = Enumerable.Range(0, 8).Select(k => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/Users/{owner.Uid}/t{k}")
                    {
                        Content = new StringContent(((i + k) % 10).ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.IdToken);
                    using var reply = await http.SendAsync(request, CancellationToken.None);
                    if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the kept record's writer: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
                    Interlocked.Increment(ref s_keptWrites[slot]);
                }
            })).ToArray();
            long done = await others;
            await Task.WhenAll(writers);
            return done;
        }

        /// <summary>
        /// A service where each of many accounts holds 2 × 1 MiB (16 KiB less each, so that a copy fits beside the record
        /// and the new user's 32 KB of leagues in the quota) and writes 1-byte values below it from one address, one write
        /// at a time, each changing its record, while the others write and a victim from another address writes its
        /// profile every half second; it counts the bytes of the copies kept meanwhile, and the victim's copies.
        /// </summary>
        private sealed class Accounts : IAsyncDisposable
        {
            public static readonly TreeValue Blob = TreeValue.String(new string('h', BlobLength));

            private const int BlobLength = 1024 * 1024 - 16 * 1024;

            /// <summary>The size of a copy of an account's record: its JSON, two blobs and a digit.</summary>
            private static readonly long s_recordBytes = Encoding.UTF8.GetByteCount(
                "{\"blob00\":\"" + new string('h', BlobLength) + "\",\"blob01\":\"" + new string('h', BlobLength) + "\",\"t\":1}");

            private static readonly TimeSpan s_victimEvery = TimeSpan.FromSeconds(0.5);

            private readonly OnlineService m_service;
            private readonly HttpClient m_accountsHttp;
            private readonly HttpClient m_victimHttp;
            private readonly SignInResult m_victim;
            private readonly string m_database;
            private long m_writes;

            public Accounts(OnlineService service, SignInResult[] owners, SignInResult[] users, HttpClient http, HttpClient accountsHttp, HttpClient victimHttp,
                string database)
            {
                m_service = service;
                Owners = owners;
                Users = users;
                Http = http;
                m_accountsHttp = accountsHttp;
                m_victimHttp = victimHttp;
                m_victim = service.Core.SignInAnonymous();
                m_database = database;
            }

            public SignInResult[] Owners { get; }

            public SignInResult[] Users { get; }

            public HttpClient Http { get; }

            public long Writes => Interlocked.Read(ref m_writes);

            public long CopiedBytes { get; private set; }

            public double Seconds { get; private set; }

            public int VictimWrites { get; private set; }

            public int VictimCopies { get; private set; }

            public async Task<long> Round(CancellationToken stop, Task<long> others)
            {
                long before = Copies();
                int victimBefore = VictimCopies;
                var watch = Stopwatch.StartNew();
                var writers = Owners.Select((owner, k) => Task.Run(async () =>
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/Users/{owner.Uid}/t")
                        {
                            Content = new StringContent(((i + k) % 10).ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                        };
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.IdToken);
                        using var reply = await m_accountsHttp.SendAsync(request, CancellationToken.None);
                        if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"an account's writer: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
                        Interlocked.Increment(ref m_writes);
                    }
                })).ToArray();
                var victim = Victim(stop);
                long done = await others;
                await Task.WhenAll(writers);
                await victim;
                Seconds += watch.Elapsed.TotalSeconds;
                // Every copy but the victim's is an account's.
                CopiedBytes += (Copies() - before - (VictimCopies - victimBefore)) * s_recordBytes;
                return done;
            }

            /// <summary>The victim writes its profile every half second until <paramref name="stop"/>, counting the writes that kept a copy.</summary>
            private async Task Victim(CancellationToken stop)
            {
                var path = $"Users/{m_victim.Uid}";
                for (var next = Stopwatch.StartNew(); !stop.IsCancellationRequested; )
                {
                    int round = VictimWrites;
                    using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/{path}/profile")
                    {
                        Content = new StringContent(Profile.Replace("\"Round\":0", FormattableString.Invariant($"\"Round\":{round}"), StringComparison.Ordinal), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_victim.IdToken);
                    using var reply = await m_victimHttp.SendAsync(request, CancellationToken.None);
                    if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the victim's write: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
                    VictimWrites++;
                    // A copy kept by this write holds the profile it replaced.
                    if (m_service.Core.Admin.Versions(path) is [var newest, ..] && newest.Value.Child("profile")?.Child("Round")?.IntegerValue == round - 1) VictimCopies++;
                    var wait = s_victimEvery * VictimWrites - next.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.WhenAny(Task.Delay(wait, stop));
                }
            }

            /// <summary>How many copies were kept so far, dropped ones too: the copies' ids.</summary>
            private long Copies()
            {
                using var connection = new SqliteConnection($"Data Source={m_database};Mode=ReadOnly;Pooling=False");
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT coalesce((SELECT seq FROM sqlite_sequence WHERE name = 'versions'), 0)";
                return (long)command.ExecuteScalar()!;
            }

            public async ValueTask DisposeAsync()
            {
                Http.Dispose();
                m_accountsHttp.Dispose();
                m_victimHttp.Dispose();
                await m_service.DisposeAsync();
            }
        }

        /// <summary>The heavy user writes a few bytes below its 16 MiB, over and over, while the others write.</summary>
        private static async Task<long> WithHeavyWriter(HttpClient http, SignInResult owner, CancellationToken stop, Task<long> others)
        {
            var heavy = Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/Users/{owner.Uid}/tiny")
                    {
                        Content = new StringContent(i.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"),
                    };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", owner.IdToken);
                    using var reply = await http.SendAsync(request, CancellationToken.None);
                }
            });
            long done = await others;
            await heavy;
            return done;
        }

        // The flood's answers by hundreds of status.
        private static readonly long[] s_floodReplies = new long[6];

        /// <summary>Analytics bodies of 256 KiB posted as fast as they are taken, each from another address and device.</summary>

        private static async Task<long> WithFlood(HttpClient[][] flooders, CancellationToken stop, Task<long> others)
        {
            var flood = flooders.Select((clients, c) => Task.Run(async () =>
            {
                var pad = new string('p', 900);
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    var device = Guid.NewGuid().ToString("N");
                    var b = new StringBuilder(256 * 1024);
                    for (int seq = 0; b.Length < 255 * 1024; seq++)
                        b.Append("{\"device\":\"").Append(device).Append("\",\"run\":\"r\",\"seq\":").Append(seq).Append(",\"pad\":\"").Append(pad).Append("\"}\n");
                    using var body = new StringContent(b.ToString(), Encoding.UTF8, "application/x-ndjson");
                    using var reply = await clients[i % clients.Length].PostAsync("/analytics/events", body, CancellationToken.None);
                    System.Threading.Interlocked.Increment(ref s_floodReplies[(int)reply.StatusCode / 100]);
                }
            })).ToArray();
            long done = await others;
            await Task.WhenAll(flood);
            return done;
        }

        /// <summary>The bare endpoint: the body as one row, on one kept connection, one write at a time.</summary>
        private sealed class Baseline : IAsyncDisposable
        {
            private readonly WebApplication m_app;
            private readonly SqliteConnection m_connection;

            private Baseline(WebApplication app, SqliteConnection connection, string baseUrl)
            {
                m_app = app;
                m_connection = connection;
                BaseUrl = baseUrl;
            }

            public string BaseUrl { get; }

            public static async Task<Baseline> StartAsync(string folder)
            {
                Directory.CreateDirectory(folder);
                var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "baseline.db")};Pooling=False");
                connection.Open();
                using (var setup = connection.CreateCommand())
                {
                    setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; CREATE TABLE rows (id TEXT PRIMARY KEY, body TEXT NOT NULL);";
                    setup.ExecuteNonQuery();
                }
                var insert = connection.CreateCommand();
                insert.CommandText = "INSERT OR REPLACE INTO rows (id, body) VALUES ($i, $b)";
                var id = insert.Parameters.Add("$i", SqliteType.Text);
                var text = insert.Parameters.Add("$b", SqliteType.Text);
                var gate = new object();
                var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
                builder.Logging.ClearProviders();
                builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
                var app = builder.Build();
                app.MapPut("/base/{key}", async (HttpContext context, string key) =>
                {
                    using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    lock (gate)
                    {
                        id.Value = key;
                        text.Value = body;
                        insert.ExecuteNonQuery();
                    }
                    context.Response.ContentType = "application/json; charset=utf-8";
                    await context.Response.WriteAsync("{}");
                });
                await app.StartAsync();
                var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                return new Baseline(app, connection, address.Replace("localhost", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/'));
            }

            public async ValueTask DisposeAsync()
            {
                await m_app.StopAsync();
                await m_app.DisposeAsync();
                m_connection.Dispose();
            }
        }
    }
}
