using System;
using System.Globalization;
using Ostrel.Async;
using Ostrel.Logging;
using Ostrel.Platform;
using Ostrel.Server;
using Ostrel.Storage;
using Ostrel.Storage.Json;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>
    /// The client of the cloud-save game server: it signs in with a platform token, links a social account, replaces
    /// the progress file by the server's copy when the player chooses it, and uploads the file after every save. The
    /// sign-in token and the server's hash live in memory only, so after a restart the client is signed out.
    /// </summary>
    public partial class OfflineServer : IServer
    {
        internal const string UserIdKey = "Server.userId";
        internal const string HashKey = "Server.userDataHash";
        internal const string BeforeDownloadSuffix = ".before-download-";

        private static readonly string[] s_rootFields = { "best", "gold", "tickets" };

        private readonly JsonFileStorage m_storage;
        private readonly ServerConnection m_connection;
        private readonly float m_timeout;
        private readonly ILog m_log = LogManager.GetLogger(nameof(OfflineServer));
        private string? m_serverDataHash;

        /// <param name="url">The game server's address.</param>
        /// <param name="key">The cipher key of its requests.</param>
        /// <param name="timeout">Seconds an operation waits for its reply before it succeeds without one.</param>
        public OfflineServer(string url, string key, float timeout)
        {
            ArgumentNullException.ThrowIfNull(url);
            ArgumentNullException.ThrowIfNull(key);
            if (!(timeout > 0) || float.IsInfinity(timeout)) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "A time-out is a positive number of seconds.");
            m_storage = Locator.Resolve<IStorage>() as JsonFileStorage
                ?? throw new InvalidOperationException("The cloud save needs the progress file (a JsonFileStorage) as the progress storage.");
            m_connection = new ServerConnection(url, key);
            m_timeout = timeout;
            m_onRetry = OnRetry;
            m_storage.dataSaved += Autosave;
        }

        public bool isAuthenticated => m_connection.isAuthenticated;

        /// <summary>The server reported a copy at sign-in that differs from the one last exchanged.</summary>
        public bool isUserDataChangedOnServer => m_serverDataHash is not null && m_serverDataHash != localDataHash;

        /// <summary>The server's id of the signed-in user, −1 when signed out; kept across launches.</summary>
        private static int storedUserId => Preferences.GetInt(UserIdKey, -1);

        /// <summary>The hash of the data last exchanged with the server for the stored user; kept across launches.</summary>
        private static string? localDataHash
        {
            get => Preferences.GetString(HashKey + storedUserId.ToString(CultureInfo.InvariantCulture), null);
            set
            {
                var key = HashKey + storedUserId.ToString(CultureInfo.InvariantCulture);
                if (value is null) Preferences.DeleteKey(key);
                else Preferences.SetString(key, value);
            }
        }

        internal static string? localDataHashForTests => localDataHash;

        public Future AuthGooglePlay(string token) => SignIn(nameof(AuthGooglePlay), "authGooglePlay", token);

        public Future AuthGameCenter(string token) => SignIn(nameof(AuthGameCenter), "authGameCenter", token);

        public Future LinkVK(string token)
        {
            ArgumentNullException.ThrowIfNull(token);
            return Future.Run(() =>
            {
                if (!isAuthenticated) throw new ServerException(ServerErrorCode.NotAuthenticated);
                m_log.Debug("LinkVK");
                return (Future)Exchange(nameof(LinkVK), "linkVK", TokenData(token), _ => m_log.Debug("LinkVK success"), JsonNode.NewObject);
            });
        }

        public Future Logout() => Future.Run(() =>
        {
            m_log.Debug("Logout");
            Preferences.SetInt(UserIdKey, -1);
            m_serverDataHash = null;
            m_connection.Reset();
            StopRetries();
        });

        /// <summary>Replaces the progress data by the server's copy; the copy held before is kept beside the file.</summary>
        public Future DownloadUserData() => Future.Run(() =>
        {
            if (!isAuthenticated) throw new ServerException(ServerErrorCode.NotAuthenticated);
            m_log.Debug("DownloadUserData");
            return (Future)Exchange(nameof(DownloadUserData), "getUserData", null, ApplyDownload, static () => null);
        });

        /// <summary>Sends the progress data when it changed since the last exchange; signed out, it succeeds at once.</summary>
        public Future UploadUserData() => Future.Run(() => (Future)Upload());

        private Future SignIn(string name, string method, string token)
        {
            ArgumentNullException.ThrowIfNull(token);
            return Future.Run(() =>
            {
                if (isAuthenticated) throw new ServerException(ServerErrorCode.AlreadyAuthenticated);
                m_log.Debug(name);
                return (Future)Exchange(name, method, TokenData(token), reply =>
                {
                    Preferences.SetInt(UserIdKey, m_connection.userId);
                    m_serverDataHash = TextField(reply, "hash");
                    m_log.DebugFormat(name + " success: userId={0}, hash={1}", m_connection.userId, m_serverDataHash);
                }, JsonNode.NewObject);
            });
        }

        /// <summary>
        /// Sends one call. A connection error becomes a <see cref="ServerException"/> of its message; when no reply comes
        /// within the time-out the operation warns and succeeds with <paramref name="onTimeout"/>'s value, and a reply
        /// that comes later is still handled.
        /// </summary>
        private Future<JsonNode?> Exchange(string name, string method, JsonNode? data, Action<JsonNode> onReply, Func<JsonNode?> onTimeout)
        {
            var handled = m_connection.Send(method, data)
                .Catch(static (Exception e) => Future.Error<JsonNode?>(e is ServerConnectionException c ? new ServerException(c.Message, c) : e))
                .Then((JsonNode? reply) => onReply(reply ?? JsonNode.NewObject()));
            return handled.Timeout(m_timeout, () =>
            {
                m_log.WarnFormat("{0} failed: timeout exceed", name);
                return onTimeout();
            });
        }

        private void ApplyDownload(JsonNode reply)
        {
            var hash = TextField(reply, "hash");
            reply.RemoveField("hash");
            // The reply replaces every local value: one without a readable object would wipe the progress.
            var text = reply.GetField("data") is { Kind: JsonNodeKind.String } field ? field.StringValue : null;
            var data = text is null ? null : JsonNode.Parse(text);
            if (data is not { IsObject: true, Count: > 0 }) throw new ServerException("malformed user data");
            foreach (var root in s_rootFields)
                if (reply.GetField(root) is { } value) data.SetField(root, value);
            m_log.DebugFormat("DownloadUserData success: hash={0}", hash);
            var aside = m_storage.WriteCopy(BeforeDownloadSuffix);
            m_log.DebugFormat("The progress held before the download is kept as {0}", aside);
            m_storage.SetData(data);
            localDataHash = hash;
            // The server holds this very copy now.
            m_serverDataHash = hash;
        }

        private enum UploadOutcome
        {
            SignedOut,
            Unchanged,
            Sent,
            TimedOut,
        }

        private Future<UploadOutcome> Upload()
        {
            if (!isAuthenticated) return Future.Value(UploadOutcome.SignedOut);
            var data = m_storage.GetData();
            var hash = MD5.Calculate(data.Print());
            if (hash == localDataHash) return Future.Value(UploadOutcome.Unchanged);
            m_log.DebugFormat("UploadUserData: hash={0}", hash);
            var request = JsonNode.NewObject();
            var rest = JsonNode.NewObject();
            foreach (var key in data.Keys)
            {
                var value = data.GetField(key)!;
                if (Array.IndexOf(s_rootFields, key) >= 0) request.SetField(key, value);
                else rest.SetField(key, value);
            }
            request.SetField("data", JsonNode.NewString(rest.Print()));
            request.SetField("hash", JsonNode.NewString(hash));
            var timedOut = false;
            return Exchange(nameof(UploadUserData), "setUserData", request, reply =>
            {
                var replied = TextField(reply, "hash");
                m_log.DebugFormat("UploadUserData success: hash={0}", replied);
                localDataHash = replied;
                // The server holds this very copy now, so later saves keep syncing.
                m_serverDataHash = replied;
            }, () =>
            {
                timedOut = true;
                return null;
            }).Then((JsonNode? _) => Future.Value(timedOut ? UploadOutcome.TimedOut : UploadOutcome.Sent));
        }

        private static JsonNode TokenData(string token)
        {
            var data = JsonNode.NewObject();
            data.SetField("token", JsonNode.NewString(token));
            return data;
        }

        private static string? TextField(JsonNode reply, string name) => reply.GetField(name) is { Kind: JsonNodeKind.String } field ? field.StringValue : null;
    }
}
