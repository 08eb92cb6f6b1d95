using System;
using System.IO;
using System.Text.Json;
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
            ArgumentNullException.ThrowIfNull(path);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"{path}: the server settings cannot be read ({e.Message}).", e);
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the server settings must be a JSON object.");
                var url = Text(root, "apiUrl", path);
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new InvalidDataException($"{path}: \"apiUrl\" must be an absolute http or https address.");
                var key = Text(root, "cryptKey", path);
                if (key.Length == 0) throw new InvalidDataException($"{path}: \"cryptKey\" must not be empty.");
                float timeout = (float)WebRequest.DefaultTimeout.TotalSeconds;
                if (root.TryGetProperty("timeout", out var t))
                {
                    if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var seconds) || !ServerConnection.IsValidTimeout((float)seconds))
                        throw new InvalidDataException($"{path}: \"timeout\" must be a positive number of seconds, at most 3600.");
                    timeout = (float)seconds;
                }
                long maxReply = WebRequest.DefaultMaxReplyBytes;
                if (root.TryGetProperty("maxReplyBytes", out var m))
                {
                    if (m.ValueKind != JsonValueKind.Number || !m.TryGetInt64(out maxReply) || maxReply <= 0)
                        throw new InvalidDataException($"{path}: \"maxReplyBytes\" must be a positive whole number of bytes.");
                }
                return new ServerSettings(url, key, timeout, maxReply);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}: not valid JSON ({e.Message}).", e);
            }
        }

        private static string Text(JsonElement root, string name, string path)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{path}: \"{name}\" must be a text.");
            return v.GetString()!;
        }

        // The key stays out of every printout.
        public override string ToString() => $"ServerSettings({apiUrl}, timeout {timeout} s, replies up to {maxReplyBytes} bytes)";
    }
}
