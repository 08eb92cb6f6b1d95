using System;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Stage;

namespace Service
{
    /// <summary>
    /// The JSON-request game server of the cloud save. A call is the form field "s": the Base64 of the compact JSON text's
    /// UTF-8 bytes XOR-ed with the repeating UTF-8 bytes of the cipher key; the reply is encoded the same way. A refusal
    /// is <c>{"error":{"error_msg":…}}</c>, a success <c>{"response":{…}}</c>, and only sign-ins add "id" and "token".
    /// </summary>
    public sealed class GameServer
    {
        public const int KeptCopies = 3;
        public const string GooglePlay = "googleplay";
        public const string GameCenter = "gamecenter";

        public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
        public static readonly TimeSpan PlatformTokenLifetime = TimeSpan.FromHours(1);

        internal const string Malformed = "malformed request";
        internal const string NotAuthenticated = "not authenticated";
        internal const string InvalidPlatformToken = "invalid platform token";
        internal const string InvalidSocialToken = "invalid social token";
        internal const string AlreadyLinked = "already linked";
        internal const string NoUserData = "no user data";
        internal const string InvalidUserData = "invalid user data";

        // A purpose label in the signed text keeps platform tokens and id tokens apart under the one key.
        private const string PlatformPurpose = "platform-token\n";

        // A member named twice is a malformed call, found while parsing, rather than a failure when it is first read.
        private static readonly JsonDocumentOptions s_strict = new() { AllowDuplicateProperties = false };

        private static readonly JsonSerializerOptions s_compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        private readonly ServiceCore m_core;
        private readonly byte[] m_key;

        public GameServer(ServiceCore core, string cryptKey)
        {
            ArgumentNullException.ThrowIfNull(core);
            ArgumentException.ThrowIfNullOrEmpty(cryptKey);
            m_core = core;
            m_key = Encoding.UTF8.GetBytes(cryptKey);
        }

        /// <summary>The cipher key of "system/server.json" (its "cryptKey"), which the game enciphers its calls with.</summary>
        public static string ReadKey(string serverSettingsPath)
        {
            ArgumentNullException.ThrowIfNull(serverSettingsPath);
            var root = SettingsJson.ReadObject(serverSettingsPath, "server settings");
            return SettingsJson.RequiredText(root, "cryptKey", serverSettingsPath, allowEmpty: false);
        }

        /// <summary>
        /// The platform sign-in stand-in: a token naming the platform, the user and an expiry an hour ahead, signed under
        /// the service's key. Only with the core's stand-ins on and their secret; tests and people trying the cloud
        /// save ask for one.
        /// </summary>
        public string PlatformLogin(string platform, string user, string? standInSecret)
        {
            m_core.CheckStandIn(standInSecret);
            if (platform is not (GooglePlay or GameCenter))
                throw new ServiceException(ServiceErrors.InvalidArgument, $"\"platform\" is {GooglePlay} or {GameCenter}.");
            if (string.IsNullOrEmpty(user) || user.Length > 256)
                throw new ServiceException(ServiceErrors.InvalidArgument, "\"user\" is a text of 1 to 256 characters.");
            var payload = new JsonObject
            {
                ["platform"] = platform,
                ["user"] = user,
                ["exp"] = (m_core.Now + PlatformTokenLifetime).ToUnixTimeSeconds(),
            };
            var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload.ToJsonString(s_compact)));
            return body + "." + Base64Url.EncodeToString(Sign(body));
        }

        /// <summary>
        /// One call as the game server answers it, with the fault rules of the game: a status and a body. A refusal with
        /// <c>internal</c> is status 500, any other code a logic error with the rule's message; a dropped reply waits until
        /// <paramref name="cancel"/> (the client gives up).
        /// </summary>
        public async Task<(int Status, string Body)> ServeAsync(string? encoded, CancellationToken cancel)
        {
            FaultRule? fault;
            try
            {
                fault = await m_core.Faults.BeforeAsync(FaultKind.Game, cancel).ConfigureAwait(false);
            }
            catch (ServiceException e) when (e.Code == ServiceErrors.Internal)
            {
                return (500, "Internal error.");
            }
            catch (ServiceException e)
            {
                return (200, Reply(Error(e.Message)));
            }
            var body = Call(encoded ?? string.Empty);
            if (fault is { DropReply: true }) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            return (200, body);
        }

        /// <summary>Answers one call ("s" as it came): always a reply body, also for the logic errors.</summary>
        public string Call(string encoded)
        {
            JsonObject? call = null;
            try
            {
                if (encoded is not null && JsonNode.Parse(Decipher(Convert.FromBase64String(encoded)), documentOptions: s_strict) is JsonObject o)
                    call = o;
            }
            catch (Exception e) when (e is FormatException or JsonException or DecoderFallbackException)
            {
            }
            if (call is null || !Text(call["method"], out var method)) return Reply(Error(Malformed));
            try
            {
                return Reply(Dispatch(method, call));
            }
            catch (LogicError e)
            {
                return Reply(Error(e.Message));
            }
        }

        private JsonObject Dispatch(string method, JsonObject call)
        {
            var data = call["data"] as JsonObject;
            switch (method)
            {
                case "authGooglePlay":
                    return SignIn(GooglePlay, data);
                case "authGameCenter":
                    return SignIn(GameCenter, data);
                case "linkVK":
                    return Link(Session(call), data);
                case "getUserData":
                    return Download(Session(call));
                case "setUserData":
                    return Upload(Session(call), data);
                default:
                    throw new LogicError("unknown method " + method);
            }
        }

        private JsonObject SignIn(string platform, JsonObject? data)
        {
            if (!Text(data?["token"], out var token) || !VerifyPlatformToken(token, out var named, out var user) || named != platform)
                throw new LogicError(InvalidPlatformToken);
            var sessionToken = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
            var hash = ServiceCore.TokenHash(sessionToken);
            var (saveUser, copy) = m_core.Store.Write(tx =>
            {
                var u = tx.SaveUserByPlatform(platform, user) ?? tx.AddSaveUser(platform, user);
                tx.PutSaveSession(hash, new SaveSession(u.Id, m_core.Now + SessionLifetime));
                return (u, tx.Save(u.Id));
            });
            var response = new JsonObject();
            if (copy is not null) response["hash"] = copy.Hash;
            return new JsonObject { ["id"] = saveUser.Id, ["token"] = sessionToken, ["response"] = response };
        }

        private JsonObject Link(SaveUser me, JsonObject? data)
        {
            if (!Text(data?["token"], out var token)) throw new LogicError(InvalidSocialToken);
            SocialGrant grant;
            try
            {
                var identity = m_core.Content.Identity;
                grant = m_core.VerifySocialToken(token, identity.SocialAppId, identity.SocialAppSecret);
            }
            catch (ServiceException e) when (e.Code is ServiceErrors.InvalidCredential or ServiceErrors.InvalidArgument)
            {
                throw new LogicError(InvalidSocialToken);
            }
            m_core.Store.Write(tx =>
            {
                if (tx.SaveUserBySocialId(grant.SocialUserId) is { } other && other.Id != me.Id) throw new LogicError(AlreadyLinked);
                tx.PutSaveUser((tx.SaveUser(me.Id) ?? me) with { SocialUserId = grant.SocialUserId });
                return 0;
            });
            return Success(new JsonObject());
        }

        private JsonObject Download(SaveUser me)
        {
            var copy = m_core.Store.Read(r => r.Save(me.Id)) ?? throw new LogicError(NoUserData);
            var response = JsonNode.Parse(copy.RootFields) as JsonObject ?? new JsonObject();
            response["data"] = copy.Data;
            response["hash"] = copy.Hash;
            return Success(response);
        }

        private JsonObject Upload(SaveUser me, JsonObject? data)
        {
            if (data is null || !Text(data["data"], out var text) || !Text(data["hash"], out var hash) || !IsJsonObject(text))
                throw new LogicError(InvalidUserData);
            var root = new JsonObject();
            foreach (var (name, value) in data)
            {
                if (name is "data" or "hash") continue;
                // A root field is a number, a text or a flag, kept exactly as it came (legacy values may be floats).
                if (value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False))
                    throw new LogicError(InvalidUserData);
                root[name] = v.DeepClone();
            }
            var copy = new SaveCopy(text, hash, root.ToJsonString(s_compact), m_core.Now);
            m_core.Store.Write(tx =>
            {
                tx.PutSave(me.Id, copy, KeptCopies);
                return 0;
            });
            return Success(new JsonObject { ["hash"] = hash });
        }

        /// <summary>The caller's save user: an "id" and a "token" that belong together and are live, or "not authenticated".</summary>
        private SaveUser Session(JsonObject call)
        {
            if (!Id(call["id"], out long id) || !Text(call["token"], out var token)) throw new LogicError(NotAuthenticated);
            var hash = ServiceCore.TokenHash(token);
            var user = m_core.Store.Read(r => r.SaveSession(hash) is { } s && s.UserId == id && s.ExpiresAt > m_core.Now ? r.SaveUser(id) : null);
            return user ?? throw new LogicError(NotAuthenticated);
        }

        private bool VerifyPlatformToken(string token, out string platform, out string user)
        {
            platform = user = string.Empty;
            int dot = token.IndexOf('.');
            if (dot <= 0 || dot != token.LastIndexOf('.') || token.Length > 4096) return false;
            try
            {
                var body = token[..dot];
                if (!CryptographicOperations.FixedTimeEquals(Sign(body), Base64Url.DecodeFromChars(token.AsSpan(dot + 1)))) return false;
                using var doc = JsonDocument.Parse(Base64Url.DecodeFromChars(body));
                var root = doc.RootElement;
                if (root.GetProperty("exp").GetInt64() <= m_core.Now.ToUnixTimeSeconds()) return false;
                platform = root.GetProperty("platform").GetString() ?? string.Empty;
                user = root.GetProperty("user").GetString() ?? string.Empty;
                return user.Length > 0;
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
            {
                return false;
            }
        }

        private byte[] Sign(string body) => HMACSHA256.HashData(m_core.Ready(), Encoding.UTF8.GetBytes(PlatformPurpose + body));

        /// <summary>The kept copies of a save user, newest first; for the administrator.</summary>
        public IReadOnlyList<SaveCopy> Versions(long userId) => m_core.Store.Read(r => r.SaveVersions(userId));

        /// <summary>Makes the kept copy at <paramref name="index"/> (0 the newest) the stored one; the current copy is kept.</summary>
        public void Restore(long userId, int index)
        {
            m_core.Store.Write(tx =>
            {
                var kept = tx.SaveVersions(userId);
                if (index < 0 || index >= kept.Count)
                    throw new ServiceException(ServiceErrors.InvalidArgument, $"The save user {userId} has no kept copy {index}.");
                tx.PutSave(userId, kept[index] with { SavedAt = m_core.Now }, KeptCopies);
                return 0;
            });
        }

        private static JsonObject Success(JsonObject response) => new() { ["response"] = response };

        private static JsonObject Error(string message) => new() { ["error"] = new JsonObject { ["error_msg"] = message } };

        private string Reply(JsonObject reply) => Convert.ToBase64String(Cipher(Encoding.UTF8.GetBytes(reply.ToJsonString(s_compact))));

        /// <summary>A reply body as the game reads it; for tests and for the transports' own refusals.</summary>
        public string Encode(string json) => Convert.ToBase64String(Cipher(Encoding.UTF8.GetBytes(json)));

        /// <summary>The JSON text of a call's "s" or a reply body; for tests.</summary>
        public string Decode(string encoded) => Decipher(Convert.FromBase64String(encoded));

        private byte[] Cipher(byte[] bytes)
        {
            var output = new byte[bytes.Length];
            for (int i = 0; i < bytes.Length; i++) output[i] = (byte)(bytes[i] ^ m_key[i % m_key.Length]);
            return output;
        }

        private string Decipher(byte[] bytes) => new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Cipher(bytes));

        private static bool Text(JsonNode? node, out string text)
        {
            text = string.Empty;
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
            text = v.GetValue<string>();
            return true;
        }

        /// <summary>The id as the game sends it: a number, or the text of one.</summary>
        private static bool Id(JsonNode? node, out long id)
        {
            id = 0;
            if (node is not JsonValue v) return false;
            return v.GetValueKind() switch
            {
                JsonValueKind.Number => v.TryGetValue(out id),
                JsonValueKind.String => long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id),
                _ => false,
            };
        }

        private static bool IsJsonObject(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                return doc.RootElement.ValueKind == JsonValueKind.Object;
            }
            catch (JsonException)
            {
                return false;
            }
        }

        private sealed class LogicError : Exception
        {
            public LogicError(string message)
                : base(message)
            {
            }
        }
    }
}
