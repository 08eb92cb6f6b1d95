using System;
using System.IO;
using Stage;

namespace Ostrel.Server
{
    /// <summary>
    /// Where the game server lives and the key its traffic is enciphered with: deployment settings, read from
    /// "system/server.json" under the content root. Errors name the file and the field, never a field's value.
    /// </summary>
    public sealed class ServerSettings
    {
        public const string DefaultPath = "system/server.json";

        public ServerSettings(string apiUrl, string cryptKey, float timeout, long maxReplyBytes = WebRequest.DefaultMaxReplyBytes)
        {
            ArgumentNullException.ThrowIfNull(apiUrl);
            ArgumentNullException.ThrowIfNull(cryptKey);
            if (!ServerConnection.IsValidTimeout(timeout))
                throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out is a positive number of seconds, at most 3600.");
            if (maxReplyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxReplyBytes), maxReplyBytes, "A reply limit is a positive number of bytes.");
            this.apiUrl = apiUrl;
            this.cryptKey = cryptKey;
            this.timeout = timeout;
            this.maxReplyBytes = maxReplyBytes;
        }

        public string apiUrl { get; }

        public string cryptKey { get; }

        /// <summary>Seconds a request may take on the wire before it fails as a network error.</summary>
        public float timeout { get; }

        /// <summary>The largest reply a call takes, in bytes.</summary>
        public long maxReplyBytes { get; }

        /// <summary>The settings shipped with the game.</summary>
        public static ServerSettings Load() => Load(Path.Combine(AppInfo.ContentRoot, DefaultPath));

        public static ServerSettings Load(string path)
        {
            var root = SettingsJson.ReadObject(path, "server settings");
            var url = SettingsJson.RequiredText(root, "apiUrl", path);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new InvalidDataException($"{path}: \"apiUrl\" must be an absolute http or https address.");
            var key = SettingsJson.RequiredText(root, "cryptKey", path);
            if (key.Length == 0) throw new InvalidDataException($"{path}: \"cryptKey\" must not be empty.");
            const string timeoutRule = "must be a positive number of seconds, at most 3600";
            var seconds = SettingsJson.OptionalNumber(root, "timeout", path, double.Epsilon, double.MaxValue, timeoutRule) ?? WebRequest.DefaultTimeout.TotalSeconds;
            if (!ServerConnection.IsValidTimeout(seconds)) throw new InvalidDataException($"{path}: \"timeout\" {timeoutRule}.");
            float timeout = (float)seconds;
            var maxReply = SettingsJson.OptionalNumber(root, "maxReplyBytes", path, 1, long.MaxValue, "must be a positive whole number of bytes");
            if (maxReply is { } m && m != Math.Floor(m)) throw new InvalidDataException($"{path}: \"maxReplyBytes\" must be a positive whole number of bytes.");
            return new ServerSettings(url, key, timeout, maxReply is { } bytes ? (long)bytes : WebRequest.DefaultMaxReplyBytes);
        }

        // The key stays out of every printout.
        public override string ToString() => $"ServerSettings({apiUrl}, timeout {timeout} s, replies up to {maxReplyBytes} bytes)";
    }
}
