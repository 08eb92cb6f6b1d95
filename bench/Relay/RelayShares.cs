using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Net;
using System.Text.RegularExpressions;
using System.Threading;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// The server's shares against a few addresses that hold its budget or its slots, with the relay program in a
    /// process of its own (default caps: 32 connections an address, 4 MiB a room, a budget of 256 MiB), bare clients
    /// bound to loopback addresses of their own. Three cases, each on a fresh program:
    /// <list type="bullet">
    /// <item>"hoarders": a real room of two (a master and a player behind a slow link, 64 KiB a second inbound); 72
    /// hoarders from three addresses (24 each) each make a room and fill it with room objects of 60 KB and cached events,
    /// 16 a second, until refused. Then the master sends the slow player 20 reliable events of 16 KB, the hoarders push
    /// on (one whose room was taken makes it again), 18 new players each from an address of its own ask for rooms over
    /// 10 s, and one more joins the real room.</item>
    /// <item>"companions": the same, but 72 masters from three addresses (32, 32, 8), each room joined before it fills by
    /// a companion of one of three other addresses (30, 30, 12) that holds nothing, and 36 new players over 20 s.</item>
    /// <item>"crowd": a cap of 256 users; 288 idle connections from nine addresses (32 each), then ten new players from
    /// ten other addresses, one a second.</item>
    /// </list>
    /// Prints the joins let in and refused, the drops by whom (hoarders, companions, players, the crowd), the rooms the
    /// server took back, what the slow player heard, and the program's resident memory idle, full and at its peak. Run
    /// with "relay-shares [--case NAME]... [--relay PATH] [-- relay options...]" (PATH: another build of the program,
    /// for a figure before a change); not a BenchmarkDotNet case.
    /// </summary>
    public static partial class RelayShares
    {
        private const int RoomObjects = 64;
        private const int CachedEvents = 8;
        private const int SlowEvents = 20;
        private const int SlowBytesPerSecond = 64 * 1024;

        private static readonly string[] s_cases = { "hoarders", "companions", "crowd" };

        public static void Run(string[] args)
        {
            string relay = RelayProgram.Beside;
            var extra = new List<string>();
            var cases = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--")
                {
                    extra.AddRange(args.Skip(i + 1));
                    break;
                }
                if (args[i] == "--relay" && i + 1 < args.Length) relay = args[++i];
                else if (args[i] == "--case" && i + 1 < args.Length && s_cases.Contains(args[i + 1])) cases.Add(args[++i]);
                else throw new ArgumentException($"relay-shares takes --case {string.Join('|', s_cases)}, --relay PATH and -- relay options, not '{args[i]}'");
            }
            foreach (var name in cases.Count > 0 ? cases : s_cases.ToList())
            {
                var options = new List<string> { "--port", "0" };
                if (name == "crowd") options.AddRange(new[] { "--max-users", "256" });
                options.AddRange(extra);
                using var server = new RelayProgram(relay, options);
                Console.WriteLine($"relay shares, {name}: relay {relay} {string.Join(' ', options)}");
                var run = new Measure(server, name);
                if (name == "crowd") run.Crowd();
                else if (name == "companions") run.Hoard(new[] { 32, 32, 8 }, new[] { 30, 30, 12 }, 36, 20);
                else run.Hoard(new[] { 24, 24, 24 }, Array.Empty<int>(), 18, 10);
                run.Dispose();
                var lines = server.Lines();
                Console.WriteLine($"relay shares, {name}: {lines.Count} server log lines; {Count(lines, "dropped", "budget")} connections dropped for the budget, "
                    + $"{Count(lines, "dropped", "cap of")} for the cap of users, {Count(lines, "took back")} rooms and things taken back");
                foreach (var line in lines.Take(6)) Console.WriteLine("  " + (line.Length > 300 ? line[..300] + " ..." : line));
            }
        }

        /// <summary>What the server's lines count of one kind: a burst is one line a second with its count ("dropped 50 more connections ...").</summary>
        private static int Count(List<string> lines, string verb, string about = "")
            => lines.Where(l => l.StartsWith($"relay: {verb} ", StringComparison.Ordinal) && l.Contains(about, StringComparison.Ordinal))
                .Sum(l => Regex.Match(l, $@"^relay: {verb} (\d+) more ") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1);

        /// <summary>One case's clients, its clock and its samples of the program's memory.</summary>
        private sealed class Measure : IDisposable
        {
            private readonly RelayProgram m_server;
            private readonly string m_name;
            private readonly Stopwatch m_clock = Stopwatch.StartNew();
            private readonly List<BoundClient> m_all = new();
            private double m_peak;
            private double m_idle;

            public Measure(RelayProgram server, string name)
            {
                m_server = server;
                m_name = name;
                Poll(2);
                m_idle = server.Memory().Resident;
            }

            private void Say(string line) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay shares, {m_name}: {line}"));

            /// <summary>Polls every client for <paramref name="seconds"/>, or until <paramref name="until"/>; the memory five times a second.</summary>
            private void Poll(double seconds, Func<bool>? until = null)
            {
                double end = m_clock.Elapsed.TotalSeconds + seconds;
                double nextSample = 0;
                do
                {
                    foreach (var c in m_all) c.Poll();
                    double t = m_clock.Elapsed.TotalSeconds;
                    if (t >= nextSample)
                    {
                        m_peak = Math.Max(m_peak, m_server.Memory().Resident);
                        nextSample = t + 0.2;
                    }
                    if (until is not null && until()) return;
                    Thread.Sleep(1);
                }
                while (m_clock.Elapsed.TotalSeconds < end);
            }

            private BoundClient Client(string address, int inboundRate = 0)
            {
                var c = new BoundClient(IPAddress.Parse(address), m_server.Port, inboundRate);
                m_all.Add(c);
                return c;
            }

            private List<BoundClient> Clients(string prefix, int[] counts)
            {
                var clients = new List<BoundClient>();
                for (int a = 0; a < counts.Length; a++)
                    for (int i = 0; i < counts[a]; i++) clients.Add(Client($"{prefix}{a + 1}"));
                return clients;
            }

            /// <summary>
            /// A real room, then hoarders from the addresses of <paramref name="hoarding"/> (so many from each), each room
            /// joined by a companion of the addresses of <paramref name="companions"/> before it fills; then the slow
            /// player's events, <paramref name="newPlayers"/> new players over <paramref name="overSeconds"/> and a third
            /// player for the real room, the hoarders pushing on.
            /// </summary>
            public void Hoard(int[] hoarding, int[] companions, int newPlayers, double overSeconds)
            {
                var master = Client("127.0.1.1");
                var slow = Client("127.0.1.2", SlowBytesPerSecond);
                Poll(10, () => master.Welcomed && slow.Welcomed);
                master.Send(Wire.JoinOrCreate("real", 4));
                Poll(5, () => master.Joined);
                slow.Send(Wire.JoinOrCreate("real", 4));
                Poll(5, () => slow.Joined);
                if (!master.Joined || !slow.Joined) throw new InvalidOperationException("the real room's players did not join");

                var hoarders = Clients("127.0.0.", hoarding);
                var others = Clients("127.0.6.", companions);
                Poll(10, () => hoarders.Concat(others).All(h => h.Welcomed || h.Lost));
                string RoomOf(int i) => "hoard" + i.ToString(CultureInfo.InvariantCulture);
                for (int i = 0; i < hoarders.Count; i++) hoarders[i].Send(Wire.JoinOrCreate(RoomOf(i), 4));
                Poll(10, () => hoarders.All(h => h.Joined || h.JoinCode != 0 || h.Lost));
                for (int i = 0; i < others.Count && i < hoarders.Count; i++) others[i].Send(Wire.JoinOrCreate(RoomOf(i), 4));
                Poll(10, () => others.All(c => c.Joined || c.JoinCode != 0 || c.Lost));
                var big = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
                var made = new int[hoarders.Count];
                double next = 0;
                // 16 a second each (under the 1 MiB a second a connection may send); refused, or every one sent, a hoarder
                // stops, unless it pushes on: then it sends room objects of ids not live (a live one's is refused) for ever,
                // and makes its room again once the server took it.
                bool Fill(double t, bool pushOn)
                {
                    bool any = false;
                    if (t < next) return true;
                    next = t + 1.0 / 16;
                    for (int i = 0; i < hoarders.Count; i++)
                    {
                        var h = hoarders[i];
                        if (h.Lost) continue;
                        if (!h.Joined)
                        {
                            if (pushOn && !h.Asked) h.Send(Wire.JoinOrCreate(RoomOf(i), 4));
                            continue;
                        }
                        if (!pushOn && (h.Refusals > 0 || made[i] >= RoomObjects + CachedEvents)) continue;
                        h.Send(made[i] < RoomObjects || pushOn
                            ? Wire.Instantiate(h.JoinNumber * 1000 + 1 + made[i] % 999, roomObject: true, big)
                            : Wire.Event((byte)(10 + made[i] - RoomObjects), big, cached: true));
                        made[i]++;
                        any = true;
                    }
                    return any;
                }
                var filling = Stopwatch.StartNew();
                while (filling.Elapsed.TotalSeconds < 60 && Fill(filling.Elapsed.TotalSeconds, pushOn: false)) Poll(0);
                Poll(1);
                double full = m_server.Memory().Resident;
                Say($"{hoarders.Count(h => h.Joined)} hoarders' rooms ({others.Count(c => c.Joined)} with a companion), {made.Sum()} objects and events sent in {filling.Elapsed.TotalSeconds:0.0} s, "
                    + $"{hoarders.Count(h => h.RefusedForBudget)} rooms stopped at the budget, {hoarders.Count(h => h.Lost)} hoarders dropped; resident {m_idle:0.0} MB idle, {full:0.0} MB with the rooms full");
                int lostBefore = hoarders.Count(h => h.Lost);

                slow.Heard.Clear();
                var quarter = new string('s', 4000);
                for (int i = 0; i < SlowEvents; i++) master.Send(Wire.Event(3, new object?[] { i, quarter, quarter, quarter, quarter }, cached: false));
                var newcomers = new List<BoundClient>();
                var third = Client("127.0.3.1");
                var joining = Stopwatch.StartNew();
                double nextPlayer = 0;
                while (joining.Elapsed.TotalSeconds < 2 * overSeconds)
                {
                    double t = joining.Elapsed.TotalSeconds;
                    Fill(t, pushOn: true);
                    if (newcomers.Count < newPlayers && t >= nextPlayer)
                    {
                        nextPlayer = t + overSeconds / newPlayers;
                        newcomers.Add(Client($"127.0.{2 + newcomers.Count / 200}.{1 + newcomers.Count % 200}"));
                    }
                    for (int n = 0; n < newcomers.Count; n++)
                        if (newcomers[n].Welcomed && !newcomers[n].Asked) newcomers[n].Send(Wire.JoinOrCreate("new" + n.ToString(CultureInfo.InvariantCulture), 4));
                    if (t >= overSeconds / 2 && third.Welcomed && !third.Asked) third.Send(Wire.JoinOrCreate("real", 4));
                    Poll(0);
                    if (newcomers.Count == newPlayers && (slow.Heard.Count == SlowEvents || slow.Lost)
                        && newcomers.Append(third).All(c => c.Joined || c.JoinCode != 0 || c.Lost)) break;
                }
                int joined = newcomers.Count(c => c.Joined), refused = newcomers.Count(c => c.JoinCode == RelayErrorCode.ServerFull);
                string order = slow.Heard.SequenceEqual(Enumerable.Range(0, slow.Heard.Count)) ? "in order" : "OUT OF ORDER";
                Say($"new players {joined} of {newPlayers} let in, {refused} refused (code 12), {newcomers.Count(c => c.Lost)} dropped, in {joining.Elapsed.TotalSeconds:0.0} s; "
                    + $"the third player of the real room {(third.Joined ? "let in" : third.JoinCode != 0 ? $"refused (code {third.JoinCode})" : "not answered")}");
                Say($"the slow player heard {slow.Heard.Count} of {SlowEvents} events {order}, {(slow.Lost ? $"dropped (cause {slow.Cause})" : "kept")}; "
                    + $"the master {(master.Lost ? $"dropped (cause {master.Cause})" : "kept")}");
                Say($"dropped: {hoarders.Count(h => h.Lost) - lostBefore} more hoarders ({hoarders.Count(h => h.Lost)} in all), {others.Count(c => c.Lost)} companions, "
                    + $"{newcomers.Append(third).Append(master).Append(slow).Count(c => c.Lost)} players; rooms taken back from hoarders {hoarders.Sum(h => h.RoomsLost)}, "
                    + $"companions out of a room taken back {others.Sum(c => c.RoomsLost)}");
                Say($"resident peak {m_peak:0.0} MB ({m_peak - m_idle:0.0} above idle), {m_server.Memory().Resident:0.0} MB at the end");
            }

            /// <summary>288 idle connections from nine addresses at a cap of 256 users, then ten new players, one a second.</summary>
            public void Crowd()
            {
                var crowd = Clients("127.0.4.", Enumerable.Repeat(32, 9).ToArray());
                Poll(20, () => crowd.All(c => c.Welcomed || c.Lost));
                Say($"the crowd: {crowd.Count(c => c.Welcomed)} of {crowd.Count} welcomed, {crowd.Count(c => c.Lost && !c.Welcomed)} refused (cause {crowd.FirstOrDefault(c => c.Lost)?.Cause})");
                var players = new List<BoundClient>();
                var arriving = Stopwatch.StartNew();
                while (arriving.Elapsed.TotalSeconds < 15)
                {
                    if (players.Count < 10 && arriving.Elapsed.TotalSeconds >= players.Count) players.Add(Client($"127.0.5.{players.Count + 1}"));
                    Poll(0);
                    if (players.Count == 10 && players.All(p => p.Welcomed || p.Lost)) break;
                }
                Poll(1);
                Say($"new players {players.Count(p => p.Welcomed && !p.Lost)} of {players.Count} let in, {players.Count(p => !p.Welcomed)} refused (cause {players.FirstOrDefault(p => !p.Welcomed)?.Cause}), in {arriving.Elapsed.TotalSeconds:0.0} s; "
                    + $"the crowd dropped: {crowd.Count(c => c.Welcomed && c.Lost)} (cause {crowd.FirstOrDefault(c => c.Welcomed && c.Lost)?.Cause})");
                Say($"resident peak {m_peak:0.0} MB ({m_peak - m_idle:0.0} above idle), {m_server.Memory().Resident:0.0} MB at the end");
            }

            public void Dispose()
            {
                foreach (var c in m_all) c.Dispose();
            }
        }
    }
}
