using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Stage;
using Service;

namespace Online
{
    /// <summary>
    /// The online services as a running HTTP service: the core over SQLite, the analytics collector over a file of its
    /// own, behind a minimal API on 127.0.0.1. Tests
    /// start one in-process on port 0; the program runs one alone.
    /// </summary>
    public sealed class OnlineService : IAsyncDisposable
    {
        /// <summary>The largest body a request may carry: a written value's limit.</summary>
        public const long MaxBodyBytes = TreeValue.MaxJsonBytes;

        private readonly WebApplication m_app;
        private int m_disposed;

        private OnlineService(WebApplication app, ServiceCore core, AnalyticsStore analytics, string baseUrl)
        {
            m_app = app;
            Core = core;
            Analytics = analytics;
            BaseUrl = baseUrl;
        }

        /// <summary>The analytics collector's store.</summary>
        public AnalyticsStore Analytics { get; }

        /// <summary>"http://127.0.0.1:port".</summary>
        public string BaseUrl { get; }

        public int Port => new Uri(BaseUrl).Port;

        public ServiceCore Core { get; }

        public static async Task<OnlineService> StartAsync(OnlineServiceOptions options, CancellationToken cancel = default)
        {
            ArgumentNullException.ThrowIfNull(options);
            var log = options.Log ?? (_ => { });
            if (!IPAddress.IsLoopback(options.BindAddress))
                log($"Warning: the service listens on {options.BindAddress}, which is reachable from other machines.");
            var content = ServiceContent.Load(Path.Combine(options.ContentPath, "online"));
            var bundles = options.BundlesPath ?? Path.Combine(options.ContentPath, "online", "bundles");
            if (options.BundlesPath is not null && !Directory.Exists(bundles))
                throw new InvalidDataException($"{bundles}: the bundles folder does not exist.");
            IServiceStore store;
            PostgresStore? shared = null;
            if (options.DatabaseUrl is { } url)
            {
                if (options.TokenKey is null)
                    throw new InvalidOperationException($"A shared database needs the id tokens' key: --token-key-file FILE or {OnlineServiceOptions.TokenKeyVariable}.");
                store = shared = new PostgresStore(url, content.Rules, options.DatabasePool, log);
            }
            else
            {
                store = new SqliteStore(options.DataPath, content.Rules, log);
            }
            var core = new ServiceCore(store, content, options.Clock, (kind, message) => log($"{kind}: {message}"))
            {
                Bundles = new BundleShelf(bundles, message => log("Warning: " + message)),
                // On a shared database the key comes from the settings and is never stored; SQLite keeps its own.
                ConfiguredTokenKey = shared is null ? null : options.TokenKey,
            };
            AnalyticsStore? analytics = null;
            try
            {
                analytics = shared is null ? new AnalyticsStore(options.DataPath) : new AnalyticsStore(new PostgresAnalyticsTable(shared));
                // Set up at start, so two instances starting at once on an empty database make one seed.
                core.Admin.SetUp();
                if (options.StandIns) core.UseStandIns(StandInSecret(options, log));
                var game = new GameServer(core, options.CryptKey ?? GameServer.ReadKey(Path.Combine(options.ContentPath, "system", "server.json")));
                var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = System.Array.Empty<string>() });
                builder.Logging.ClearProviders();
                builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);
                builder.WebHost.ConfigureKestrel(k =>
                {
                    k.Listen(options.BindAddress, options.Port);
                    k.Limits.MaxRequestBodySize = MaxBodyBytes;
                    k.AddServerHeader = false;
                });
                var app = builder.Build();
                // A stop ends the shelf's walks in flight at once, rather than after the requests' grace.
                app.Lifetime.ApplicationStopping.Register(() => core.Bundles?.Dispose());
                var routes = new OnlineRoutes(core, analytics, game, options.AdminKey, log, options.TrustedProxies);
                routes.Map(app);
                await app.StartAsync(cancel).ConfigureAwait(false);
                var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                return new OnlineService(app, core, analytics, address.Replace("localhost", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/'));
            }
            catch
            {
                if (analytics is not null) await analytics.DisposeAsync().ConfigureAwait(false);
                core.Dispose();
                throw;
            }
        }

        public const string StandInSecretFile = "stand-in.secret";

        /// <summary>
        /// The stand-ins' secret: the variable's, or one made at random and written, readable by the owner only, to
        /// <see cref="StandInSecretFile"/> in the data folder. The path is logged, never the secret.
        /// </summary>
        private static string StandInSecret(OnlineServiceOptions options, Action<string> log)
        {
            log("Warning: stand-in sign-ins are on; whoever holds the secret can be any social or platform user; never expose this service.");
            var secret = options.StandInSecret;
            if (secret is not null)
            {
                if (secret == options.AdminKey)
                    throw new InvalidOperationException($"{OnlineServiceOptions.StandInSecretVariable} is the admin key; the stand-in secret must be another.");
                log($"The stand-in secret is {OnlineServiceOptions.StandInSecretVariable}'s.");
                return secret;
            }
            secret = System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            var path = Path.GetFullPath(Path.Combine(options.DataPath, StandInSecretFile));
            var file = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) file.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(path, file))
            using (var writer = new StreamWriter(stream))
                writer.Write(secret);
            // A file that was there keeps its mode: owner-only from now on.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            log($"The stand-in secret of this run is in {path}.");
            return secret;
        }

        /// <summary>Waits until the service stops (Ctrl+C, or <paramref name="cancel"/>).</summary>
        public Task WaitForShutdownAsync(CancellationToken cancel = default) => m_app.WaitForShutdownAsync(cancel);

        public async ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
            try
            {
                await m_app.StopAsync().ConfigureAwait(false);
            }
            finally
            {
                await m_app.DisposeAsync().ConfigureAwait(false);
                await Analytics.DisposeAsync().ConfigureAwait(false);
                Core.Dispose();
            }
        }

        public override string ToString() => $"OnlineService({BaseUrl})";
    }
}
