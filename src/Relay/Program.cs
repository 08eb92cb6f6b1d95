using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;

namespace Relay
{
    /// <summary>The relay server as a program: <c>--port N --max-users N --app-id ID --region R --clock-start MS</c>.</summary>
    public static class Program
    {
        public const int DefaultPort = 5200;

        public static int Main(string[] args)
        {
            RelayServerOptions options;
            int port;
            try
            {
                (options, port) = Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            using var server = new RelayServer(options with { Log = Console.Error.WriteLine });
            try
            {
                port = server.Start(port);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            Console.WriteLine($"relay listening on 127.0.0.1:{port}");
            using var quit = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                quit.Set();
            };
            quit.Wait();
            server.Stop();
            Console.WriteLine("relay stopped");
            return 0;
        }

        public const string Usage = "usage: Relay [--port N] [--max-users N] [--app-id ID]... [--region R]... [--clock-start MS]";

        /// <summary>The options and port of a command line; a bad one raises an <see cref="ArgumentException"/> that says why.</summary>
        public static (RelayServerOptions Options, int Port) Parse(IReadOnlyList<string> args)
        {
            int port = DefaultPort, maxUsers = int.MaxValue;
            long clockStart = 0;
            var apps = new List<string>();
            var regions = new List<string>();
            for (int i = 0; i < args.Count; i++)
            {
                string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    case "--port":
                        port = Number(Value(), "--port", 0, 65535);
                        break;
                    case "--max-users":
                        maxUsers = Number(Value(), "--max-users", 1, int.MaxValue);
                        break;
                    case "--app-id":
                        apps.Add(Value());
                        break;
                    case "--region":
                        regions.Add(Value());
                        break;
                    case "--clock-start":
                        var text = Value();
                        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out clockStart) || clockStart < 0)
                            throw new ArgumentException($"--clock-start takes a number of milliseconds, not '{text}'.");
                        break;
                    default:
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            return (new RelayServerOptions { MaxUsers = maxUsers, AppIds = apps, Regions = regions, ClockStartMs = clockStart }, port);
        }

        private static int Number(string text, string option, int min, int max)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new ArgumentException($"{option} takes a number from {min} to {max}, not '{text}'.");
            return n;
        }
    }
}
