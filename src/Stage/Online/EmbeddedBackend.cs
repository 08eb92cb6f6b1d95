using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// The online services inside the process: the service core over an embedded store in the data folder
    /// ("online/embedded.json"), with the content's files and the system's UTC clock. It verifies each call's token and
    /// applies the fault rules as a real service would, so the facade cannot tell it from the HTTP one.
    /// </summary>
    internal sealed class EmbeddedBackend : IOnlineBackend
    {
        public const string StoreFile = "online/embedded.json";

        private readonly object m_gate = new();
        private readonly string m_standInSecret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        private ServiceCore? m_core;
        private GameServer? m_game;

        // Once closed, a call still under way finds the services gone rather than opening a store over the data folder
        // of that moment (another test's, after a reset), which nothing would close.
        private bool m_disposed;

        /// <summary>The core, made on first use over the data folder of that moment.</summary>
        public ServiceCore Core
        {
            get
            {
                lock (m_gate)
                {
                    if (m_core is not null) return m_core;
                    if (m_disposed) throw new ServiceException(ServiceErrors.Unavailable, "The embedded online services are closed.");
                    var content = LoadContent();
                    var core = new ServiceCore(new EmbeddedStore(DataFiles.Resolve(StoreFile), content.Rules, WriteLog),
#pragma warning disable RS0030 // the embedded service keeps the system's time, as a hosted service does; WallClock is the game's
                        content, () => DateTimeOffset.UtcNow, WriteLog)
#pragma warning restore RS0030
                    {
                        Bundles = new BundleShelf(Path.Combine(AppInfo.ContentRoot, "online", "bundles"), message => WriteLog(ServiceLogKind.Warning, message)),
                    };
                    // Nothing outside the process reaches these services, so their stand-in sign-ins are on, under a
                    // secret only this backend knows.
                    core.UseStandIns(m_standInSecret);
                    return m_core = core;
                }
            }
        }

        /// <summary>
        /// Reads the files these services stand on, as a start-up does before the first call needs them: the service's
        /// own (content/online: rules, identity, configuration, seed, limits) and the system's "server.json". The first
        /// file that does not read is a <see cref="DataFormatException"/> naming it, relative to the content root.
        /// </summary>
        internal static void CheckContent()
        {
            LoadContent();
            var server = Path.Combine(AppInfo.ContentRoot, "system", "server.json");
            try
            {
                GameServer.ReadKey(server);
            }
            catch (InvalidDataException e)
            {
                throw DataFormatException.FromSettings(e, server, "system/server.json");
            }
        }

        /// <summary>
        /// The service's own files (content/online); the first that does not read is a <see cref="DataFormatException"/>
        /// naming it. A call that meets it fails with it inside, and says no more of it: the start-up's content check
        /// stops the run with that line.
        /// </summary>
        private static ServiceContent LoadContent()
        {
            var online = Path.Combine(AppInfo.ContentRoot, "online");
            try
            {
                return ServiceContent.Load(online);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                foreach (var name in new[] { ServiceContent.RulesFile, ServiceContent.IdentityFile, ServiceContent.ConfigFile, ServiceContent.SeedFile, ServiceLimits.FileName })
                {
                    var path = Path.Combine(online, name);
                    if (e.Message.StartsWith(path + ":", StringComparison.Ordinal)) throw DataFormatException.FromSettings(e, path, "online/" + name);
                }
                throw new DataFormatException("online", string.Empty, e.Message, e);
            }
        }

        /// <summary>The secret of the stand-in sign-ins of these services; for tests that log in as the game's stand-ins do.</summary>
        internal string StandInSecret => m_standInSecret;

        /// <summary>The game server, with the key of the content's "system/server.json".</summary>
        public GameServer Game
        {
            get
            {
                var core = Core;
                lock (m_gate)
                {
                    return m_game ??= new GameServer(core, GameServer.ReadKey(Path.Combine(AppInfo.ContentRoot, "system", "server.json")));
                }
            }
        }

        public async Task<WebRouteReply> ServeAsync(WebRouteRequest request, CancellationToken cancel)
        {
            switch (request.Method, request.Url.AbsolutePath)
            {
                case ("POST", "/game"):
                    var (status, body) = await Game.ServeAsync(request.FormValue("s"), cancel).ConfigureAwait(false);
                    return WebRouteReply.Text(status, body);
                case ("POST", "/platform/login"):
                    return await PlatformLogin(request.Body, cancel).ConfigureAwait(false);
                case ("GET", var path) when path.StartsWith(BundlesRoute, StringComparison.Ordinal)
                    && path.AsSpan(BundlesRoute.Length).Count('/') == 1:
                    return await Bundle(path[BundlesRoute.Length..], cancel).ConfigureAwait(false);
                default:
                    return WebRouteReply.Text(404, $"No such route: {request.Method} {request.Url.AbsolutePath}.");
            }
        }

        private const string BundlesRoute = "/bundles/";

        /// <summary>
        /// <c>GET /bundles/{platform}/{name}</c> as the service answers it: the bundle's bytes with their length, 404 for
        /// an unknown name, 400 for a bad one, and the fault rules of kind "bundles" (a cut body is streamed short).
        /// </summary>
        private async Task<WebRouteReply> Bundle(string rest, CancellationToken cancel)
        {
            int slash = rest.IndexOf('/');
            try
            {
                var core = Core;
                var fault = await core.Faults.BeforeAsync(FaultKind.Bundles, cancel).ConfigureAwait(false);
                var bundle = core.Bundle(Uri.UnescapeDataString(rest[..slash]), Uri.UnescapeDataString(rest[(slash + 1)..]), cancel);
                if (fault is { DropReply: true }) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
                var archive = bundle.Archive;
                int sent = fault?.CutAfterBytes is long cut ? (int)Math.Min(cut, archive.Length) : archive.Length;
                return WebRouteReply.Streamed(200, new MemoryStream(archive, 0, sent, writable: false), archive.Length, "application/zip");
            }
            catch (ServiceException e)
            {
                return WebRouteReply.Text(ServiceErrors.HttpStatusOf(e.Code), PlatformLoginRequest.Error(e), "application/json; charset=utf-8");
            }
        }

        /// <summary><c>{platform, user}</c> to <c>{token}</c>, as the service's route answers it.</summary>
        private async Task<WebRouteReply> PlatformLogin(byte[] body, CancellationToken cancel)
        {
            try
            {
                var (platform, user) = PlatformLoginRequest.Read(body);
                var token = await Serve(FaultKind.Game, cancel, _ => Game.PlatformLogin(platform, user, m_standInSecret)).ConfigureAwait(false);
                return WebRouteReply.Text(200, PlatformLoginRequest.Reply(token), "application/json; charset=utf-8");
            }
            catch (ServiceException e)
            {
                return WebRouteReply.Text(e.Code == ServiceErrors.Internal ? 500 : 400, PlatformLoginRequest.Error(e), "application/json; charset=utf-8");
            }
        }

        public Task<TreeValue?> ReadAsync(string? idToken, TreePath path, CancellationToken cancel)
            => Serve(FaultKind.Read, cancel, core => core.Read(core.Verify(idToken), path.ToString()));

        public Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> QueryAsync(string? idToken, TreePath path, string orderBy, int count,
            CancellationToken cancel)
            => Serve(FaultKind.Query, cancel, core => core.QueryLast(core.Verify(idToken), path.ToString(), orderBy, count));

        public Task WriteAsync(string? idToken, TreePath path, TreeValue? value, CancellationToken cancel)
            => Serve(FaultKind.Write, cancel, core =>
            {
                core.Write(core.Verify(idToken), path.ToString(), value);
                return true;
            });

        public Task<SignInResult> SignInAnonymousAsync(CancellationToken cancel) => Serve(FaultKind.SignIn, cancel, core => core.SignInAnonymous());

        public Task<SignInResult> SignInSocialAsync(string accessToken, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core => core.SignInSocial(accessToken));

        public Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core => core.SignInMethods(email));

        public Task<SignInResult> SignInEmailAsync(string email, string password, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core => core.SignInEmail(email, password));

        public Task<SignInResult> SignUpEmailAsync(string email, string password, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core => core.CreateEmailUser(email, password));

        public Task<SignInResult> RefreshAsync(string refreshToken, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core => core.Refresh(refreshToken));

        public Task SignOutAsync(string refreshToken, CancellationToken cancel)
            => Serve(FaultKind.SignIn, cancel, core =>
            {
                core.SignOut(refreshToken);
                return true;
            });

        public Task<IReadOnlyDictionary<string, string>> ConfigAsync(string appId, CancellationToken cancel)
            => Serve(FaultKind.Config, cancel, core => core.Config(appId));

        public Task<SocialLoginReply> SocialLoginAsync(string user, IReadOnlyList<string> permissions, CancellationToken cancel)
            => Serve(FaultKind.Social, cancel, core => core.SocialLogin(user, permissions, m_standInSecret));

        public Task SocialLogoutAsync(string accessToken, CancellationToken cancel)
            => Serve(FaultKind.Social, cancel, core =>
            {
                core.SocialLogout(accessToken);
                return true;
            });

        /// <summary>One call as a service answers it: the fault rule's delay or refusal, the work, and a dropped reply.</summary>
        private async Task<T> Serve<T>(FaultKind kind, CancellationToken cancel, Func<ServiceCore, T> work)
        {
            var core = Core;
            var fault = await core.Faults.BeforeAsync(kind, cancel).ConfigureAwait(false);
            var result = work(core);
            if (fault is { DropReply: true }) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            return result;
        }

        /// <summary>The service's log lines, on the engine log at their own gravity.</summary>
        private static void WriteLog(ServiceLogKind kind, string message) => StageLog.Write(kind switch
        {
            ServiceLogKind.Error => LogKind.Error,
            ServiceLogKind.Warning => LogKind.Warning,
            _ => LogKind.Log,
        }, message);

        public void Dispose()
        {
            lock (m_gate)
            {
                m_disposed = true;
                m_core?.Dispose();
                m_core = null;
                m_game = null;
            }
        }
    }
}
