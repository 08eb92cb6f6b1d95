using System;
using System.IO;

namespace Stage.Online
{
    /// <summary>
    /// Where the online services live and how long a call may take: "system/online.json" under the content root. The
    /// origin is a logical address: a reserved name that never resolves, so that nothing leaves the machine unless a
    /// running service is named (<see cref="OnlineBackend.UseHttp"/>). Errors name the file and the field.
    /// </summary>
    public sealed record OnlineSettings
    {
        public const string DefaultPath = "system/online.json";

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
            return new OnlineSettings(origin, appId, TimeSpan.FromSeconds(seconds));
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
