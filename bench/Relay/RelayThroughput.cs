using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using Relay;
using Stage;

namespace Bench.Relay
{
    /// <summary>
    /// One room of 4 client cores on an in-process server over loopback, each raising reliable events to the others as
    /// fast as its transport takes them, for a while (10 s by default): the events per second the room delivers (each
    /// arrival at one receiver counts once). Run with "relay-throughput [seconds]"; not a BenchmarkDotNet case, since
    /// it measures a sustained rate, not a call. The server's rates, and the queue a receiver may fall behind by, are
    /// raised past what the blast sends.
    /// </summary>
    public static class RelayThroughput
    {
        private const int Cores = 4;

        /// <summary>Events a core raises per poll: enough to keep the reliable window full, few enough not to flood it.</summary>
        private const int BurstPerPoll = 16;

        private sealed class Counter : IRelayCallbacks
        {
            public long Received;

            public void OnEvent(byte code, object? content, int sender) => Received++;
        }

        public static void Run(double seconds)
        {
            using var server = new RelayServer(RelayPairThroughput.Unlimited);
            int port = server.Start(0);
            var settings = new RelaySettings { Host = "127.0.0.1", Port = port, AppId = "bench", AppVersion = "1", Region = "eu", ConnectTimeout = 5, DisconnectTimeout = 5 };
            var counters = new Counter[Cores];
            var cores = new RelayConnection[Cores];
            for (int i = 0; i < Cores; i++)
            {
                counters[i] = new Counter();
                cores[i] = new RelayConnection { Callbacks = counters[i] };
                cores[i].Connect(settings);
            }
            try
            {
                Until(() => Array.TrueForAll(cores, c => c.IsReady), cores, "connect");
                cores[0].CreateRoom(new RelayRoomOptions(Cores), "bench", "throughput");
                Until(() => cores[0].InRoom, cores, "create the room");
                for (int i = 1; i < Cores; i++) cores[i].JoinRoom("throughput");
                Until(() => Array.TrueForAll(cores, c => c.InRoom && c.Room!.PlayerCount == Cores), cores, "fill the room");

                long sent = 0;
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    foreach (var core in cores)
                    {
                        for (int k = 0; k < BurstPerPoll; k++)
                            if (core.RaiseEvent(1, (int)sent, RelayEventOptions.Default)) sent++;
                        core.Poll();
                    }
                }
                double elapsed = clock.Elapsed.TotalSeconds;
                long delivered = 0;
                foreach (var c in counters) delivered += c.Received;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"relay throughput: {Cores} cores in one room for {elapsed:0.0} s: {sent} reliable events raised, {delivered} delivered, "
                    + $"{delivered / elapsed:0} delivered events/s per room ({sent / elapsed:0} raised/s); server: {server.Stats.MalformedPackets} malformed"));
            }
            finally
            {
                foreach (var core in cores) core.Dispose();
            }
        }

        private static void Until(Func<bool> done, RelayConnection[] cores, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the bench's cores did not " + what + " within 10 s");
                foreach (var core in cores) core.Poll();
                Thread.Sleep(1);
            }
        }
    }
}
