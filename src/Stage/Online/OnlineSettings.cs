using System;
using System.IO;
using System.Text.Json;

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
            ArgumentNullException.ThrowIfNull(path);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{path}: the online settings cannot be read ({e.Message}).", e);
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the online settings must be a JSON object.");
                var origin = Text(root, "origin", path);
                if (!IsOrigin(origin))
                    throw new InvalidDataException($"{path}: \"origin\" must be an absolute http or https address without a path.");
                var appId = Text(root, "appId", path);
                if (!root.TryGetProperty("timeoutSeconds", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var seconds)
                    || !(seconds > 0) || seconds > 3600)
                    throw new InvalidDataException($"{path}: \"timeoutSeconds\" must be a number of seconds above 0 and at most 3600.");
                return new OnlineSettings(origin, appId, TimeSpan.FromSeconds(seconds));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}: not valid JSON ({e.Message}).", e);
            }
        }

        /// <summary>An absolute http or https address of a scheme, a host and perhaps a port, and nothing more.</summary>
        public static bool IsOrigin(string text)
            => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                && uri.AbsolutePath == "/" && uri.UserInfo.Length == 0 && !text.Contains('?') && !text.Contains('#');

        private static string Text(JsonElement root, string name, string path)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new InvalidDataException($"{path}: \"{name}\" must be a text that is not empty.");
            return v.GetString()!;
        }
    }
}
