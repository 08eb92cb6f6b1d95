using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Threading;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// Silent joiners of full rooms, against the relay program in a process of its own (default caps, but room for
    /// every connection from one address): R rooms, each filled to near its cap (some 3.8 MB of objects and cached
    /// events) by a player that stays and raises a reliable event to the room ten times a second; then J clients join
    /// each room, take the join's answer and read nothing more, so the server's time-out takes them. Prints the server
    /// process's resident memory idle, with the rooms full, at its peak while the joiners are there and after they have
    /// gone, and whether every player heard every one of its events. Run with
    /// "relay-joiners [rooms] [joiners] [--relay PATH] [-- relay options...]" (PATH: another build of the program, for
    /// a figure before a change); not a BenchmarkDotNet case.
    /// </summary>
    public static class RelayJoiners
    {
        private const int RoomMax = 32;
        private const int Objects = 60;
        private const int CachedEvents = 4;
        private const double AfterSeconds = 40;
        private const int ConnectingAtOnce = 64;

        private sealed class Client : IRelayCallbacks
        {
            public Client(RelaySettings settings)
            {
                Core = new RelayConnection { Callbacks = this };
                Core.Connect(settings);
            }

            public readonly RelayConnection Core;
            public string Room = "";
            public bool Asked;
            public bool Refused;
            public bool Lost;
            public int Sent;
            public int Heard;
            public int OutOfOrder;
            public int Made;
            public double NextSend;

            public void OnJoinRoomFailed(short code, string message) => Refused = true;

            public void OnCreateRoomFailed(short code, string message) => Refused = true;

            public void OnDisconnected(RelayDisconnectCause cause) => Lost = true;

            public void OnEvent(byte code, object? content, int sender)
            {
                if (code != 1 || sender != Core.Local.JoinNumber) return;
                if (content is int n && n != Heard) OutOfOrder++;
                Heard++;
            }
        }

        public static void Run(string[] args)
        {
            int rooms = 8, joiners = 31;
            string relay = RelayProgram.Beside;
            var extra = new List<string>();
            var numbers = new List<int>();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--")
                {
                    extra.AddRange(args.Skip(i + 1));
                    break;
                }
                if (args[i] == "--relay" && i + 1 < args.Length) relay = args[++i];
                else numbers.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
            if (numbers.Count > 0) rooms = numbers[0];
            if (numbers.Count > 1) joiners = numbers[1];
            if (joiners > RoomMax - 1) throw new ArgumentException($"a room holds {RoomMax}: at most {RoomMax - 1} joiners beside its player");
            // The server's budget, as the program takes it: its default unless the options name one.
            int held = extra.IndexOf("--max-held-bytes");
            long budget = held >= 0 && held + 1 < extra.Count ? long.Parse(extra[held + 1], CultureInfo.InvariantCulture) : 256L * 1024 * 1024;
            var options = new List<string> { "--port", "0", "--max-per-address", (rooms * RoomMax + 64).ToString(CultureInfo.InvariantCulture) };
            options.AddRange(extra);
            using var server = new RelayProgram(relay, options);
            Console.WriteLine($"relay joiners: {rooms} rooms x {joiners} silent joiners, relay {relay} {string.Join(' ', options)}");
            Measure(server, rooms, joiners, budget);
            var lines = server.Lines();
            // A burst of drops is one line a second with its count ("dropped 50 more connections ...").
            int dropped = lines.Where(l => l.StartsWith("relay: dropped ", StringComparison.Ordinal))
                .Sum(l => Regex.Match(l, @"^relay: dropped (\d+) more ") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 1);
            Console.WriteLine($"relay joiners: {lines.Count} server log lines; {dropped} connections dropped");
            foreach (var line in lines.Take(12)) Console.WriteLine("  " + line);
        }

        private static double s_nextSample;
        private static double s_lastResident;

        /// <summary>
        /// Polls the players (and <paramref name="others"/>) for <paramref name="seconds"/> (once at least), raising their
        /// events and reading the server's resident size five times a second; answers the last reading.
        /// </summary>
        private static double Watch(RelayProgram server, List<Client> players, IReadOnlyList<Client> others, Stopwatch clock, double seconds, ref double peak)
        {
            double end = clock.Elapsed.TotalSeconds + seconds;
            do
            {
                double t = clock.Elapsed.TotalSeconds;
                Drive(players, t);
                foreach (var o in others) o.Core.Poll();
                if (t >= s_nextSample)
                {
                    s_lastResident = server.Memory().Resident;
                    peak = Math.Max(peak, s_lastResident);
                    s_nextSample = t + 0.2;
                }
                Thread.Sleep(1);
            }
            while (clock.Elapsed.TotalSeconds < end);
            return s_lastResident;
        }

        /// <summary>Each player raises a numbered reliable event to the whole room, itself included, ten times a second.</summary>
        private static void Drive(List<Client> players, double t)
        {
            foreach (var p in players)
            {
                if (p.Core.InRoom && t >= p.NextSend)
                {
                    p.NextSend = t + 0.1;
                    if (p.Core.RaiseEvent(1, p.Sent, new RelayEventOptions(Receivers: RelayReceivers.All))) p.Sent++;
                }
                p.Core.Poll();
            }
        }

        private static void Measure(RelayProgram server, int rooms, int joiners, long budget)
        {
            var settings = new RelaySettings { Host = "127.0.0.1", Port = server.Port, AppId = "ostrel", AppVersion = "1", Region = "eu", ConnectTimeout = 10, DisconnectTimeout = 15 };
            var clock = Stopwatch.StartNew();
            double ignored = 0;
            Watch(server, new List<Client>(), Array.Empty<Client>(), clock, 2, ref ignored);
            double idle = server.Memory().Resident;

            // Each room's player fills it: objects with big records, then cached events, within the byte rate.
            var players = new List<Client>();
            for (int i = 0; i < rooms; i++) players.Add(new Client(settings) { Room = "full" + i.ToString(CultureInfo.InvariantCulture) });
            var big = Enumerable.Range(0, 15).Select(i => (object?)new string((char)('a' + i), 4000)).ToArray();
            var filling = Stopwatch.StartNew();
            while (players.Any(p => p.Made < Objects + CachedEvents))
            {
                if (filling.Elapsed.TotalSeconds > 120) throw new InvalidOperationException("the rooms did not fill in 2 minutes");
                double t = clock.Elapsed.TotalSeconds;
                foreach (var p in players)
                {
                    p.Core.Poll();
                    if (p.Lost || p.Refused) throw new InvalidOperationException($"the player of {p.Room} was refused or lost");
                    if (!p.Core.IsReady || p.Core.Joining) continue;
                    if (!p.Core.InRoom)
                    {
                        if (!p.Asked) p.Asked = p.Core.JoinOrCreateRoom(p.Room, new RelayRoomOptions(RoomMax), "");
                        continue;
                    }
                    // About 16 records of 60 KB a second: under the 1 MiB a second a connection may send.
                    if (t < p.NextSend) continue;
                    p.NextSend = t + 1.0 / 16;
                    if (p.Made < Objects) p.Core.Instantiate("pvp/Prop", Vector3.Zero, Quaternion.Identity, 0, big, roomObject: false);
                    else p.Core.RaiseEvent((byte)(10 + p.Made - Objects), big, new RelayEventOptions(Caching: RelayCaching.AddToRoomCache));
                    p.Made++;
                }
                Thread.Sleep(1);
            }
            foreach (var p in players) p.NextSend = 0;
            double full = Watch(server, players, Array.Empty<Client>(), clock, 5, ref ignored);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay joiners: resident {idle:0.0} MB idle, {full:0.0} MB with {rooms} rooms full ({filling.Elapsed.TotalSeconds:0.0} s to fill)"));

            // The joiners: connect, join, take the answer, then read nothing more.
            var pending = new List<Client>();
            var silent = new List<Client>();
            int refused = 0, lost = 0, made = 0;
            double peak = full;
            var joining = Stopwatch.StartNew();
            while (made < rooms * joiners || pending.Count > 0)
            {
                if (joining.Elapsed.TotalSeconds > 120) throw new InvalidOperationException($"joins still pending after 2 minutes: {pending.Count}");
                while (pending.Count < ConnectingAtOnce && made < rooms * joiners)
                {
                    pending.Add(new Client(settings) { Room = "full" + (made % rooms).ToString(CultureInfo.InvariantCulture) });
                    made++;
                }
                Watch(server, players, pending, clock, 0, ref peak);
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    var j = pending[i];
                    if (j.Core.InRoom) silent.Add(j);
                    else if (j.Refused) refused++;
                    else if (j.Lost) lost++;
                    else
                    {
                        if (j.Core.IsReady && !j.Asked) j.Asked = j.Core.JoinRoom(j.Room);
                        continue;
                    }
                    pending.RemoveAt(i);
                }
            }
            double joined = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay joiners: {silent.Count} joined and went silent, {refused} refused, {lost} lost, in {joining.Elapsed.TotalSeconds:0.0} s"));

            // The server's time-out (10 s) takes them; their connections go a time-out later.
            var samples = new List<string>();
            for (int s = 0; s < AfterSeconds / 5; s++)
            {
                double now = Watch(server, players, Array.Empty<Client>(), clock, 5, ref peak);
                samples.Add(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds - joined:0} s {now:0.0}"));
            }
            double after = server.Memory().Resident;
            foreach (var j in silent) j.Core.Dispose();

            // The players' last events arrive, then each has heard every event it raised, in order.
            foreach (var p in players) p.NextSend = double.MaxValue;
            Watch(server, players, Array.Empty<Client>(), clock, 2, ref ignored);
            int sent = players.Sum(p => p.Sent), heard = players.Sum(p => p.Heard), disorder = players.Sum(p => p.OutOfOrder);
            bool allHeard = players.All(p => p.Heard == p.Sent && p.OutOfOrder == 0 && !p.Lost);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay joiners: resident peak {peak:0.0} MB ({peak - idle:0.0} above idle), {after:0.0} MB {AfterSeconds:0} s after the joins; samples after the joins (MB): {string.Join(", ", samples)}"));
            double goal = idle + budget / 1048576.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay joiners: goal: the peak at most the budget and the idle size, {goal:0.0} MB: {(peak <= goal ? "met" : "NOT met")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay joiners: the players raised {sent} reliable events and heard {heard} ({disorder} out of order): {(allHeard ? "every one" : "NOT every one")}"));
            foreach (var p in players) p.Core.Dispose();
        }
    }
}
