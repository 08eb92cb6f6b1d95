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
        public static int Main(string[] args) => CommandLine.Run(args, "Host", HostOptions.Usage, HostOptions.Parse, RunGuarded);

        /// <summary>
        /// <see cref="Run"/>, with a failure that none of its own paths names still one line and exit code 1 (its trace
        /// follows under --verbose), never an abort with a trace.
        /// </summary>
        private static int RunGuarded(HostOptions options)
        {
            try
            {
                return Run(options);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"Host: the run stopped on an error: {e.GetType().Name}: {e.Message}");
                if (options.Verbose) Console.Error.WriteLine(e);
                return 1;
            }
        }

        public static int Run(HostOptions options)
        {
            using var log = HostLog.Open(options, out var logProblem);
            if (log is null)
            {
                Console.Error.WriteLine(logProblem);
                return 1;
            }
            // The transport's own lines (a socket that cannot bind, with its trace) are the log's, at debug.
            Relay.TransportLog.Install(static line => StageLog.Debug(line));
            if (Prepare(options, out var dataFolder) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            // Held to the end of the run: a second game over the folder would save over this one's progress.
            using var held = dataFolder;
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
            if (FastRaceAcrossTheNetwork(options) is { } refusal)
            {
                Console.Error.WriteLine(refusal);
                return 2;
            }
            using var failures = new HostFailures(Console.Error, options.Verbose);
            LocalRelay? started;
            try
            {
                started = StartRelay(options);
            }
            catch (InvalidOperationException e)
            {
                // The port in use, or an address not to be had: the line the relay program says, and no run.
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            using var relay = started;
            // The pinned wall clock holds from the first read on: the start-up dates what it stores.
            if (options.WallClockStart is { } wall) WallClock.Set(wall);
            var world = World.Create(new WorldOptions { Seed = options.Seed });
            AnalyticsLog.Start();
            using var cancel = new CancelHandler(world);
            // Nobody presses the error alert's "Quit" in a headless run: a start-up that stopped is a failed run.
            void OnStartupStopped(string step, Exception error)
            {
                failures.Report(HostFailures.StartupLine(step, error), error);
                world.Quit();
            }
            Ostrel.Shell.App.startupStopped += OnStartupStopped;
            try
            {
                Console.WriteLine($"{AppInfo.ProductName} {AppInfo.Version}");
                // Granted before the start-up, so the console registers the Admin commands; nothing in the game can.
                if (options.Admin) Ostrel.DevTools.Terminal.Shell.GrantedLevel = Ostrel.DevTools.CommandPermissionLevel.Admin;
                using var race = DevelopmentRace.Start(options, world, failures);
                try
                {
                    Startup.Run(world, options.Scene);
                }
                catch (SceneNotFoundException e) when (options.Scene is null)
                {
                    Console.Error.WriteLine($"{AppSettingsPath}: \"firstScene\" names no scene ({e.Message})");
                    return 1;
                }
                catch (Exception e) when (e is SceneNotFoundException or DataFormatException)
                {
                    Console.Error.WriteLine(e.Message);
                    return 1;
                }
                var ready = ReadyWatch.Start(world, failures);
                if (options.Autopilot) Ostrel.DevTools.Autopilot.Install();
                using var autoplay = HostAutoplay.Start(options, failures);
                // Lines typed before the game is ready wait for it: the commands need its services.
                using var console = options.NoInput ? null
                    : new ConsoleChannel(world, new StreamReader(Console.OpenStandardInput()), Console.Out, Console.Error) { Traces = options.Verbose, Holding = ready is not null };
                console?.Start();
                var loop = new FrameLoop(world, options) { BeforeFrame = relay is null ? null : relay.Step, AfterFrame = () =>
                {
                    ready?.AfterFrame();
                    if (console is { Holding: true } && ready is { Ready: true }) console.Release();
                    race?.AfterFrame();
                    log.Flush();
                    if (log.Problem is { } unwritten) failures.Report(unwritten);
                } };
                if (options.Tour) HostTour.Install(ready, loop.Pictures!, failures);
                if (loop.Pictures is { } pictures) autoplay?.TakePictures(pictures);
                if (!world.HasQuit) loop.Run();
                if (loop.Failure is { } stuck) failures.Report(stuck);
                if (!world.HasQuit) world.Quit();
                Console.WriteLine($"Stopped after {world.FrameCount} frames.");
                // What the quit logged is in the file too, or the run says it is not.
                log.Flush();
                if (log.Problem is { } unwritten) failures.Report(unwritten);
                return failures.Failed || loop.PicturesFailed ? 1 : 0;
            }
            finally
            {
                Ostrel.Shell.App.startupStopped -= OnStartupStopped;
                world.Dispose();
                // Work of other threads may be writing a file (the embedded services' store, the session): the process
                // ending under it would leave its temporary file. It ends within moments; a call stuck on a service far
                // away is left to the exit, after the bound.
                if (!BackgroundWork.WaitIdle(options.EndWait)) StageLog.Debug($"Host: work still open {options.EndWait.TotalSeconds:0} s after the run, left to the exit: {string.Join(", ", BackgroundWork.Open())}");
            }
        }

        private static string AppSettingsPath => Path.Combine(AppInfo.ContentRoot, AppInfo.SettingsFileName);

        /// <summary>
        /// Reads the application settings, makes the data folder and holds it (<paramref name="dataFolder"/>), makes the
        /// pictures folder; gives one line naming the file or folder and what is wrong with it, or null when all is in
        /// order.
        /// </summary>
        private static string? Prepare(HostOptions options, out DataFolderLock? dataFolder)
        {
            dataFolder = null;
            try
            {
                if (options.ContentPath is { } content)
                {
                    if (!Directory.Exists(content)) return $"{content}: there is no content folder there";
                    AppInfo.ContentRoot = content;
                }
                // Stage runs an empty world without the settings file; the game cannot start without its first scene.
                if (!File.Exists(AppSettingsPath)) return $"{AppSettingsPath}: there is no such file (the content folder needs it)";
                AppInfo.Reload();
                if (options.Scene is null && string.IsNullOrWhiteSpace(AppInfo.FirstScene))
                    return $"{AppSettingsPath}: \"firstScene\" is missing: it names the scene the game starts in";
                if (options.Scene is null && Scenes.NameRefusal(AppInfo.FirstScene) is { } notAScene)
                    return $"{AppSettingsPath}: \"firstScene\": {notAScene.TrimEnd('.')}";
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
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"{shown}: the data folder cannot be made ({e.Message})";
            }
            if (options.PicturesPath is { } pictures && FramePictureWriter.Prepare(pictures) is { } picturesProblem) return picturesProblem;
            try
            {
                dataFolder = DataFolderLock.Hold(shown);
            }
            catch (DataFileException e)
            {
                return e.Message;
            }
            return null;
        }

        /// <summary>
        /// A --fast race on a relay server across the network (--relay, or the settings' server) mixes the game's time
        /// with the server's real time: its time-outs would end before the server answers. The line that refuses it, or
        /// null.
        /// </summary>
        private static string? FastRaceAcrossTheNetwork(HostOptions options)
        {
            if (options.Race is null || !options.Fast || options.RelayServerPort is not null) return null;
            var settings = RelayClient.Settings;
            bool network = options.RelayAddress is not null || !settings.StartInOfflineMode && !string.IsNullOrWhiteSpace(settings.Host) && settings.Port > 0;
            return network ? HostOptions.FastRaceRefusal : null;
        }

        /// <summary>
        /// Runs the in-process relay server when asked (stepped by the frame loop before each frame, on the world's
        /// unscaled clock, with no thread of its own) and points the relay client at it, through the in-memory link.
        /// Under --fast that clock is not real time, so clients over the network are refused.
        /// </summary>
        private static LocalRelay? StartRelay(HostOptions options)
        {
            if (options.RelayAddress is { } address) RelayClient.ServerAddress = address;
            if (options.RelayServerPort is not { } port) return null;
            var server = new Relay.RelayServer(new Relay.RelayServerOptions
            {
                // Its refusals and faults are the run's warnings: in the log, and off the console with --quiet.
                Log = static line => StageLog.Warning(line),
                Clock = () => World.CurrentOrNull is null ? 0 : (long)Math.Round(Clock.UnscaledTimeAsDouble * 1000),
                NetworkRefusal = options.Fast ? "this relay runs on game time (--fast)" : null,
            });
            try
            {
                port = server.Listen(port);
            }
            catch
            {
                server.Dispose();
                throw;
            }
            Console.WriteLine($"relay listening on {server.EndPoint}");
            RelayClient.ServerAddress = ("127.0.0.1", port);
            RelayClient.LocalServer = server.OpenLocalLink;
            return new LocalRelay(server);
        }

        /// <summary>The host's own relay server: stepped before each frame, stopped (and no longer the client's) at the end.</summary>
        private sealed class LocalRelay : IDisposable
        {
            private readonly Relay.RelayServer m_server;

            public LocalRelay(Relay.RelayServer server) => m_server = server;

            public void Step() => m_server.Step();

            public void Dispose()
            {
                if (RelayClient.LocalServer == m_server.OpenLocalLink) RelayClient.LocalServer = null;
                m_server.Stop();
            }
        }
    }
}
