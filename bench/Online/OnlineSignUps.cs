using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Bench.Stage;
using Online;

namespace Bench.Online
{
    /// <summary>
    /// A sign-up flood against newcomers: the service with the shipped limits behind a trusted proxy (loopback, the
    /// client named in <c>X-Forwarded-For</c>); 64 connections make anonymous accounts as fast as they are answered from
    /// 256 IPv6 /64s, while a newcomer from an address of its own (IPv4, or another IPv6 /48) asks for one account
    /// every <see cref="NewcomerEveryMs"/> ms. Two layouts of the flood, each for the given seconds on a fresh service:
    /// the 256 /64s of one /56, and each /64 in a /48 of its own. Prints the accounts each side made and was refused.
    /// Run with "online-signups [seconds]" (60 by default).
    /// </summary>
    public static class OnlineSignUps
    {
        private const int FloodConnections = 64;
        private const int FloodNetworks = 256;
        private const int NewcomerEveryMs = 2200;

        public static void Run(double seconds) => RunAsync(seconds).GetAwaiter().GetResult();

        private static async Task RunAsync(double seconds)
        {
            var folder = Path.Combine(Path.GetTempPath(), "ostrel-bench-online-signups", Guid.NewGuid().ToString("N"));
            var content = OnlineBench.FindContent();
            Console.WriteLine(FormattableString.Invariant(
                $"online-signups: {seconds:0} s a layout, {FloodConnections} flood connections over {FloodNetworks} /64s, a newcomer every {NewcomerEveryMs} ms, {Environment.ProcessorCount} cores"));
            try
            {
                var layouts = new (string Name, Func<int, string> Address)[]
                {
                    ("256 /64s of one /56", n => FormattableString.Invariant($"2001:db8:aa:{n:x}::{1 + n % 7:x}")),
                    ("256 /64s, a /48 each", n => FormattableString.Invariant($"2001:db8:{0x1000 + n:x}:1::{1 + n % 7:x}")),
                };
                for (int l = 0; l < layouts.Length; l++)
                {
                    await using var service = await OnlineService.StartAsync(new OnlineServiceOptions
                    {
                        Port = 0,
                        DataPath = Path.Combine(folder, l.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        ContentPath = content,
                        TrustedProxies = new[] { IPAddress.Loopback },
                    });
                    using var http = OnlineLoad.Client(service.BaseUrl);
                    var (flood, newcomers) = await Layout(http, layouts[l].Address, seconds);
                    Console.WriteLine(FormattableString.Invariant(
                        $"  {layouts[l].Name,-22} flood {flood.Made,5} made, {flood.Refused,6} refused   newcomers {newcomers.Made,3} made, {newcomers.Refused,3} refused"));
                }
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

        private sealed class Tally
        {
            public long Made;
            public long Refused;
        }

        private static async Task<(Tally Flood, Tally Newcomers)> Layout(HttpClient http, Func<int, string> floodAddress, double seconds)
        {
            var flood = new Tally();
            var newcomers = new Tally();
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var flooders = Enumerable.Range(0, FloodConnections).Select(c => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                    await SignUp(http, floodAddress((c + i * FloodConnections) % FloodNetworks), flood);
            })).ToArray();
            var watch = Stopwatch.StartNew();
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                // Each newcomer is a network of its own: IPv4 addresses and IPv6 /48s far from the flood's.
                var address = n % 2 == 0
                    ? FormattableString.Invariant($"198.51.{n / 256}.{1 + n % 256}")
                    : FormattableString.Invariant($"2001:db8:{0x8000 + n:x}::1");
                await SignUp(http, address, newcomers);
                var next = TimeSpan.FromMilliseconds((n + 1) * (double)NewcomerEveryMs) - watch.Elapsed;
                if (next > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(next, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
            }
            await Task.WhenAll(flooders);
            return (flood, newcomers);
        }

        private static async Task SignUp(HttpClient http, string client, Tally tally)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/anonymous") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            request.Headers.Add("X-Forwarded-For", client);
            using var reply = await http.SendAsync(request, CancellationToken.None);
            if (reply.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref tally.Made);
            else if (reply.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref tally.Refused);
            else throw new InvalidOperationException($"a sign-up from {client}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        }
    }
}
