using System;
using System.Globalization;
using System.IO;

namespace Online
{
    /// <summary>How the service runs. <see cref="Parse"/> reads a command line; errors say what is wrong.</summary>
    public sealed record OnlineServiceOptions
    {
        public const int DefaultPort = 5100;
        public const string AdminKeyVariable = "OSTREL_ONLINE_ADMIN_KEY";

        /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
        public int Port { get; init; } = DefaultPort;

        /// <summary>The folder of the database.</summary>
        public string DataPath { get; init; } = DefaultDataPath();

        /// <summary>The key of the admin routes; without one they are off.</summary>
        public string? AdminKey { get; init; }

        /// <summary>The content folder: "online/" and "system/server.json" inside it.</summary>
        public string ContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

        /// <summary>The bundle shelf's folder; null takes "online/bundles" under <see cref="ContentPath"/>.</summary>
        public string? BundlesPath { get; init; }

        /// <summary>The game server's cipher key; null reads "system/server.json" under <see cref="ContentPath"/>.</summary>
        public string? CryptKey { get; init; }

        /// <summary>The service's clock (UTC); tests pass a hand clock.</summary>
        public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;

        /// <summary>Where the service's log lines go (request lines, warnings, faults).</summary>
        public Action<string>? Log { get; init; }

        /// <summary>How long a stop waits for requests still running (a dropped reply holds its request open).</summary>
        public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(5);

        /// <summary>
        /// Whether the stand-in sign-ins (the social network's login, the platform's) are served. Whoever holds their
        /// secret can be any social or platform user, so they are off unless asked for.
        /// </summary>
        public bool StandIns { get; init; }

        /// <summary>The stand-ins' secret (16 characters at least); null makes one at random at each start.</summary>
        public string? StandInSecret { get; init; }

        public const string StandInSecretVariable = Service.ServiceCore.StandInSecretVariable;
        public const int MinStandInSecretLength = 16;

        public bool ShowHelp { get; init; }

        public const string Usage = "usage: Online [--port N] [--data DIR] [--admin-key K] [--content DIR] [--bundles DIR] [--crypt-key K] [--stand-ins]\n" +
            "  --port N        listen on 127.0.0.1:N (default 5100; 0 picks a free port)\n" +
            "  --data DIR      keep the database in DIR (default: \"ostrel-online\" in the local application data folder)\n" +
            "  --admin-key K   turn the admin routes on with key K (or set " + AdminKeyVariable + ")\n" +
            "  --content DIR   read the service's content from DIR (default: \"content\" beside the program)\n" +
            "  --bundles DIR   serve the content bundles of DIR (default: online/bundles in the content)\n" +
            "  --crypt-key K   the game server's cipher key (default: \"cryptKey\" of system/server.json in the content)\n" +
            "  --stand-ins     serve the stand-in social and platform sign-ins, each under a secret: " + StandInSecretVariable + "\n" +
            "                  (16 characters or more), or one made at each start and written to stand-in.secret in the data folder";

        public static OnlineServiceOptions Parse(string[] args, Func<string, string?>? environment = null)
        {
            ArgumentNullException.ThrowIfNull(args);
            environment ??= Environment.GetEnvironmentVariable;
            var o = new OnlineServiceOptions
            {
                AdminKey = NonEmpty(environment(AdminKeyVariable)),
                StandInSecret = NonEmpty(environment(StandInSecretVariable)),
            };
            for (int i = 0; i < args.Length; i++)
            {
                string Value(string what)
                {
                    if (i + 1 >= args.Length || args[i + 1].Length == 0) throw new ArgumentException($"{args[i]} needs {what}.");
                    return args[++i];
                }
                switch (args[i])
                {
                    case "--port":
                        if (!int.TryParse(Value("a port"), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                            throw new ArgumentException("--port needs a whole number from 0 to 65535.");
                        o = o with { Port = port };
                        break;
                    case "--data":
                        o = o with { DataPath = Value("a folder") };
                        break;
                    case "--admin-key":
                        o = o with { AdminKey = Value("a key") };
                        break;
                    case "--content":
                        o = o with { ContentPath = Value("a folder") };
                        break;
                    case "--bundles":
                        o = o with { BundlesPath = Value("a folder") };
                        break;
                    case "--stand-ins":
                        o = o with { StandIns = true };
                        break;
                    case "--crypt-key":
                        o = o with { CryptKey = Value("a key") };
                        break;
                    case "--urls":
                    case "--host":
                        throw new ArgumentException($"The service listens on 127.0.0.1 only; {args[i]} is refused.");
                    case "-h":
                    case "--help":
                        o = o with { ShowHelp = true };
                        break;
                    default:
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if (o.StandIns && o.StandInSecret is { Length: < MinStandInSecretLength })
                throw new ArgumentException($"{StandInSecretVariable} must have {MinStandInSecretLength} characters or more.");
            return o;
        }

        private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

        private static string DefaultDataPath()
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "ostrel-online");
        }

        // The admin key stays out of every printout.
        public override string ToString() => $"OnlineServiceOptions(port {Port}, data {DataPath}, admin {(AdminKey is null ? "off" : "on")}, stand-ins {(StandIns ? "on" : "off")}, crypt key {(CryptKey is null ? "from the content" : "given")})";
    }
}
