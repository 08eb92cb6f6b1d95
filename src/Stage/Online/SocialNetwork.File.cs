/*
 * Keeps the social login on disk between launches. LoadOnce fills s_token from the file at first
 * need, while a grant calls SaveToken and a logout calls DeleteToken, both after s_gate is
 * released. A file that cannot be read or parsed costs the user the login but does not throw into
 * the caller.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Stage.Online
{
    public static partial class SocialNetwork
    {
        // {"token":"…","userId":"…","permissions":["…"],"expires":<Unix seconds>}, enciphered with OnlineFiles.Cipher.
        internal const string TokenFile = "online/social.dat";

        /// <summary>Where an earlier launch kept the token in plain text; read once, then moved.</summary>
        internal const string PlainTokenFile = "online/social.json";

        /// <summary>Reads the kept token once per launch; under the gate.</summary>
        private static void LoadOnce()
        {
            if (s_loaded) return;
            // Set before the read, so a bad file is tried and warned about once, not at each
            // AccessToken call. A fresh grant sets it too, which keeps an older file from
            // replacing the new token.
            s_loaded = true;
            try
            {
                var text = OnlineFiles.Read(TokenFile, PlainTokenFile, out bool fromPlain);
                if (text is null) return;
                var root = SettingsJson.ParseObject(text, TokenFile, "social login");
                var permissions = new List<string>();
                foreach (var p in root.GetProperty("permissions").EnumerateArray()) permissions.Add(SettingsJson.AsText(p) ?? throw new InvalidDataException("a permission is not a text"));
                var token = SettingsJson.RequiredText(root, "token", TokenFile, allowEmpty: false);
                var user = SettingsJson.RequiredText(root, "userId", TokenFile, allowEmpty: false);
                // Assigned after every field has been read, so a bad file leaves no half-filled
                // token. An expired one is still stored here; AccessToken hides it.
                s_token = new SocialAccessToken(token, permissions, user, DateTimeOffset.FromUnixTimeSeconds(root.GetProperty("expires").GetInt64()).UtcDateTime);
                if (fromPlain)
                {
                    // Saved before the plain file goes, so a stop between the two steps still
                    // leaves a file to read.
                    SaveToken(s_token);
                    OnlineFiles.Delete(PlainTokenFile, "The plain social login file");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
            {
                // Other exceptions give just their type name, because a parser's message may quote
                // the file, which holds a credential.
                StageLog.Warning($"The social login could not be read ({(e is RefusedFileException ? e.Message : e.GetType().Name)}); logged out.");
            }
        }

        private static void SaveToken(SocialAccessToken token) => OnlineFiles.Write(TokenFile, "The social login", w =>
        {
            w.WriteString("token", token.TokenString);
            w.WriteString("userId", token.UserId);
            w.WriteStartArray("permissions");
            foreach (var p in token.Permissions) w.WriteStringValue(p);
            w.WriteEndArray();
            // The zero offset needs a time of UTC or unspecified kind; a local one throws wherever
            // local time differs from UTC. Fractions of a second are lost.
            w.WriteNumber("expires", new DateTimeOffset(token.ExpirationTime, TimeSpan.Zero).ToUnixTimeSeconds());
        });

        private static void DeleteToken()
        {
            OnlineFiles.Delete(TokenFile, "The social login file");
            // Left behind, the plain file could log the user in again at the next launch.
            OnlineFiles.Delete(PlainTokenFile, "The plain social login file");
        }
    }
}
