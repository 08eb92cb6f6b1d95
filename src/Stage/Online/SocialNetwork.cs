using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Stage.Online
{
    /// <summary>The social network's access token. The token is a credential: <see cref="ToString"/> leaves it out.</summary>
    public sealed record SocialAccessToken(string TokenString, IReadOnlyList<string> Permissions, string UserId, DateTime ExpirationTime)
    {
        // The expiry is stamped by the service on the system's clock, so it is read against that clock, not WallClock
        // (which a test may pin anywhere).
#pragma warning disable RS0030
        public bool IsExpired => ExpirationTime <= DateTime.UtcNow;
#pragma warning restore RS0030

        public override string ToString() => $"SocialAccessToken(user {UserId}, [{string.Join(",", Permissions)}], expires {ExpirationTime:O})";
    }

    /// <summary>The outcome of a login: a token, a cancel, or an error text.</summary>
    public sealed class SocialLoginResult
    {
        internal SocialLoginResult(SocialAccessToken? token, bool cancelled, string? error)
        {
            AccessToken = token;
            Cancelled = cancelled;
            Error = error;
        }

        public SocialAccessToken? AccessToken { get; }

        public bool Cancelled { get; }

        /// <summary>The error text; null unless the login failed.</summary>
        public string? Error { get; }

        public override string ToString()
            => Error is not null ? $"SocialLoginResult(error: {Error})" : Cancelled ? "SocialLoginResult(cancelled)" : $"SocialLoginResult(granted, user {AccessToken?.UserId})";
    }

    /// <summary>How the headless login dialog answers: grant as a user, cancel, or fail with a text.</summary>
    public readonly struct SocialLoginResponse
    {
        private SocialLoginResponse(string? user, bool cancel, string? error)
        {
            User = user;
            IsCancel = cancel;
            Error = error;
        }

        public static SocialLoginResponse Grant(string user)
        {
            ArgumentException.ThrowIfNullOrEmpty(user);
            return new SocialLoginResponse(user, false, null);
        }

        public static SocialLoginResponse Cancel() => new(null, true, null);

        public static SocialLoginResponse Fail(string error)
        {
            ArgumentException.ThrowIfNullOrEmpty(error);
            return new SocialLoginResponse(null, false, error);
        }

        public string? User { get; }

        public bool IsCancel { get; }

        public string? Error { get; }
    }

    /// <summary>
    /// The social-network client, one per process. Headless, a <see cref="Responder"/> stands for the login dialog;
    /// a grant logs in at the online services' social network, and the token is kept in "online/social.json" so that
    /// the user is still logged in at the next launch. Callbacks run on the main thread (<see cref="World.Post"/>);
    /// no call throws into its caller for a failed login.
    /// </summary>
    public static partial class SocialNetwork
    {
        private static readonly object s_gate = new();
        private static bool s_initialized;
        private static int s_activations;
        private static bool s_loaded;
        private static SocialAccessToken? s_token;

        internal const string NotInitializedText = "The social network is not initialized.";

        /// <summary>Answers the headless login dialog; by default grants as "device-" and the device's id.</summary>
        public static Func<IReadOnlyList<string>, SocialLoginResponse>? Responder { get; set; }

        /// <summary>Makes <see cref="Init"/> fail (the client stays uninitialized); for tests.</summary>
        internal static bool FailInitForTests { get; set; }

        public static bool IsInitialized
        {
            get
            {
                lock (s_gate) return s_initialized;
            }
        }

        /// <summary>How often the game reported an activation.</summary>
        public static int ActivationCount
        {
            get
            {
                lock (s_gate) return s_activations;
            }
        }

        /// <summary>The current token, or null; an expired one counts as none.</summary>
        public static SocialAccessToken? AccessToken
        {
            get
            {
                lock (s_gate)
                {
                    LoadOnce();
                    return s_token is { IsExpired: false } token ? token : null;
                }
            }
        }

        public static bool IsLoggedIn => AccessToken is not null;

        /// <summary>
        /// Sets the client up; after one hop <paramref name="onInitialized"/> runs on the main thread, whether or not it
        /// succeeded (<see cref="IsInitialized"/> tells). <paramref name="onHide"/> hears whether the game is shown.
        /// </summary>
        public static void Init(Action? onInitialized, Action<bool>? onHide)
        {
            var world = World.Current;
            world.Post(() =>
            {
                lock (s_gate)
                {
                    LoadOnce();
                    s_initialized = !FailInitForTests;
                }
                onInitialized?.Invoke();
            });
        }

        public static void ReportAppActivated()
        {
            lock (s_gate) s_activations++;
        }

        /// <summary>
        /// Logs in with <paramref name="readPermissions"/>; <paramref name="callback"/> gets the outcome on the main thread.
        /// Before <see cref="Init"/> the outcome is an error.
        /// </summary>
        public static void LogIn(IReadOnlyList<string> readPermissions, Action<SocialLoginResult> callback)
        {
            ArgumentNullException.ThrowIfNull(readPermissions);
            ArgumentNullException.ThrowIfNull(callback);
            var world = World.Current;
            var permissions = new List<string>(readPermissions);
            if (!IsInitialized)
            {
                world.Post(() => callback(new SocialLoginResult(null, false, NotInitializedText)));
                return;
            }
            var responder = Responder;
            _ = BackgroundWork.Track(Task.Run(async () =>
            {
                SocialLoginResult result;
                try
                {
                    var response = responder is null ? SocialLoginResponse.Grant("device-" + AppInfo.DeviceUniqueIdentifier) : responder(permissions);
                    result = await Answer(response, permissions).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    result = new SocialLoginResult(null, false, e.Message);
                }
                world.Post(() => callback(result));
            }), "social login");
        }

        /// <summary>Forgets the token here and in the data folder, and revokes it at the social network (best effort).</summary>
        public static void LogOut()
        {
            SocialAccessToken? token;
            lock (s_gate)
            {
                LoadOnce();
                token = s_token;
                s_token = null;
            }
            DeleteToken();
            if (token is null) return;
            _ = OnlineCalls.Run(c => OnlineBackend.Current.SocialLogoutAsync(token.TokenString, c), CancellationToken.None)
                .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }

        private static async Task<SocialLoginResult> Answer(SocialLoginResponse response, IReadOnlyList<string> permissions)
        {
            if (response.IsCancel) return new SocialLoginResult(null, true, null);
            if (response.Error is not null) return new SocialLoginResult(null, false, response.Error);
            if (response.User is null) return new SocialLoginResult(null, false, "The login dialog gave no answer.");
            try
            {
                var reply = await OnlineCalls.Run(c => OnlineBackend.Current.SocialLoginAsync(response.User, permissions, c), CancellationToken.None)
                    .ConfigureAwait(false);
                var token = new SocialAccessToken(reply.AccessToken, reply.Permissions, reply.UserId,
                    DateTimeOffset.FromUnixTimeSeconds(reply.Expires).UtcDateTime);
                lock (s_gate)
                {
                    s_loaded = true;
                    s_token = token;
                }
                SaveToken(token);
                return new SocialLoginResult(token, false, null);
            }
            catch (HostedServiceException e)
            {
                return new SocialLoginResult(null, false, $"{e.Code}: {e.Message}");
            }
        }

        static SocialNetwork() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            lock (s_gate)
            {
                s_initialized = false;
                s_activations = 0;
                s_loaded = false;
                s_token = null;
            }
            Responder = null;
            FailInitForTests = false;
        }
    }
}
