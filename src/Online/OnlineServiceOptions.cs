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

        /// <summary>The port on <see cref="BindAddress"/>; 0 picks a free one.</summary>
        public int Port { get; init; } = DefaultPort;

        /// <summary>The one address the service listens on: 127.0.0.1 unless --bind names another.</summary>
        public System.Net.IPAddress BindAddress { get; init; } = System.Net.IPAddress.Loopback;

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

        /// <summary>
        /// The shared database of several instances, <c>postgres://user:password@host:port/db</c>; null keeps the
        /// database in SQLite under <see cref="DataPath"/>.
        /// </summary>
        public string? DatabaseUrl { get; init; }

        /// <summary>The most connections to the shared database at once.</summary>
        public int DatabasePool { get; init; } = PostgresStore.DefaultPoolSize;

        /// <summary>
        /// The master key of the id tokens on a shared database (32 random bytes or more), which every instance of it
        /// is given and none stores; from <see cref="TokenKeyFile"/> or <see cref="TokenKeyVariable"/>.
        /// </summary>
        public byte[]? TokenKey { get; init; }

        /// <summary>The file the token key was read from, for the messages.</summary>
        public string? TokenKeyFile { get; init; }

        /// <summary>The addresses of reverse proxies whose <c>X-Forwarded-For</c> names the client.</summary>
        public System.Collections.Generic.IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = System.Array.Empty<System.Net.IPAddress>();

        public const string DatabaseVariable = "OSTREL_ONLINE_DATABASE";
        public const string TokenKeyVariable = "OSTREL_ONLINE_TOKEN_KEY";
        public const int MinTokenKeyBytes = 32;

        public const string Usage = "usage: Online [--port N] [--bind ADDRESS] [--data DIR] [--admin-key K] [--content DIR] [--bundles DIR] [--crypt-key K] [--stand-ins]\n" +
            "              [--database URL [--database-pool N] --token-key-file FILE] [--trusted-proxy ADDR]...\n" +
            "  --port N        listen on port N (default 5100; 0 picks a free port)\n" +
            "  --bind ADDRESS  listen on this one IPv4 or IPv6 address instead of 127.0.0.1; any other than a loopback one\n" +
            "                  is reachable from other machines\n" +
            "  --data DIR      keep the database in DIR (default: \"ostrel-online\" in the local application data folder)\n" +
            "  --admin-key K   turn the admin routes on with key K (or set " + AdminKeyVariable + ")\n" +
            "  --content DIR   read the service's content from DIR (default: \"content\" beside the program)\n" +
            "  --bundles DIR   serve the content bundles of DIR (default: online/bundles in the content)\n" +
            "  --crypt-key K   the game server's cipher key (default: \"cryptKey\" of system/server.json in the content)\n" +
            "  --stand-ins     serve the stand-in social and platform sign-ins, each under a secret: " + StandInSecretVariable + "\n" +
            "                  (16 characters or more), or one made at each start and written to stand-in.secret in the data folder\n" +
            "  --database URL  keep everything in PostgreSQL at postgres://user:password@host:port/db, shared by every instance\n" +
            "                  given it (or set " + DatabaseVariable + "); without it SQLite in --data\n" +
            "  --database-pool N  at most N connections to it (default 32)\n" +
            "  --token-key-file FILE  the id tokens' key on a shared database: 32 random bytes or more, Base64 (or set\n" +
            "                  " + TokenKeyVariable + "); every instance of one database needs the same\n" +
            "  --trusted-proxy ADDR  a reverse proxy whose X-Forwarded-For names the client (repeatable)\n" +
            "  --help, --version  print this text, or the program's version, and stop";

        public static OnlineServiceOptions Parse(string[] args, Func<string, string?>? environment = null)
        {
            ArgumentNullException.ThrowIfNull(args);
            environment ??= Environment.GetEnvironmentVariable;
            var o = new OnlineServiceOptions
            {
                AdminKey = NonEmpty(environment(AdminKeyVariable)),
                StandInSecret = NonEmpty(environment(StandInSecretVariable)),
                DatabaseUrl = NonEmpty(environment(DatabaseVariable)),
            };
            string? keyText = NonEmpty(environment(TokenKeyVariable));
            string? keySource = keyText is null ? null : TokenKeyVariable;
            var proxies = new System.Collections.Generic.List<System.Net.IPAddress>();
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
                    case "--bind":
                        var bind = Value("an address");
                        o = o with { BindAddress = System.Net.IPAddress.TryParse(bind, out var bound) ? bound : throw new ArgumentException($"--bind: \"{bind}\" is not an IPv4 or IPv6 address.") };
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
                    case "--database":
                        o = o with { DatabaseUrl = Value("a postgres:// address") };
                        break;
                    case "--database-pool":
                        if (!int.TryParse(Value("a number"), NumberStyles.None, CultureInfo.InvariantCulture, out int pool) || pool is < 1 or > 1000)
                            throw new ArgumentException("--database-pool needs a whole number from 1 to 1000.");
                        o = o with { DatabasePool = pool };
                        break;
                    case "--token-key-file":
                        var file = Value("a file");
                        try
                        {
                            keyText = File.ReadAllText(file).Trim();
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            throw new ArgumentException($"{file}: the token key cannot be read ({e.Message}).");
                        }
                        keySource = file;
                        o = o with { TokenKeyFile = file };
                        break;
                    case "--trusted-proxy":
                        var address = Value("an address");
                        proxies.Add(System.Net.IPAddress.TryParse(address, out var ip) ? ip : throw new ArgumentException($"--trusted-proxy: \"{address}\" is not an IP address."));
                        break;
                    case "--crypt-key":
                        o = o with { CryptKey = Value("a key") };
                        break;
                    case "--urls":
                    case "--host":
                        throw new ArgumentException($"The service listens on 127.0.0.1, or the one address of --bind; {args[i]} is refused.");
                    case "-h":
                    default:
                        throw new ArgumentException($"Unknown option '{args[i]}'.");
                }
            }
            if (o.StandIns && o.StandInSecret is { Length: < MinStandInSecretLength })
                throw new ArgumentException($"{StandInSecretVariable} must have {MinStandInSecretLength} characters or more.");
            if (o.DatabaseUrl is not null) PostgresStore.ConnectionString(o.DatabaseUrl);
            if (keyText is not null)
            {
                byte[] key;
                try
                {
                    key = Convert.FromBase64String(keyText);
                }
                catch (FormatException)
                {
                    throw new ArgumentException($"{keySource}: the token key is not Base64.");
                }
                if (key.Length < MinTokenKeyBytes) throw new ArgumentException($"{keySource}: the token key has {key.Length} bytes; it needs {MinTokenKeyBytes} or more.");
                o = o with { TokenKey = key };
            }
            if (o.DatabaseUrl is not null && o.TokenKey is null)
                throw new ArgumentException($"A shared database needs the id tokens' key: --token-key-file FILE or {TokenKeyVariable}.");
            return o with { TrustedProxies = proxies };
        }

        private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

        private static string DefaultDataPath()
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "ostrel-online");
        }

        // The admin key stays out of every printout.
        public override string ToString() => $"OnlineServiceOptions(bind {BindAddress}, port {Port}, {(DatabaseUrl is null ? $"data {DataPath}" : $"database {PostgresStore.Describe(DatabaseUrl)}")}, admin {(AdminKey is null ? "off" : "on")}, stand-ins {(StandIns ? "on" : "off")}, crypt key {(CryptKey is null ? "from the content" : "given")})";
    }
}
