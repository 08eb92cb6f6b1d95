using System;
using System.IO;

namespace Stage.Online
{
    /// <summary>
    /// Where the online services live, how long a call may take and how much of a reply the client reads:
    /// "system/online.json" under the content root. The origin is a logical address: a reserved name that never
    /// resolves, so that nothing leaves the machine unless a running service is named
    /// (<see cref="OnlineBackend.UseHttp"/>). Errors name the file and the field.
    /// </summary>
    public sealed record OnlineSettings
    {
        public const string DefaultPath = "system/online.json";

        /// <summary>
        /// The longest reply read without a <c>maxReplyBytes</c>: 8 MiB, twice a user's whole quota of records (4 MiB by
        /// default), the most a read of the player's own paths can give; every other reply of the service is far smaller.
        /// </summary>
        public const long DefaultMaxReplyBytes = 8L * 1024 * 1024;

        /// <summary>The bounds a <c>maxReplyBytes</c> is held to: below 64 KiB no profile fits, above 1 GiB nothing is bounded.</summary>
        public const long MinMaxReplyBytes = 64L * 1024, MaxMaxReplyBytes = 1L << 30;

        public OnlineSettings(string origin, string appId, TimeSpan timeout)
        {
            ArgumentException.ThrowIfNullOrEmpty(origin);
            ArgumentException.ThrowIfNullOrEmpty(appId);
            if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out is positive.");
            Origin = origin.TrimEnd('/');
            AppId = appId;
            Timeout = timeout;
        }

        /// <summary>The origin of every service address, without a trailing slash.</summary>
        public string Origin { get; }

        public string DatabaseUrl => Origin + "/db";

        public string AuthUrl => Origin + "/auth";

        public string ConfigUrl => Origin + "/config";

        public string GameUrl => Origin + "/game";

        /// <summary>The game's application id, which the remote configuration is answered to.</summary>
        public string AppId { get; }

        /// <summary>How long a call may take before it fails with <c>deadline-exceeded</c>.</summary>
        public TimeSpan Timeout { get; init; }

        /// <summary>
        /// The most of a reply's body the client reads: a longer one is not the service's (it fails with
        /// <c>invalid-reply</c>), so a server that answers without end costs a bounded amount of memory.
        /// </summary>
        public long MaxReplyBytes { get; init; } = DefaultMaxReplyBytes;

        /// <summary>The settings shipped with the game.</summary>
        public static OnlineSettings Load() => Load(Path.Combine(AppInfo.ContentRoot, DefaultPath));

        public static OnlineSettings Load(string path)
        {
            var root = SettingsJson.ReadObject(path, "online settings");
            var origin = SettingsJson.RequiredText(root, "origin", path, allowEmpty: false);
            if (!IsOrigin(origin))
                throw new InvalidDataException($"{path}: \"origin\" must be an absolute http or https address without a path.");
            var appId = SettingsJson.RequiredText(root, "appId", path, allowEmpty: false);
            var seconds = SettingsJson.Seconds(root, "timeoutSeconds", path, 3600);
            var reply = SettingsJson.OptionalNumber(root, "maxReplyBytes", path, MinMaxReplyBytes, MaxMaxReplyBytes,
                $"must be a whole number of bytes from {MinMaxReplyBytes} to {MaxMaxReplyBytes}");
            if (reply is { } r && r != Math.Floor(r))
                throw new InvalidDataException($"{path}: \"maxReplyBytes\" must be a whole number of bytes from {MinMaxReplyBytes} to {MaxMaxReplyBytes}.");
            return new OnlineSettings(origin, appId, TimeSpan.FromSeconds(seconds)) { MaxReplyBytes = reply is { } bytes ? (long)bytes : DefaultMaxReplyBytes };
        }

        /// <summary>An error of the shipped settings' <see cref="Load()"/> as a content error of "system/online.json".</summary>
        internal static DataFormatException ContentError(InvalidDataException error)
            => DataFormatException.FromSettings(error, Path.Combine(AppInfo.ContentRoot, DefaultPath), DefaultPath);

        /// <summary>An absolute http or https address of a scheme, a host and perhaps a port, and nothing more.</summary>
        public static bool IsOrigin(string text)
            => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                && uri.AbsolutePath == "/" && uri.UserInfo.Length == 0 && !text.Contains('?') && !text.Contains('#');
    }
}
