using System;
using System.IO;
using System.Text.Json;
using Service;

namespace Stage.Online
{
    public sealed partial class HostedAuth
    {
        // {"uid":"…","anonymous":true,"refreshToken":"…"}, enciphered with OnlineFiles.Cipher.
        internal const string SessionFile = "online/session.dat";

        /// <summary>Where an earlier launch kept the session in plain text; read once, then moved.</summary>
        internal const string PlainSessionFile = "online/session.json";

        private static Session? LoadSession()
        {
            try
            {
                var text = OnlineFiles.Read(SessionFile, PlainSessionFile, out bool fromPlain);
                if (text is null) return null;
                var root = SettingsJson.ParseObject(text, SessionFile, "online session");
                var uid = SettingsJson.RequiredText(root, "uid", SessionFile);
                var token = SettingsJson.RequiredText(root, "refreshToken", SessionFile, allowEmpty: false);
                if (!TreePath.IsValidSegment(uid)) throw new InvalidDataException("a member is empty");
                bool anonymous = SettingsJson.Flag(root, "anonymous", SessionFile) ?? throw new InvalidDataException("a member is missing");
                var session = new Session(new HostedUser(uid, anonymous), token);
                if (fromPlain)
                {
                    SaveSession(session);
                    OnlineFiles.Delete(PlainSessionFile, "The plain online session file");
                }
                return session;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                or InvalidOperationException or System.Collections.Generic.KeyNotFoundException or ArgumentException)
            {
                // The message names what is wrong, never the file's content.
                StageLog.Warning($"The online session could not be read ({(e is RefusedFileException ? e.Message : e.GetType().Name)}); starting signed out.");
                return null;
            }
        }

        // Signed in for this launch even when the file cannot be kept; the next launch then starts signed out.
        private static void SaveSession(Session session) => OnlineFiles.Write(SessionFile, "The online session", w =>
        {
            w.WriteString("uid", session.User.UserId);
            w.WriteBoolean("anonymous", session.User.IsAnonymous);
            w.WriteString("refreshToken", session.RefreshToken);
        });

        private static void DeleteSessionFile()
        {
            OnlineFiles.Delete(SessionFile, "The online session file");
            OnlineFiles.Delete(PlainSessionFile, "The plain online session file");
        }
    }
}
