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
using Microsoft.Data.Sqlite;
using Online;
using Service;

namespace Bench.Online
{
    /// <summary>
    /// The many accounts' case without pauses, the victim's side of it: for each case a fresh service where that many
    /// accounts, writing from one address (127.0.8.1) or each from one of as many addresses (127.0.8.1 on), each hold
    /// 2 × (1 MiB − 16 KiB) in its own record whose copies are kept and write 1-byte values below it, one write after
    /// another; beside them a victim from an address of its own (127.0.9.1) writes its profile
    /// (<c>Users/&lt;uid&gt;/profile</c>, about 100 bytes, or a record of the size <c>--victim</c> gives) every half
    /// second. For the given seconds it counts the victim's writes that kept a copy, the accounts' writes a second, and
    /// the bytes of copies the instance kept in every 10 s (sampled every quarter second) against
    /// <c>serviceCopyBytesPerSecond</c>. Run with "online-copies [seconds] [accounts[@addresses]...] [--victim BYTES]"
    /// (30 s, 0 20 40 from one address by default); not a BenchmarkDotNet case, since it measures a sustained run.
    /// </summary>
    public static class OnlineCopies
    {
        private const int BlobLength = 1024 * 1024 - 16 * 1024;
        private static readonly TimeSpan s_victimEvery = TimeSpan.FromSeconds(0.5);
        private static readonly TimeSpan s_sampleEvery = TimeSpan.FromSeconds(0.25);
        private static readonly TimeSpan s_window = TimeSpan.FromSeconds(10);

        /// <summary>The size of a copy of an account's record: its JSON, two blobs and a digit.</summary>
        private static readonly long s_recordBytes = Encoding.UTF8.GetByteCount(
            "{\"blob00\":\"" + new string('h', BlobLength) + "\",\"blob01\":\"" + new string('h', BlobLength) + "\",\"t\":1}");

        public static void Run(string[] args)
        {
            var rest = args.ToList();
            int victim = rest.IndexOf("--victim");
            int victimBytes = 0;
            if (victim >= 0)
            {
                victimBytes = int.Parse(rest[victim + 1], CultureInfo.InvariantCulture);
                rest.RemoveRange(victim, 2);
            }
            double seconds = rest.Count > 0 ? double.Parse(rest[0], CultureInfo.InvariantCulture) : 30;
            var cases = (rest.Count > 1 ? rest.Skip(1) : new[] { "0", "20", "40" }).Select(c =>
            {
                var parts = c.Split('@');
                return (Accounts: int.Parse(parts[0], CultureInfo.InvariantCulture), Addresses: parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1);
            }).ToArray();
            Console.WriteLine(FormattableString.Invariant(
                $"online-copies: {seconds:0} s a case, accounts from 127.0.8.1 on, the victim from 127.0.9.1 every {s_victimEvery.TotalSeconds:0.0} s ({(victimBytes > 0 ? $"a record of {victimBytes} bytes" : "its profile")}), {Environment.ProcessorCount} cores"));
            foreach (var (accounts, addresses) in cases) RunAsync(accounts, addresses, victimBytes, seconds).GetAwaiter().GetResult();
        }

        private static async Task RunAsync(int accounts, int addresses, int victimBytes, double seconds)
        {
            var folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online-copies", Guid.NewGuid().ToString("N"));
            try
            {
                await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
                {
                    Port = 0,
                    DataPath = folder,
                    ContentPath = OnlineBench.FindContent(),
                });
                double setting = service.Core.Content.Limits.ServiceCopyBytesPerSecond;
                var blob = TreeValue.String(new string('h', BlobLength));
                var owners = Enumerable.Range(0, accounts).Select(_ =>
                {
                    var owner = service.Core.SignInAnonymous();
                    // Laid by the administrator, so that the set-up keeps no copy and spends none of the budget.
                    foreach (var name in new[] { "blob00", "blob01" }) service.Core.Admin.Write($"Users/{owner.Uid}/{name}", blob);
                    return owner;
                }).ToArray();
                var victim = service.Core.SignInAnonymous();
                var accountsHttp = Enumerable.Range(0, addresses)
                    .Select(a => global::Online.Tests.BoundClient.From(IPAddress.Parse($"127.0.8.{1 + a}"), service.BaseUrl, accounts / addresses + 8)).ToArray();
                using var victimHttp = global::Online.Tests.BoundClient.From(IPAddress.Parse("127.0.9.1"), service.BaseUrl, 2);
                // The victim's record: its profile, or a blob of the size asked for beside it, laid by the administrator;
                // its first write, whose copy holds what the sign-up made, comes before the count.
                if (victimBytes > 0) service.Core.Admin.Write($"Users/{victim.Uid}/blob", TreeValue.String(new string('v', victimBytes)));
                await Put(victimHttp, $"/db/Users/{victim.Uid}/profile", Profile(-1), victim.IdToken, "the victim");
                var database = Path.Combine(folder, SqliteStore.FileName);

                using var stop = new CancellationTokenSource();
                long writes = 0;
                var writers = owners.Select((owner, k) => Task.Run(async () =>
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        await Put(accountsHttp[k % addresses], $"/db/Users/{owner.Uid}/t", ((i + k) % 10).ToString(CultureInfo.InvariantCulture), owner.IdToken, "an account");
                        Interlocked.Increment(ref writes);
                    }
                })).ToArray();

                var watch = Stopwatch.StartNew();
                var samples = new List<(double At, long Copies, int Victim)> { (0, Copies(database), 0) };
                int victimWrites = 0, victimCopies = 0;
                var nextVictim = TimeSpan.Zero;
                var nextSample = s_sampleEvery;
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    var now = watch.Elapsed;
                    if (now >= nextVictim)
                    {
                        await Put(victimHttp, $"/db/Users/{victim.Uid}/profile", Profile(victimWrites), victim.IdToken, "the victim");
                        // A copy kept by this write holds the profile it replaced.
                        if (service.Core.Admin.Versions($"Users/{victim.Uid}") is [var newest, ..]
                            && newest.Value.Child("profile")?.Child("Round")?.IntegerValue == victimWrites - 1)
                            victimCopies++;
                        victimWrites++;
                        nextVictim += s_victimEvery;
                    }
                    if (now >= nextSample)
                    {
                        samples.Add((now.TotalSeconds, Copies(database), victimCopies));
                        nextSample += s_sampleEvery;
                    }
                    var wait = (nextVictim < nextSample ? nextVictim : nextSample) - watch.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                }
                double elapsed = watch.Elapsed.TotalSeconds;
                samples.Add((elapsed, Copies(database), victimCopies));
                stop.Cancel();
                await Task.WhenAll(writers);
                foreach (var http in accountsHttp) http.Dispose();

                // The accounts' copies (every copy the store numbered, less the victim's) and the victim's.
                double victimCopy = StoreRecords.VersionBytes(service.Core.Admin.Read($"Users/{victim.Uid}")!);
                double Bytes((double At, long Copies, int Victim) s) => (s.Copies - samples[0].Copies - s.Victim) * (double)s_recordBytes + s.Victim * victimCopy;
                double worst = 0;
                for (int i = 0, j = 0; i < samples.Count; i++)
                {
                    while (j + 1 < i && samples[i].At - samples[j + 1].At >= s_window.TotalSeconds) j++;
                    if (samples[i].At - samples[j].At < s_window.TotalSeconds) continue;
                    worst = Math.Max(worst, (Bytes(samples[i]) - Bytes(samples[j])) / (samples[i].At - samples[j].At));
                }
                double mean = Bytes(samples[^1]) / elapsed;
                Console.WriteLine(FormattableString.Invariant(
                    $"  {accounts,3} accounts on {addresses,2} addresses: the victim kept {victimCopies} copies of {victimWrites} writes; the accounts wrote {writes / elapsed,6:0}/s; the instance's copies {mean / setting:0.00} of its setting over the run, {worst / setting:0.00} in the worst 10 s"));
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

        private static string Profile(int round)
            => "{\"Name\":\"Player\",\"Gold\":5400,\"Tickets\":35,\"Skin\":\"mallet\",\"Levels\":[\"1-1\",\"1-2\"],\"Round\":" + round.ToString(CultureInfo.InvariantCulture) + "}";

        private static async Task Put(HttpClient http, string route, string body, string token, string who)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, route) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var reply = await http.SendAsync(request, CancellationToken.None);
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{who}'s write: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        }

        /// <summary>How many copies the store has numbered, dropped ones too.</summary>
        private static long Copies(string database)
        {
            using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT coalesce((SELECT seq FROM sqlite_sequence WHERE name = 'versions'), 0)";
            return (long)command.ExecuteScalar()!;
        }
    }
}
