using System;

namespace Stage.Online
{
    /// <summary>
    /// Which online services the facade talks to: by default the embedded ones, inside the process over the data folder,
    /// so the game needs nothing else to run; after <see cref="UseHttp"/> a running service.
    /// </summary>
    public static class OnlineBackend
    {
        private static readonly object s_gate = new();
        private static OnlineSettings? s_settings;
        private static IOnlineBackend? s_backend;

        /// <summary>The settings, read from the content on first use.</summary>
        public static OnlineSettings Settings
        {
            get
            {
                lock (s_gate) return s_settings ??= OnlineSettings.Load();
            }
            internal set
            {
                lock (s_gate) s_settings = value;
            }
        }

        /// <summary>Whether calls go to the embedded services (the default).</summary>
        public static bool IsEmbedded => Current is EmbeddedBackend;

        internal static IOnlineBackend Current
        {
            get
            {
                lock (s_gate) return s_backend ??= new EmbeddedBackend();
            }
        }

        /// <summary>The embedded services; only while they serve.</summary>
        internal static EmbeddedBackend Embedded
            => Current as EmbeddedBackend ?? throw new InvalidOperationException("The embedded online services are not in use.");

        /// <summary>The variable the host reads the service's stand-in secret from.</summary>
        public const string StandInSecretVariable = Service.ServiceCore.StandInSecretVariable;

        /// <summary>
        /// Sends every call to the online service running at <paramref name="url"/> (an absolute http or https
        /// address), instead of the embedded one. <paramref name="standInSecret"/> goes with the stand-in sign-ins (the
        /// social network's login, the platform's) and nowhere else; without it the service refuses them.
        /// </summary>
        public static void UseHttp(string url, string? standInSecret = null) => Use(new HttpBackend(url, standInSecret));

        /// <summary>
        /// Whether <paramref name="url"/> may be a service's address for <see cref="UseHttp"/>: absolute, http or https,
        /// without a user, a query or a fragment (every route is appended to it, and no credential travels in it).
        /// </summary>
        public static bool IsServiceAddress(string url)
            => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

        /// <summary>The address of the service calls go to; null while the embedded services serve.</summary>
        public static string? HttpUrl => Current is HttpBackend http ? http.Url : null;

        /// <summary>
        /// The address a service is known by, however it is typed: scheme and host in lower case, the scheme's default
        /// port dropped, the path's dot segments resolved and no '/' at its end. Other host names stay other services,
        /// since nothing here can tell that two name one machine. A text that is no absolute address is kept as it is.
        /// </summary>
        internal static string ServiceAddress(string url)
            => Uri.TryCreate(url, UriKind.Absolute, out var uri)
                ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped).TrimEnd('/')
                : url;

        /// <summary>What <see cref="ServiceName"/> is while the embedded services serve.</summary>
        internal const string EmbeddedServiceName = "embedded";

        /// <summary>The services calls go to, as a session names the services that made it: the address, or "embedded".</summary>
        internal static string ServiceName => NameOf(Current);

        internal static string NameOf(IOnlineBackend backend) => backend is HttpBackend http ? http.Url : EmbeddedServiceName;

        /// <summary>Makes <paramref name="backend"/> serve from now on; the one before it is closed.</summary>
        internal static void Use(IOnlineBackend backend)
        {
            ArgumentNullException.ThrowIfNull(backend);
            IOnlineBackend? old;
            lock (s_gate)
            {
                old = s_backend;
                s_backend = backend;
            }
            if (!ReferenceEquals(old, backend)) old?.Dispose();
        }

        static OnlineBackend() => TestResets.Register(ResetForTests);

        internal static void ResetForTests()
        {
            IOnlineBackend? old;
            lock (s_gate)
            {
                old = s_backend;
                s_backend = null;
                s_settings = null;
            }
            old?.Dispose();
        }
    }
}
