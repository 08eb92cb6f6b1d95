using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Threading;
using Stage;

namespace Relay
{
    /// <summary>The relay server as a program: its port, caps, rates, claims, what it serves and where its clock starts (<see cref="Usage"/>).</summary>
    public static class Program
    {
        public const int DefaultPort = 5200;

        public static int Main(string[] args) => CommandLine.Run(args, "Relay", Usage, ParseCommand, c => Serve(c.Options, c.Port, c.Debug));

        /// <summary>The command line with its --log-level: whether the transport's debug lines are written.</summary>
        public static (RelayServerOptions Options, int Port, bool Debug) ParseCommand(string[] args)
        {
            var rest = new List<string>();
            bool debug = false;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] != "--log-level")
                {
                    rest.Add(args[i]);
                    continue;
                }
                var level = i + 1 < args.Length ? args[++i] : "";
                debug = level switch
                {
                    "debug" => true,
                    "info" or "warning" or "error" => false,
                    _ => throw new ArgumentException("--log-level needs error, warning, info or debug."),
                };
            }
            var (options, port) = Parse(rest);
            return (options, port, debug);
        }

        /// <summary>Serves until Ctrl+C, SIGTERM or SIGQUIT, then says "relay stopped"; 1 when the server cannot start, with the reason.</summary>
        public static int Serve((RelayServerOptions Options, int Port) command) => Serve(command.Options, command.Port, debug: false);

        /// <summary>Serves as <see cref="Serve((RelayServerOptions, int))"/>; with <paramref name="debug"/> the transport's own lines too.</summary>
        public static int Serve(RelayServerOptions options, int port, bool debug)
        {
            // Standard output is for what scripts read: the transport's lines go to the log, at debug.
            TransportLog.Install(debug ? line => Console.Error.WriteLine("debug: " + line) : null);
            if (!IPAddress.IsLoopback(options.BindAddress))
                Console.Error.WriteLine($"Warning: the relay listens on {options.BindAddress}, which is reachable from other machines.");
            using var server = new RelayServer(options with { Log = Console.Error.WriteLine });
            try
            {
                server.Start(port);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            Console.WriteLine($"relay listening on {server.EndPoint}");
            using var quit = new ManualResetEventSlim();
            // Ctrl+C, SIGTERM and SIGQUIT stop it the normal way and it says so, as the online service does.
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                quit.Set();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            using var leave = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
            quit.Wait();
            server.Stop();
            Console.WriteLine("relay stopped");
            return 0;
        }

        public const string Usage = "usage: Relay [--port N] [--bind ADDRESS] [--log-level error|warning|info|debug] [--max-users N] [--max-per-address N] [--max-objects N] [--max-cached-bytes N] [--max-room-bytes N] [--max-held-bytes N]"
            + " [--messages-per-second N] [--messages-burst N] [--bytes-per-second N] [--bytes-burst N] [--claim-once NAME]..."
            + " [--app-id ID]... [--region R]... [--clock-start MS] [--help] [--version]\n"
            + "  --bind ADDRESS  listen on this one IPv4 or IPv6 address instead of 127.0.0.1 (any other than a loopback one\n"
            + "                  is reachable from other machines; the transport keeps an IPv4 socket on 127.0.0.1 for an IPv6 one)\n"
            + "  --log-level L   debug adds the transport's own lines to standard error (default info)";

        /// <summary>The options and port of a command line; a bad one raises an <see cref="ArgumentException"/> that says why.</summary>
        public static (RelayServerOptions Options, int Port) Parse(IReadOnlyList<string> args)
        {
            int port = DefaultPort;
            var options = new RelayServerOptions();
            long clockStart = 0;
            var apps = new List<string>();
            var regions = new List<string>();
            var claims = new List<string>();
            for (int i = 0; i < args.Count; i++)
            {
                string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                string option = args[i];
                int Count() => Number(Value(), option, 1, int.MaxValue);
                switch (option)
                {
                    case "--port":
                        port = Number(Value(), option, 0, 65535);
                        break;
                    case "--bind":
                        var bind = Value();
                        options = options with { BindAddress = IPAddress.TryParse(bind, out var bound) ? bound : throw new ArgumentException($"--bind: \"{bind}\" is not an IPv4 or IPv6 address.") };
                        break;
                    case "--max-users":
                        options = options with { MaxUsers = Count() };
                        break;
                    case "--max-per-address":
                        options = options with { MaxConnectionsPerAddress = Count() };
                        break;
                    case "--max-objects":
                        options = options with { MaxObjectsPerConnection = Count() };
                        break;
                    case "--max-cached-bytes":
                        options = options with { MaxCachedBytesPerConnection = Count() };
                        break;
                    case "--max-room-bytes":
                        options = options with { MaxRoomBytes = Count() };
                        break;
                    case "--max-held-bytes":
                        options = options with { MaxHeldBytes = Bytes(Value(), option) };
                        break;
                    case "--messages-per-second":
                        options = options with { MaxMessagesPerSecond = Count() };
                        break;
                    case "--messages-burst":
                        options = options with { MaxMessagesBurst = Count() };
                        break;
                    case "--bytes-per-second":
                        options = options with { MaxBytesPerSecond = Count() };
                        break;
                    case "--bytes-burst":
                        options = options with { MaxBytesBurst = Count() };
                        break;
                    case "--claim-once":
                        var method = Value();
                        if (method.Length is 0 or > Stage.RelayProtocol.MaxMethodName)
                            throw new ArgumentException($"--claim-once takes a method name of 1 to {Stage.RelayProtocol.MaxMethodName} characters, not '{method}'.");
                        claims.Add(method);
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
                        throw new ArgumentException($"Unknown option '{option}'.");
                }
            }
            if (options.MaxHeldBytes < options.MaxRoomBytes + RelayServer.JoinWindowBytes)
                throw new ArgumentException($"--max-held-bytes ({options.MaxHeldBytes}) is below --max-room-bytes ({options.MaxRoomBytes}) and a join's window ({RelayServer.JoinWindowBytes}): the server could not keep one full room and a joiner.");
            options = options with { AppIds = apps, Regions = regions, ClockStartMs = clockStart };
            // Given, the listed methods replace the game's finish; not given, the finish is the claim.
            if (claims.Count > 0) options = options with { ClaimOnceMethods = claims };
            return (options, port);
        }

        /// <summary>A count of bytes, which may pass what an int holds.</summary>
        private static long Bytes(string text, string option)
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 1)
                throw new ArgumentException($"{option} takes a number of bytes from 1 on, not '{text}'.");
            return n;
        }

        private static int Number(string text, string option, int min, int max)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                throw new ArgumentException($"{option} takes a number from {min} to {max}, not '{text}'.");
            return n;
        }
    }
}
