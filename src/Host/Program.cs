using System;
using System.IO;
using Stage;
using Stage.Online;
using Stage.Picture;

namespace Host
{
    /// <summary>
    /// Plays the engine's part: makes the world, runs the start-up (the first scene's entry component boots the game)
    /// and runs its frames.
    /// </summary>
    public static class Program
    {
        public static int Main(string[] args)
        {
            HostOptions options;
            try
            {
                options = HostOptions.Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(HostOptions.Usage);
                return 2;
            }
            if (options.ShowHelp)
            {
                Console.WriteLine(HostOptions.Usage);
                return 0;
            }
            return Run(options);
        }

        public static int Run(HostOptions options)
        {
            if (Prepare(options) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            FramePicture.Install();
            // The game's types are named by the first scene and its start-up hooks, in data: registered here so data
            // finds them (the host's code names only its development switches' few).
            TypeRegistry.RegisterAssembly(typeof(Ostrel.GameAssembly).Assembly);
            // Without --online the embedded services serve, inside the process.
            // The service's stand-in sign-ins (the social network's, the platform's) ask for its secret, from the
            // environment only: it never stands on a command line.
            if (options.OnlineUrl is not null)
                OnlineBackend.UseHttp(options.OnlineUrl, Environment.GetEnvironmentVariable(OnlineBackend.StandInSecretVariable));
            if (options.DeviceId is not null) AppInfo.DeviceUniqueIdentifier = options.DeviceId;
            // A collector named on the command line wins; a local service given with --online collects otherwise.
            if (options.CollectorUrl is { } collector) AnalyticsLog.CollectorUrl = collector;
            using var relay = StartRelay(options);
            var world = World.Create(new WorldOptions { Seed = options.Seed });
            AnalyticsLog.Start();
            using var cancel = new CancelHandler(world);
            try
            {
                Console.WriteLine($"{AppInfo.ProductName} {AppInfo.Version}");
                using var race = DevelopmentRace.Start(options, world);
                try
                {
                    Startup.Run(world);
                }
                catch (Exception e) when (e is SceneNotFoundException or DataFormatException)
                {
                    Console.Error.WriteLine(e.Message);
                    return 1;
                }
                if (options.Autopilot) Ostrel.DevTools.Autopilot.Install();
                var loop = new FrameLoop(world, options);
                loop.Run();
                if (!world.HasQuit) world.Quit();
                Console.WriteLine($"Stopped after {world.FrameCount} frames.");
                return 0;
            }
            finally
            {
                world.Dispose();
            }
        }

        /// <summary>
        /// Reads the application settings and makes the data folder; gives one line naming the file or folder and what
        /// is wrong with it, or null when both are in order.
        /// </summary>
        private static string? Prepare(HostOptions options)
        {
            try
            {
                if (options.ContentPath is { } content)
                {
                    if (!Directory.Exists(content)) return $"{content}: there is no content folder there";
                    AppInfo.ContentRoot = content;
                }
                AppInfo.Reload();
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // The settings' errors name their file.
                return e.Message;
            }
            // Without --data the data folder is AppInfo's own default: one folder named after the sanitised identifier
            // inside the user's local data folder.
            string shown = options.DataPath ?? "the default data folder";
            try
            {
                if (options.DataPath is not null) AppInfo.PersistentDataPath = options.DataPath;
                shown = AppInfo.PersistentDataPath;
                Directory.CreateDirectory(shown);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"{shown}: the data folder cannot be made ({e.Message})";
            }
        }

        /// <summary>Runs the in-process relay server when asked and points the relay client at the server to race on.</summary>
        private static Relay.RelayServer? StartRelay(HostOptions options)
        {
            if (options.RelayAddress is { } address) RelayClient.ServerAddress = address;
            if (options.RelayServerPort is not { } port) return null;
            var server = new Relay.RelayServer(new Relay.RelayServerOptions { Log = Console.Error.WriteLine });
            port = server.Start(port);
            Console.WriteLine($"relay listening on 127.0.0.1:{port}");
            RelayClient.ServerAddress = ("127.0.0.1", port);
            return server;
        }
    }
}
