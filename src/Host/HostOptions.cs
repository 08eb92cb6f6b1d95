using System;
using Stage;
using Stage.Online;

namespace Host
{
    public sealed record HostOptions
    {
        public long? Frames { get; init; }
        public bool Fast { get; init; }
        public string? DataPath { get; init; }

        /// <summary>The folder frame pictures go to, or null for none.</summary>
        public string? PicturesPath { get; init; }

        public int PictureEvery { get; init; } = 60;

        /// <summary>Whether the pictures draw the physics shapes over what a player sees.</summary>
        public bool PictureColliders { get; init; }

        /// <summary>The address of a running online service, or null for the embedded one.</summary>
        public string? OnlineUrl { get; init; }

        /// <summary>The port of a relay server to run in this process (0: a free one), or null for none.</summary>
        public int? RelayServerPort { get; init; }

        /// <summary>The relay server to connect to instead of the settings' address, or null.</summary>
        public (string Host, int Port)? RelayAddress { get; init; }

        /// <summary>Where the analytics lines are posted besides the event file, or null (then the --online service's collector).</summary>
        public string? AnalyticsCollectorUrl { get; init; }

        /// <summary>The collector the analytics go to: the one named, else the --online service's, else none.</summary>
        public string? CollectorUrl => AnalyticsCollectorUrl ?? (OnlineUrl is null ? null : OnlineUrl.TrimEnd('/') + "/analytics/events");

        /// <summary>This device's identifier, so that two hosts are two devices; null keeps the stored one.</summary>
        public string? DeviceId { get; init; }

        /// <summary>Development: the race to open in place of the first screen, or null.</summary>
        public Ostrel.Shell.GameType? Race { get; init; }

        /// <summary>Development: the local player's character plays itself.</summary>
        public bool Autopilot { get; init; }

        /// <summary>The world's random seed, or null for the system's entropy.</summary>
        public ulong? Seed { get; init; }

        /// <summary>The content folder instead of the one beside the program, or null.</summary>
        public string? ContentPath { get; init; }

        /// <summary>Why a --fast race across the network is refused.</summary>
        public const string FastRaceRefusal = "--fast races need --relay-server or no relay";

        /// <summary>Development: the console's Admin commands are registered and run.</summary>
        public bool Admin { get; init; }

        /// <summary>Standard input is not read as console lines.</summary>
        public bool NoInput { get; init; }

        /// <summary>Whether stack traces follow the failures and the log's exceptions on the error stream.</summary>
        public bool Verbose { get; init; }

        /// <summary>
        /// Development: fixed frames (as --fast), a wait before each frame until no background work is open, the wall
        /// clock pinned (<see cref="Stage.WallClock"/>) and the seed 1 unless given: one command line gives one run.
        /// </summary>
        public bool Deterministic { get; init; }

        /// <summary>The instant the wall clock starts at and moves on from with each frame's unscaled time, or null for the system's clock.</summary>
        public DateTime? WallClockStart { get; init; }

        /// <summary>
        /// How long the end of a run waits for the work of other threads in flight (five seconds; no option sets it): a
        /// test that holds that work on purpose waits for its end however slowly the machine runs it.
        /// </summary>
        internal TimeSpan EndWait { get; init; } = TimeSpan.FromSeconds(5);

        /// <summary>The instant --deterministic pins the wall clock at without --wall-clock.</summary>
        public static readonly DateTime DefaultWallClock = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>Development: the autoplay plays this many levels of the first chapter (0: all of them), or null for no autoplay.</summary>
        public int? AutoplayLevels { get; init; }

        /// <summary>The least level of what the log writes, to the console and to <see cref="LogFile"/>.</summary>
        public HostLogLevel LogLevel { get; init; } = HostLogLevel.Info;

        /// <summary>Standard error gets errors only; standard output keeps what scripts read.</summary>
        public bool Quiet { get; init; }

        /// <summary>The file every log entry of <see cref="LogLevel"/> is appended to, stamped, or null.</summary>
        public string? LogFile { get; init; }

        /// <summary>Development: the scene loaded in place of app.json's first one, or null.</summary>
        public string? Scene { get; init; }

        /// <summary>Development: a picture of every screen of the router's table into the pictures folder, then quit.</summary>
        public bool Tour { get; init; }

        public const string Usage = "usage: Host [--frames N] [--fast] [--data DIR] [--pictures DIR [--picture-every N] [--pictures-colliders]] [--online URL]\n" +
            "            [--relay-server PORT | --relay HOST:PORT] [--device-id ID] [--analytics-collector URL]\n" +
            "            [--seed N] [--content DIR] [--race Race|DeadRace] [--autopilot] [--scene NAME]\n" +
            "            [--admin] [--no-input] [--verbose | --quiet] [--log-level error|warning|info|debug] [--log FILE]\n" +
            "            [--deterministic] [--wall-clock T] [--autoplay | --autoplay-levels N] [--tour]\n" +
            "  --frames N           stop after N frames\n" +
            "  --fast               run fixed 1/60 s frames as fast as the machine allows; a --race then needs\n" +
            "                       --relay-server (its server steps with the frames) or no relay server at all\n" +
            "  --data DIR           keep the player's files in DIR (default: a folder named after the app's identifier\n" +
            "                       in the local application data folder)\n" +
            "  --pictures DIR       write a PNG picture of the frame, frame-<number>.png (six digits: frame-000060.png),\n" +
            "                       into DIR (made when missing; relative to the working directory)\n" +
            "  --picture-every N    a picture every N frames (default 60)\n" +
            "  --pictures-colliders draw the physics shapes too (solid grey, triggers translucent green)\n" +
            "  --online URL         use the online service running at URL (http or https, without a user, query or\n" +
            "                       fragment) instead of the embedded one; its /analytics/events collects the\n" +
            "                       analytics events too; the secret of its stand-in sign-ins (--stand-ins) comes from\n" +
            "                       " + OnlineBackend.StandInSecretVariable + "\n" +
            "  --relay-server PORT  run a relay server in this process on PORT (0: a free port, printed) and race there\n" +
            "  --relay HOST:PORT    race on the relay server at HOST:PORT instead of the settings' address\n" +
            "  --device-id ID       this device's identifier, 1 to 64 letters, digits, '.', '_' or '-' (two hosts with\n" +
            "                       different ids are two devices)\n" +
            "  --analytics-collector URL  post the analytics events (also in analytics/events.jsonl) to URL\n" +
            "  --seed N             seed the world's random source with N (a whole number from 0)\n" +
            "  --content DIR        read the game's content from DIR instead of the folder beside the program\n" +
            "  --no-input           do not read console lines from standard input (read by default; the end of input\n" +
            "                       only ends the reading)\n" +
            "  --verbose            stack traces follow the failures and the log's exceptions on standard error\n" +
            "  --quiet              standard error gets errors only (standard output keeps the banner, \"relay listening\n" +
            "                       on\", \"race:\" and \"Stopped after N frames.\"); not with --verbose\n" +
            "  --log-level L        the least level the log writes: error, warning, info (the default) or debug (the\n" +
            "                       game's and the engine's tracing lines)\n" +
            "  --log FILE           append every log entry of --log-level to FILE, whatever --quiet says: each line\n" +
            "                       stamped with the UTC time (milliseconds) and the frame number, stack traces below\n" +
            "  --help, --version    print this text, or the program's version, and stop\n" +
            "development switches:\n" +
            "  --race Race|DeadRace open a race of that type in place of the first screen; when it is settled, print\n" +
            "                       \"race: place=P rating=R gold=G order=ID,... self=ID hash=H\" (view ids; H the race's\n" +
            "                       hash of its order, finish frames and positions, the same for one --seed), for\n" +
            "                       a racer who did not finish \"place=0\" and \" reason=time-up\" (or race-over) at\n" +
            "                       the end, and quit; a race that cannot settle prints \"race: failed\n" +
            "                       reason=R relay=HOST:PORT\" and fails, saying why on standard error\n" +
            "  --autopilot          the local player's character plays itself through the player's input, from\n" +
            "                       the race's start\n" +
            "  --admin              the console's Admin commands exist (\"profile.gold 100\" typed into standard input)\n" +
            "  --deterministic      one command line, one run: --fast frames, a wait before each frame until the online\n" +
            "                       calls, web requests, alerts and advertisement callbacks in flight have handed over\n" +
            "                       (a failure naming them after 30 s), the wall clock pinned (--wall-clock) and --seed 1\n" +
            "                       unless given\n" +
            "  --wall-clock T       the wall clock starts at T (UTC, written as 2030-01-01T00:00:00Z, the default under\n" +
            "                       --deterministic; from 1970 to before 9999) and moves on with each frame's time\n" +
            "  --autoplay           play the first chapter's levels as a player would (the screens' buttons pressed, the\n" +
            "                       character driven as the Medium bot), one \"autoplay: level K stars=S time=T gold=G\n" +
            "                       deaths=D hash=H\" line each, then \"autoplay: done levels=N gold=G tickets=T hash=H\"\n" +
            "                       and quit; a screen it cannot pass fails the run naming it\n" +
            "  --autoplay-levels N  the autoplay, for N levels\n" +
            "                       (with --pictures: NN-<screen>.png of every new screen and NN-level-<key>-mid.png\n" +
            "                       of each level at half its three-star time, in place of the frame pictures)\n" +
            "  --scene NAME         load the scene NAME (content/scenes/NAME.scene.json, or a path in the content) in\n" +
            "                       place of app.json's first one; the start-up hooks still run\n" +
            "  --tour               after start-up open every screen of the router's table in turn and write a picture of\n" +
            "                       each, NN-<opener>.png, into the --pictures folder (needed), saying \"tour: NN-<opener>\n" +
            "                       <screens>\" for each and \"tour: done screens=N\" at the end, then quit; a screen that\n" +
            "                       does not come up fails the run naming it\n" +
            "exit codes: 0 a normal end (the frames spent, a quit, a race settled); 1 a failure (start-up stopped, a content\n" +
            "error, a race that did not settle, a pictures folder, log file or data file that cannot be made, read or\n" +
            "written, a --relay-server port in use), told in one line on standard error naming the file, key or reason;\n" +
            "2 bad options";

        public static HostOptions Parse(string[] args)
        {
            var o = new HostOptions();
            bool pictureEvery = false;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--frames":
                        if (i + 1 >= args.Length || !long.TryParse(args[++i], out long n) || n < 0)
                            throw new ArgumentException("--frames needs a non-negative whole number.");
                        o = o with { Frames = n };
                        break;
                    case "--fast":
                        o = o with { Fast = true };
                        break;
                    case "--data":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new ArgumentException("--data needs a folder.");
                        o = o with { DataPath = args[++i] };
                        break;
                    case "--pictures":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new ArgumentException("--pictures needs a folder.");
                        o = o with { PicturesPath = args[++i] };
                        break;
                    case "--pictures-colliders":
                        o = o with { PictureColliders = true };
                        break;
                    case "--picture-every":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], out int every) || every < 1)
                            throw new ArgumentException("--picture-every needs a whole number of at least 1.");
                        o = o with { PictureEvery = every };
                        pictureEvery = true;
                        break;
                    case "--online":
                        if (i + 1 >= args.Length || !OnlineBackend.IsServiceAddress(args[i + 1]))
                            throw new ArgumentException("--online needs an absolute http or https address without a user, query or fragment.");
                        o = o with { OnlineUrl = args[++i] };
                        break;
                    case "--relay-server":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], out int relayPort) || relayPort is < 0 or > 65535)
                            throw new ArgumentException("--relay-server needs a port from 0 to 65535.");
                        o = o with { RelayServerPort = relayPort };
                        break;
                    case "--relay":
                        o = o with { RelayAddress = i + 1 < args.Length ? ParseAddress(args[++i]) : throw new ArgumentException("--relay needs HOST:PORT.") };
                        break;
                    case "--analytics-collector":
                        if (i + 1 >= args.Length || !AnalyticsLog.IsHttpAddress(args[i + 1]))
                            throw new ArgumentException("--analytics-collector needs an absolute http or https address.");
                        o = o with { AnalyticsCollectorUrl = args[++i] };
                        break;
                    case "--device-id":
                        if (i + 1 >= args.Length || !AppInfo.IsDeviceId(args[i + 1]))
                            throw new ArgumentException("--device-id needs an identifier of 1 to 64 letters, digits, '.', '_' or '-'.");
                        o = o with { DeviceId = args[++i] };
                        break;
                    case "--race":
                        if (i + 1 >= args.Length || !TryRaceType(args[++i], out var type))
                            throw new ArgumentException("--race needs Race or DeadRace.");
                        o = o with { Race = type };
                        break;
                    case "--autopilot":
                        o = o with { Autopilot = true };
                        break;
                    case "--tour":
                        o = o with { Tour = true };
                        break;
                    case "--seed":
                        if (i + 1 >= args.Length || !ulong.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong seed))
                            throw new ArgumentException("--seed needs a whole number from 0.");
                        o = o with { Seed = seed };
                        break;
                    case "--content":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new ArgumentException("--content needs a folder.");
                        o = o with { ContentPath = args[++i] };
                        break;
                    case "--admin":
                        o = o with { Admin = true };
                        break;
                    case "--no-input":
                        o = o with { NoInput = true };
                        break;
                    case "--scene":
                        if (i + 1 >= args.Length || args[i + 1].Trim().Length == 0) throw new ArgumentException("--scene needs a scene name.");
                        // The content's rule for a scene name, before anything loads: a path out of the content root is no option.
                        if (Scenes.NameRefusal(args[i + 1]) is { } notAScene)
                            throw new ArgumentException("--scene needs a scene name inside the content: " + notAScene);
                        o = o with { Scene = args[++i] };
                        break;
                    case "--deterministic":
                        o = o with { Deterministic = true };
                        break;
                    case "--wall-clock":
                        o = o with { WallClockStart = i + 1 < args.Length ? ParseWallClock(args[++i]) : throw new ArgumentException(WallClockNeeds) };
                        break;
                    case "--autoplay":
                        o = o with { AutoplayLevels = o.AutoplayLevels ?? 0 };
                        break;
                    case "--autoplay-levels":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int levels) || levels < 1)
                            throw new ArgumentException("--autoplay-levels needs a whole number of at least 1.");
                        o = o with { AutoplayLevels = levels };
                        break;
                    case "--verbose":
                        o = o with { Verbose = true };
                        break;
                    case "--quiet":
                        o = o with { Quiet = true };
                        break;
                    case "--log-level":
                        if (i + 1 >= args.Length || !TryLogLevel(args[++i], out var level))
                            throw new ArgumentException("--log-level needs error, warning, info or debug.");
                        o = o with { LogLevel = level };
                        break;
                    case "--log":
                        if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new ArgumentException("--log needs a file.");
                        o = o with { LogFile = args[++i] };
                        break;
                    case "-h":
                    default:
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if (o.Deterministic) o = o with { Fast = true, Seed = o.Seed ?? 1, WallClockStart = o.WallClockStart ?? DefaultWallClock };
            if (o.AutoplayLevels is not null && (o.Race is not null || o.Scene is not null))
                throw new ArgumentException("--autoplay plays the levels from the first screen: not with --race or --scene.");
            if (o.Quiet && o.Verbose) throw new ArgumentException("--quiet and --verbose cannot go together.");
            if (o.PictureColliders && o.PicturesPath is null)
                throw new ArgumentException("--pictures-colliders needs --pictures DIR.");
            if (pictureEvery && o.PicturesPath is null)
                throw new ArgumentException("--picture-every needs --pictures DIR.");
            if (o.Tour && o.PicturesPath is null) throw new ArgumentException("--tour needs --pictures DIR.");
            if (o.Tour && (o.Race is not null || o.Scene is not null))
                throw new ArgumentException("--tour opens the screens from the first one: not with --race or --scene.");
            if (o.Tour && o.AutoplayLevels is not null) throw new ArgumentException("--tour and --autoplay cannot go together: each drives the screens.");
            // The named pictures of a tour or an autoplay are the run's; a rhythm of frame pictures beside them only when asked for.
            if ((o.Tour || o.AutoplayLevels is not null) && !pictureEvery) o = o with { PictureEvery = 0 };
            if (o.RelayServerPort is not null && o.RelayAddress is not null)
                throw new ArgumentException("--relay-server and --relay cannot go together: the first races on its own server.");
            if (o.Race is not null && o.Fast && o.RelayAddress is not null) throw new ArgumentException(FastRaceRefusal);
            return o;
        }

        /// <summary>The earliest --wall-clock: the game's stamps count their seconds from it.</summary>
        public static readonly DateTime EarliestWallClock = DateTime.UnixEpoch;

        /// <summary>The first instant past the latest --wall-clock: a year before the calendar ends, far more than a run moves on.</summary>
        public static readonly DateTime WallClockEnd = new(9999, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        private const string WallClockNeeds = "--wall-clock needs a UTC instant written as 2030-01-01T00:00:00Z, from 1970 to before 9999";

        // The round-trip form alone: a date, 'T', the time to the second with optional decimals, 'Z'.
        private static readonly string[] s_wallClockForms = { "yyyy-MM-dd'T'HH:mm:ss'Z'", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'" };

        /// <summary>The instant of a --wall-clock value, in the one form --help shows and within the range a run can move on in.</summary>
        private static DateTime ParseWallClock(string text)
        {
            if (!DateTime.TryParseExact(text, s_wallClockForms, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var wall)
                || wall < EarliestWallClock || wall >= WallClockEnd)
                throw new ArgumentException($"{WallClockNeeds}, not '{text}'.");
            return DateTime.SpecifyKind(wall, DateTimeKind.Utc);
        }

        private static bool TryLogLevel(string text, out HostLogLevel level)
        {
            level = text switch
            {
                "error" => HostLogLevel.Error,
                "warning" => HostLogLevel.Warning,
                "info" => HostLogLevel.Info,
                "debug" => HostLogLevel.Debug,
                _ => (HostLogLevel)(-1),
            };
            return Enum.IsDefined(level);
        }

        private static bool TryRaceType(string text, out Ostrel.Shell.GameType type)
        {
            type = text switch
            {
                "Race" => Ostrel.Shell.GameType.Race,
                "DeadRace" => Ostrel.Shell.GameType.DeadRace,
                _ => Ostrel.Shell.GameType.Offline,
            };
            return type != Ostrel.Shell.GameType.Offline;
        }

        private static (string Host, int Port) ParseAddress(string text)
        {
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
                throw new ArgumentException($"--relay needs HOST:PORT with a port from 1 to 65535, not '{text}'.");
            return (text[..colon], port);
        }
    }

    /// <summary>The host's --log-level: the least level the log writes.</summary>
    public enum HostLogLevel
    {
        Debug,
        Info,
        Warning,
        Error,
    }
}
