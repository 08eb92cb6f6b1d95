using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Stage
{
    /// <summary>A request as a route's handler sees it.</summary>
    public sealed class WebRouteRequest
    {
        internal WebRouteRequest(string method, Uri url, IReadOnlyList<KeyValuePair<string, string>> headers,
            IReadOnlyList<KeyValuePair<string, string>> form, byte[] body)
        {
            Method = method;
            Url = url;
            Headers = headers;
            Form = form;
            Body = body;
        }

        public string Method { get; }

        public Uri Url { get; }

        /// <summary>The path and the query, as a server would see them ("/game?x=1").</summary>
        public string PathAndQuery => Url.PathAndQuery;

        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

        /// <summary>The form's fields of a form POST; none for a GET.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

        /// <summary>The body as it would go on the wire (a form URL-encoded).</summary>
        public byte[] Body { get; }

        /// <summary>The value of the first form field named <paramref name="name"/>, or null.</summary>
        public string? FormValue(string name)
        {
            foreach (var (key, value) in Form)
                if (key == name) return value;
            return null;
        }
    }

    /// <summary>
    /// What a route's handler answers: a status, a body and its content type. A streamed reply's body is read from
    /// <see cref="Content"/> in pieces, as a socket's would be (the request counts its progress and may write it to a
    /// file), and a stream that ends before <see cref="Length"/> bytes is a torn transfer.
    /// </summary>
    public sealed record WebRouteReply(int Status, byte[] Body, string? ContentType = null)
    {
        /// <summary>The streamed body, which the request reads and disposes; null when <see cref="Body"/> holds it.</summary>
        public System.IO.Stream? Content { get; init; }

        /// <summary>The declared length of a streamed body; null when it declares none.</summary>
        public long? Length { get; init; }

        public static WebRouteReply Text(int status, string text, string contentType = "text/plain; charset=utf-8")
            => new(status, System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty), contentType);

        public static WebRouteReply Streamed(int status, System.IO.Stream content, long? length, string? contentType = null)
        {
            ArgumentNullException.ThrowIfNull(content);
            if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A length is not negative.");
            return new WebRouteReply(status, System.Array.Empty<byte>(), contentType) { Content = content, Length = length };
        }
    }

    /// <summary>Serves the requests of a routed origin; runs on the thread pool.</summary>
    public delegate Task<WebRouteReply> WebRouteHandler(WebRouteRequest request, CancellationToken cancel);

    public sealed partial class WebRequest
    {
        private static readonly ConcurrentDictionary<string, WebRouteHandler> s_routes = new(StringComparer.Ordinal);

        /// <summary>
        /// Serves every request to <paramref name="origin"/> (an absolute http or https address of a scheme, a host and
        /// perhaps a port) with <paramref name="handler"/>, without sockets: the handler runs on the thread pool and its
        /// reply reaches the main thread at the drain point like any other reply. A later route for the same origin
        /// replaces the earlier one. Requests still honour <see cref="NetworkAccess"/> and their time-out; a handler
        /// that throws ends its request as a network error with its text.
        /// </summary>
        public static void Route(string origin, WebRouteHandler handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            s_routes[OriginKey(origin)] = handler;
        }

        /// <summary>Takes the route of <paramref name="origin"/> away; true when there was one.</summary>
        public static bool Unroute(string origin) => s_routes.TryRemove(OriginKey(origin), out _);

        private static string OriginKey(string origin)
        {
            ArgumentNullException.ThrowIfNull(origin);
            if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || uri.AbsolutePath != "/" || origin.Contains('?') || origin.Contains('#') || uri.UserInfo.Length > 0)
                throw new ArgumentException($"\"{origin}\" is not an origin: an absolute http or https address of a scheme, a host and a port.", nameof(origin));
            return Key(uri);
        }

        private static string Key(Uri uri) => $"{uri.Scheme}://{uri.IdnHost.ToLowerInvariant()}:{uri.Port}";

        private static WebRouteHandler? RouteOf(Uri uri) => s_routes.IsEmpty ? null : s_routes.GetValueOrDefault(Key(uri));

        /// <summary>True when a route serves the origin of <paramref name="uri"/>.</summary>
        internal static bool IsRouted(Uri uri) => RouteOf(uri) is not null;

        static WebRequest() => TestResets.Register(ResetForTests);

        internal static void ResetForTests() => s_routes.Clear();
    }
}
