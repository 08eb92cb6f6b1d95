using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Service;

namespace Stage.Online
{
    /// <summary>
    /// The online services of a running service over HTTP. Each request has the settings' time-out and reads at most
    /// their reply bound; a network failure is <c>unavailable</c>, a time-out <c>deadline-exceeded</c>, an error reply
    /// its body's code, and a reply that is not the expected JSON, or longer than the bound, <c>invalid-reply</c>,
    /// naming the route.
    /// </summary>
    internal sealed partial class HttpBackend : IOnlineBackend
    {
        private readonly string m_base;
        private readonly HttpClient m_client;
        private readonly string? m_standInSecret;

        /// <param name="standInSecret">The secret the service's stand-in sign-ins ask for; sent on those routes only.</param>
        public HttpBackend(string url, string? standInSecret = null)
        {
            m_standInSecret = string.IsNullOrEmpty(standInSecret) ? null : standInSecret;
            ArgumentNullException.ThrowIfNull(url);
            if (!OnlineBackend.IsServiceAddress(url))
                throw new ArgumentException($"\"{url}\" is not an absolute http or https address of an online service.", nameof(url));
            m_base = OnlineBackend.ServiceAddress(url);
            var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false };
            // Each request carries its own time-out.
            m_client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        }

        public string Url => m_base;

        public Task<TreeValue?> ReadAsync(string? idToken, TreePath path, CancellationToken cancel)
            => Send(HttpMethod.Get, "/db", DbRoute(path), null, idToken, null, TreeValue.ParseStored, cancel);

        public Task<IReadOnlyList<KeyValuePair<string, TreeValue>>> QueryAsync(string? idToken, TreePath path, string orderBy, int count,
            CancellationToken cancel)
            => Send(HttpMethod.Get, "/db", DbRoute(path) + "?orderBy=" + Uri.EscapeDataString(orderBy) + "&limitToLast=" + count,
                null, idToken, null, ReadQuery, cancel);

        public Task WriteAsync(string? idToken, TreePath path, TreeValue? value, CancellationToken cancel)
            => Send(HttpMethod.Put, "/db", DbRoute(path), value?.ToJson() ?? "null", idToken, null, ReadEmpty, cancel);

        public Task<SignInResult> SignInAnonymousAsync(CancellationToken cancel)
            => Send(HttpMethod.Post, "/auth/anonymous", "/auth/anonymous", "{}", null, null, ReadSignIn, cancel);

        public Task<SignInResult> SignInSocialAsync(string accessToken, CancellationToken cancel)
            => Post("/auth/social", Body(("accessToken", accessToken)), ReadSignIn, cancel);

        public Task<IReadOnlyList<string>> SignInMethodsAsync(string email, CancellationToken cancel)
            => Post("/auth/email/methods", Body(("email", email)), ReadTexts, cancel);

        public Task<SignInResult> SignInEmailAsync(string email, string password, CancellationToken cancel)
            => Post("/auth/email/signin", Body(("email", email), ("password", password)), ReadSignIn, cancel);

        public Task<SignInResult> SignUpEmailAsync(string email, string password, CancellationToken cancel)
            => Post("/auth/email/signup", Body(("email", email), ("password", password)), ReadSignIn, cancel);

        public Task<SignInResult> RefreshAsync(string refreshToken, CancellationToken cancel)
            => Post("/auth/refresh", Body(("refreshToken", refreshToken)), ReadSignIn, cancel);

        public Task SignOutAsync(string refreshToken, CancellationToken cancel)
            => Post("/auth/signout", Body(("refreshToken", refreshToken)), ReadEmpty, cancel);

        public Task<IReadOnlyDictionary<string, string>> ConfigAsync(string appId, CancellationToken cancel)
            => Send(HttpMethod.Get, "/config", "/config", null, null, ("X-App-Id", appId), ReadConfig, cancel);

        public Task<SocialLoginReply> SocialLoginAsync(string user, IReadOnlyList<string> permissions, CancellationToken cancel)
            => Send(HttpMethod.Post, "/social/login", "/social/login", Body(w =>
            {
                w.WriteString("user", user);
                w.WriteStartArray("permissions");
                foreach (var p in permissions) w.WriteStringValue(p);
                w.WriteEndArray();
            }), null, StandInHeader, ReadSocialLogin, cancel);

        /// <summary>The stand-in secret's header, where one was given.</summary>
        private (string, string)? StandInHeader => m_standInSecret is null ? null : (ServiceCore.StandInSecretHeader, m_standInSecret);

        public Task SocialLogoutAsync(string accessToken, CancellationToken cancel)
            => Post("/social/logout", Body(("accessToken", accessToken)), ReadEmpty, cancel);

        /// <summary>Forwards a request to the online origin to the same path of the service, and its reply back.</summary>
        public async Task<WebRouteReply> ServeAsync(WebRouteRequest request, CancellationToken cancel)
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), m_base + request.PathAndQuery);
            if (request.Method != "GET")
            {
                message.Content = new ByteArrayContent(request.Body);
                var type = request.Form.Count > 0 ? "application/x-www-form-urlencoded" : "application/json";
                foreach (var (name, value) in request.Headers)
                    if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) type = value;
                message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
            foreach (var (name, value) in request.Headers)
                if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) && !name.Equals(ServiceCore.StandInSecretHeader, StringComparison.OrdinalIgnoreCase))
                    message.Headers.TryAddWithoutValidation(name, value);
            // The platform sign-in is a stand-in: it carries the secret, which no other route is told.
            if (request.Url.AbsolutePath == "/platform/login" && StandInHeader is { } secret) message.Headers.TryAddWithoutValidation(secret.Item1, secret.Item2);
            // The request's own time-out (its token) holds; a failure to reach the service ends it as a network error.
            // The body streams through as it arrives (a bundle is not held whole); the request reads and disposes it.
            var reply = await m_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            try
            {
                var body = await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                return WebRouteReply.Streamed((int)reply.StatusCode, body, reply.Content.Headers.ContentLength, reply.Content.Headers.ContentType?.ToString());
            }
            catch
            {
                reply.Dispose();
                throw;
            }
        }

        public void Dispose() => m_client.Dispose();

        private static string DbRoute(TreePath path)
        {
            var b = new StringBuilder("/db");
            foreach (var segment in path.Segments) b.Append('/').Append(Uri.EscapeDataString(segment));
            return b.ToString();
        }

        private Task<T> Post<T>(string route, string body, Func<string, T> read, CancellationToken cancel)
            => Send(HttpMethod.Post, route, route, body, null, null, read, cancel);

        /// <param name="route">The route as an error names it: never a user's path, query or token.</param>
        private async Task<T> Send<T>(HttpMethod method, string route, string target, string? body, string? idToken,
            (string Name, string Value)? header, Func<string, T> read, CancellationToken cancel)
        {
            var settings = OnlineBackend.Settings;
            var timeout = settings.Timeout;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            using var request = new HttpRequestMessage(method, m_base + target);
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (idToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
            if (header is { } h) request.Headers.TryAddWithoutValidation(h.Name, h.Value);
            int status;
            string text;
            TimeSpan? retryAfter;
            try
            {
                using var reply = await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                status = (int)reply.StatusCode;
                retryAfter = reply.Headers.RetryAfter?.Delta;
                text = await ReadBounded(reply.Content, settings.MaxReplyBytes, limit.Token).ConfigureAwait(false)
                    ?? throw new ServiceException(ServiceErrors.InvalidReply,
                        $"The reply of {method} {route} is longer than {settings.MaxReplyBytes} bytes, more than the online service answers.");
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested && limit.IsCancellationRequested)
            {
                throw new ServiceException(ServiceErrors.DeadlineExceeded, $"{method} {route}: no answer within {timeout.TotalSeconds} s.");
            }
            catch (HttpRequestException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"{method} {route}: the online service cannot be reached ({e.Message}).", e);
            }
            catch (IOException e)
            {
                throw new ServiceException(ServiceErrors.Unavailable, $"{method} {route}: the reply broke off ({e.Message}).", e);
            }
            if (status is < 200 or > 299) throw Refusal(method, route, status, text, retryAfter);
            try
            {
                return read(text);
            }
            catch (Exception e) when (e is ServiceException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                throw new ServiceException(ServiceErrors.InvalidReply, $"The reply of {method} {route} is not the expected JSON.", e);
            }
        }

        /// <summary>
        /// The body of a reply as UTF-8 text, read as it arrives and never past <paramref name="max"/> bytes: null for one
        /// that is longer (or says it is), whose rest is never read.
        /// </summary>
        private static async Task<string?> ReadBounded(HttpContent content, long max, CancellationToken cancel)
        {
            if (content.Headers.ContentLength > max) return null;
            using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            // Small pieces rather than one growing buffer: a reply cut off at the bound leaves only short-lived garbage.
            var pieces = new List<byte[]>();
            long total = 0;
            while (true)
            {
                var piece = new byte[16 * 1024];
                int filled = 0;
                while (filled < piece.Length)
                {
                    int n = await body.ReadAsync(piece.AsMemory(filled), cancel).ConfigureAwait(false);
                    if (n == 0) break;
                    filled += n;
                }
                total += filled;
                if (total > max) return null;
                if (filled < piece.Length) Array.Resize(ref piece, filled);
                pieces.Add(piece);
                if (filled == 0 || piece.Length < 16 * 1024) break;
            }
            var bytes = new byte[total];
            int at = 0;
            foreach (var piece in pieces)
            {
                piece.CopyTo(bytes, at);
                at += piece.Length;
            }
            int skip = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }

        /// <summary>The longest message of a refusal kept: the service's own are a line.</summary>
        private const int MaxMessageLength = 300;

        /// <summary>
        /// A refusal's message as the log and the error alert may show it: its control characters and reordering marks
        /// escaped, so a server cannot write lines or terminal escapes of its own into the log, and cut at
        /// <see cref="MaxMessageLength"/>.
        /// </summary>
        private static string Said(string message)
        {
            var printable = LogText.Printable(message);
            return printable.Length <= MaxMessageLength ? printable : printable[..MaxMessageLength] + "...";
        }

        /// <summary>
        /// An error reply: the code its body names, or <c>invalid-reply</c> when the body is no error of the service. The
        /// service answers 404 with <c>not-found</c> alone for a thing it does not hold; a 404 of any other code says that
        /// the route itself is not there, so the address (a path after the service's own, say) is not the service's, and
        /// the client plays offline as for any other reply that is not the service's. A refusal keeps the wait its
        /// <c>Retry-After</c> asks for.
        /// </summary>
        private static ServiceException Refusal(HttpMethod method, string route, int status, string text, TimeSpan? retryAfter)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var error = doc.RootElement.GetProperty("error");
                var code = error.GetProperty("code").GetString();
                var message = error.GetProperty("message").GetString();
                if (status == 404 && code != ServiceErrors.NotFound)
                    return new ServiceException(ServiceErrors.InvalidReply,
                        $"The reply of {method} {route} (status 404) says there is no such route: the address is not the online service's.");
                if (ServiceErrors.IsServiceCode(code) && message is not null)
                    return new ServiceException(code!, Said(message)) { RetryAfter = retryAfter };
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
            }
            return new ServiceException(ServiceErrors.InvalidReply, $"The reply of {method} {route} (status {status}) is not an error of the online service.");
        }
    }
}
