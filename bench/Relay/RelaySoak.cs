using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// Join and leave churn in one busy room for a while (5 minutes by default), against the relay program in a process
    /// of its own (default caps, but 64 connections from one address): four residents stream their characters at 10 Hz,
    /// raise events and keep cached ones about their characters and the master's room object; eight slots of churners
    /// join, make a character, cache its skin, claim its finish, stream, and after 1-4 s leave, or one in four goes
    /// silent (no goodbye: the server's time-out takes it). Prints the server process's memory (resident and private)
    /// after a warm-up, every 30 s and at the end. Run with "relay-soak [seconds]"; not a BenchmarkDotNet case.
    /// </summary>
    public static class RelaySoak
    {
        private const int Residents = 4;
        private const int ChurnSlots = 8;
        private const double WarmUpSeconds = 15;
        private const double SampleEverySeconds = 30;
        private const string RoomName = "busy";

        private sealed class Client : IRelayCallbacks
        {
            public Client(RelaySettings settings)
            {
                Core = new RelayConnection { Callbacks = this };
                Core.Connect(settings);
            }

            public readonly RelayConnection Core;
            public int Character;
            public int SyncObject;
            public double JoinedAt = -1;
            public double LeaveAt;
            public double ClaimAt;
            public bool Claimed;
            public bool Silent;
            public double SilentSince;
            public double NextStream;
            public double NextEvent;
            public double NextSkin;
            public double NextTry;
            public int Errors;

            public void OnJoinRoomFailed(short code, string message)
            {
                // A full room: the slot tries again later.
                if (code != RelayErrorCode.RoomFull) Errors++;
            }

            public void OnCreateRoomFailed(short code, string message) => Errors++;
        }

        public static void Run(double seconds)
        {
            using var server = new RelayProgram(RelayProgram.Beside, new[] { "--port", "0", "--max-per-address", "64" });
            Soak(server, seconds);
        }

        private static void Soak(RelayProgram server, double seconds)
        {
            var settings = new RelaySettings { Host = "127.0.0.1", Port = server.Port, AppId = "ostrel", AppVersion = "1", Region = "eu", ConnectTimeout = 5, DisconnectTimeout = 15 };
            var random = new Random(11);
            var residents = new List<Client>();
            for (int i = 0; i < Residents; i++) residents.Add(new Client(settings));
            var slots = new Client?[ChurnSlots];
            var silent = new List<Client>();
            int joins = 0, leaves = 0, silences = 0, claims = 0, errors = 0;
            var samples = new List<string>();
            (double Resident, double Private) first = default;
            double nextSample = WarmUpSeconds;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                double t = clock.Elapsed.TotalSeconds;
                var master = residents[0];
                foreach (var r in residents)
                {
                    Drive(r, r == master, t, random, ref joins, ref claims);
                    r.Core.Poll();
                }
                for (int s = 0; s < slots.Length; s++)
                {
                    var c = slots[s];
                    if (c is null)
                    {
                        if (master.Core.InRoom) slots[s] = new Client(settings);
                        continue;
                    }
                    if (c.JoinedAt >= 0 && t >= c.LeaveAt)
                    {
                        if (random.Next(4) == 0)
                        {
                            // No goodbye: the core is no longer serviced; the server's time-out takes it.
                            c.Silent = true;
                            c.SilentSince = t;
                            silent.Add(c);
                            silences++;
                        }
                        else
                        {
                            c.Core.LeaveRoom();
                            c.Core.Poll();
                            c.Core.Dispose();
                            leaves++;
                        }
                        errors += c.Errors;
                        slots[s] = null;
                        continue;
                    }
                    Drive(c, false, t, random, ref joins, ref claims);
                    c.Core.Poll();
                }
                // A silent client's socket closes once the server has surely let it go.
                for (int i = silent.Count - 1; i >= 0; i--)
                {
                    if (t - silent[i].SilentSince < 12) continue;
                    silent[i].Core.Dispose();
                    silent.RemoveAt(i);
                }
                if (t >= nextSample)
                {
                    var m = server.Memory();
                    if (samples.Count == 0) first = m;
                    samples.Add(string.Create(CultureInfo.InvariantCulture, $"{t:0} s {m.Resident:0.0}/{m.Private:0.0} MB"));
                    nextSample = t + SampleEverySeconds;
                }
                Thread.Sleep(1);
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            var end = server.Memory();
            samples.Add(string.Create(CultureInfo.InvariantCulture, $"{elapsed:0} s {end.Resident:0.0}/{end.Private:0.0} MB"));
            foreach (var r in residents) errors += r.Errors;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay soak: {elapsed:0} s of churn in one room ({Residents} residents, {ChurnSlots} churning slots): {joins} joins, {leaves} leaves, "
                + $"{silences} silent drops, {claims} finish claims, {errors} client errors, {server.Lines().Count} server log lines"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay soak: the server's memory (resident/private) {first.Resident:0.0}/{first.Private:0.0} MB after the warm-up, "
                + $"{end.Resident:0.0}/{end.Private:0.0} MB at the end"));
            Console.WriteLine("relay soak: samples " + string.Join(", ", samples));
            foreach (var r in residents) r.Core.Dispose();
            foreach (var c in slots) c?.Core.Dispose();
            foreach (var c in silent) c.Core.Dispose();
        }

        /// <summary>One client's part at <paramref name="t"/>: join, make its objects, then stream, raise and claim.</summary>
        private static void Drive(Client c, bool master, double t, Random random, ref int joins, ref int claims)
        {
            var core = c.Core;
            if (!core.IsReady || core.Joining) return;
            if (!core.InRoom)
            {
                if (t < c.NextTry) return;
                c.NextTry = t + 0.5;
                if (master) core.JoinOrCreateRoom(RoomName, new RelayRoomOptions(32), "Race");
                else core.JoinRoom(RoomName);
                return;
            }
            if (c.JoinedAt < 0)
            {
                joins++;
                c.JoinedAt = t;
                c.LeaveAt = t + 1 + random.NextDouble() * 3;
                c.ClaimAt = t + 0.5 + random.NextDouble();
                c.Character = core.Instantiate("CharacterGame", Vector3.Zero, Quaternion.Identity, 0, new object?[] { "basic", 3 }, roomObject: false);
                if (master) c.SyncObject = core.Instantiate("pvp/PvPSyncObject", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
                // An event about no view, which goes with its sender.
                core.RaiseEvent(50, t, new RelayEventOptions(Caching: RelayCaching.AddToRoomCache));
            }
            if (c.Character == 0) return;
            if (t >= c.NextStream)
            {
                c.NextStream = t + 0.1;
                core.SendStream(c.Character, (float)t, 1f, 0f, Quaternion.Identity);
            }
            if (t >= c.NextEvent)
            {
                c.NextEvent = t + 0.2;
                core.RaiseEvent(1, (int)(t * 1000), RelayEventOptions.Default);
            }
            if (t >= c.NextSkin)
            {
                c.NextSkin = t + 1;
                core.RaiseEvent(100, new object?[] { c.Character, "character_basic", "box_basic", (int)t }, new RelayEventOptions(Caching: RelayCaching.AddToRoomCache, ViewId: c.Character));
                if (c.SyncObject != 0)
                    core.RaiseEvent(101, new object?[] { (int)t, "race" }, new RelayEventOptions(Caching: RelayCaching.AddToRoomCache, ViewId: c.SyncObject));
            }
            if (!master && !c.Claimed && t >= c.ClaimAt)
            {
                c.Claimed = true;
                claims++;
                core.Call(c.Character, "OnPlayerFinished", RelayTarget.AllViaServer, new object?[] { c.Character });
            }
        }
    }
}
