using System;
using System.IO;
using System.Text.Json;
using Service;

namespace Stage.Online
{
    public sealed partial class HostedAuth
    {
        // {"uid":"…","anonymous":true,"refreshToken":"…","service":"…"}, enciphered with OnlineFiles.Cipher.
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
                // A session that names no service comes from a launch that kept none: it is taken as the services' in
                // use, as that launch took it, and names them from now on. A service that does not know it refuses its
                // refresh, which ends it; dropping it here would give a returning player of a service a new account. An
                // address is compared in its one form, so the same service typed otherwise keeps its session.
                var named = SettingsJson.OptionalText(root, "service", SessionFile);
                var service = named is null ? OnlineBackend.ServiceName : OnlineBackend.ServiceAddress(named);
                if (!string.Equals(service, OnlineBackend.ServiceName, StringComparison.Ordinal))
                {
                    // Its user and token mean nothing to the services in use: the player signs in there as a new device
                    // would, and the local progress stays as it is. The file stays until that sign-in replaces it. The
                    // line names the services in use, never what the file holds.
                    StageLog.Warning($"The online session in {SessionFile} belongs to other online services than {InUse()}; signing in there anew.");
                    return null;
                }
                var session = new Session(new HostedUser(uid, anonymous), token, service);
                if (fromPlain || !string.Equals(named, service, StringComparison.Ordinal)) SaveSession(session);
                if (fromPlain) OnlineFiles.Delete(PlainSessionFile, "The plain online session file");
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
            w.WriteString("service", session.Service);
        });

        /// <summary>The services in use as the log names them: the address of a running one, or "the embedded ones".</summary>
        private static string InUse() => OnlineBackend.HttpUrl is { } url ? "the service at " + url : "the embedded ones";

        private static void DeleteSessionFile()
        {
            OnlineFiles.Delete(SessionFile, "The online session file");
            OnlineFiles.Delete(PlainSessionFile, "The plain online session file");
        }
    }
}
