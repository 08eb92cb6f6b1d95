using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Stage;
using Service;

namespace Online
{
    /// <summary>
    /// The service's routes: the database under "/db", sign-in under "/auth", the remote configuration, the social
    /// network, the cloud-save game server, the analytics collector, the content bundles, and the admin routes (only with a key). Bodies are JSON, errors <c>{"error":{"code","message"}}</c>.
    /// Request log lines carry the method, the path and the status, never a body, a token or a password.
    /// </summary>
    internal sealed partial class OnlineRoutes
    {
        private readonly ServiceCore m_core;
        private readonly AnalyticsStore m_analytics;
        private readonly AnalyticsQuota m_analyticsQuota;
        private readonly GameServer m_game;
        private readonly byte[]? m_adminKeyHash;
        private readonly Action<string> m_log;

        private readonly System.Collections.Generic.HashSet<System.Net.IPAddress> m_proxies;

        public OnlineRoutes(ServiceCore core, AnalyticsStore analytics, GameServer game, string? adminKey, Action<string> log,
            System.Collections.Generic.IReadOnlyList<System.Net.IPAddress>? trustedProxies = null)
        {
            m_proxies = new System.Collections.Generic.HashSet<System.Net.IPAddress>();
            foreach (var p in trustedProxies ?? System.Array.Empty<System.Net.IPAddress>()) m_proxies.Add(Normal(p));
            m_core = core;
            m_analytics = analytics;
            m_analyticsQuota = new AnalyticsQuota(core.Content.Limits);
            m_game = game;
            m_adminKeyHash = adminKey is null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));
            m_log = log;
        }

        public void Map(WebApplication app)
        {
            app.Use(LogAndGuard);
            MapDatabase(app);
            MapAuth(app);
            MapGame(app);
            MapAnalytics(app);
            MapBundles(app);
            if (m_adminKeyHash is not null) MapAdmin(app);
            app.MapFallback(context => throw new RouteNotFound(context.Request.Method, context.Request.Path));
        }

        private async Task LogAndGuard(HttpContext context, RequestDelegate next)
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (!context.Response.HasStarted)
            {
                var (status, code, message) = Describe(e);
                if (status == StatusCodes.Status500InternalServerError) m_log($"Error: {context.Request.Method} {context.Request.Path}: {e}");
                context.Response.Clear();
                if (e is ServiceException { RetryAfter: { } wait })
                    context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Reply(context, status, ErrorJson(code, message)).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away (a dropped reply, or its own time-out): there is nobody to answer.
            }
            finally
            {
                m_log($"{context.Request.Method} {context.Request.Path} {(context.RequestAborted.IsCancellationRequested ? "aborted" : context.Response.StatusCode)}");
            }
        }

        private static (int Status, string Code, string Message) Describe(Exception e) => e switch
        {
            ServiceException s => (StatusOf(s), s.Code, s.Code == ServiceErrors.Internal ? "Internal error." : s.Message),
            RouteNotFound r => (StatusCodes.Status404NotFound, ServiceErrors.InvalidArgument, r.Message),
            TooLarge t => (StatusCodes.Status413PayloadTooLarge, ServiceErrors.InvalidValue, t.Message),
            BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } =>
                (StatusCodes.Status413PayloadTooLarge, ServiceErrors.InvalidValue, $"A body is at most {OnlineService.MaxBodyBytes} bytes."),
            BadHttpRequestException b => (StatusCodes.Status400BadRequest, ServiceErrors.InvalidArgument, "The request is malformed."),
            _ => (StatusCodes.Status500InternalServerError, ServiceErrors.Internal, "Internal error."),
        };

        /// <summary>A refusal's status; a quota with a wait (the analytics') is a 429, one without (the tree's) a 413.</summary>
        public static int StatusOf(ServiceException e) => e.Code == ServiceErrors.QuotaExceeded && e.RetryAfter is not null
            ? StatusCodes.Status429TooManyRequests
            : StatusOf(e.Code);

        public static int StatusOf(string code) => ServiceErrors.HttpStatusOf(code);

        /// <summary>
        /// Runs one call as the service answers it: the fault rule's delay or refusal first, then the work, then, for a
        /// dropped reply, nothing until the client gives up.
        /// </summary>
        private async Task Serve(HttpContext context, FaultKind kind, Func<Task<string>> work)
        {
            var aborted = context.RequestAborted;
            var fault = await m_core.Faults.BeforeAsync(kind, aborted).ConfigureAwait(false);
            var json = await work().ConfigureAwait(false);
            if (fault is { DropReply: true })
            {
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                return;
            }
            await Reply(context, StatusCodes.Status200OK, json).ConfigureAwait(false);
        }

        private static Task Reply(HttpContext context, int status, string json)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json; charset=utf-8";
            return context.Response.WriteAsync(json, context.RequestAborted);
        }

        private static string ErrorJson(string code, string message)
        {
            var b = new StringBuilder("{\"error\":{\"code\":");
            TreeValue.AppendString(b, code);
            b.Append(",\"message\":");
            TreeValue.AppendString(b, message);
            return b.Append("}}").ToString();
        }

        /// <summary>The caller of a database request, from its bearer token.</summary>
        private ServiceCaller Caller(HttpContext context)
        {
            var header = context.Request.Headers.Authorization.ToString();
            if (header.Length == 0) return ServiceCaller.Nobody;
            if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
                throw new ServiceException(ServiceErrors.Unauthenticated, ServiceErrors.BadToken);
            return m_core.Verify(header["Bearer ".Length..].Trim());
        }

        /// <summary>
        /// The tree path after <paramref name="prefix"/> in the request's raw target, each segment percent-decoded. A
        /// segment that decodes to a "/", a broken escape and one that is not UTF-8 are <c>invalid-path</c>.
        /// </summary>
        private static string TreePathOf(HttpContext context, string prefix)
        {
            var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.ToString();
            int query = raw.IndexOf('?');
            if (query >= 0) raw = raw[..query];
            if (!raw.StartsWith(prefix, StringComparison.Ordinal)) throw new RouteNotFound(context.Request.Method, context.Request.Path);
            var parts = raw[prefix.Length..].Split('/');
            for (int i = 0; i < parts.Length; i++)
            {
                parts[i] = Unescape(parts[i]);
                if (parts[i].Contains('/'))
                    throw new ServiceException(ServiceErrors.InvalidPath, "A path segment may not hold \"/\".");
            }
            return string.Join('/', parts);
        }

        private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        /// <summary>A segment's percent escapes decoded as UTF-8; anything else is <c>invalid-path</c>, never kept as it came.</summary>
        internal static string Unescape(string segment)
        {
            if (!segment.Contains('%')) return segment;
            var bytes = new List<byte>(segment.Length);
            int run = 0;
            for (int i = 0; i < segment.Length; i++)
            {
                if (segment[i] != '%') continue;
                bytes.AddRange(Encoding.UTF8.GetBytes(segment[run..i]));
                if (i + 2 >= segment.Length || !char.IsAsciiHexDigit(segment[i + 1]) || !char.IsAsciiHexDigit(segment[i + 2]))
                    throw new ServiceException(ServiceErrors.InvalidPath, "A path segment has a broken percent escape.");
                bytes.Add(Convert.ToByte(segment.Substring(i + 1, 2), 16));
                i += 2;
                run = i + 1;
            }
            bytes.AddRange(Encoding.UTF8.GetBytes(segment[run..]));
            try
            {
                return s_strictUtf8.GetString(bytes.ToArray());
            }
            catch (DecoderFallbackException)
            {
                throw new ServiceException(ServiceErrors.InvalidPath, "A path segment's percent escapes are not UTF-8.");
            }
        }

        private static string? StandInSecret(HttpContext context)
            => context.Request.Headers[ServiceCore.StandInSecretHeader].ToString() is { Length: > 0 } secret ? secret : null;

        /// <summary>
        /// The client as every per-address limit counts it: the connection's address, or, when the connection comes
        /// from a trusted proxy, the last address of <c>X-Forwarded-For</c> that is not itself a trusted proxy (each
        /// proxy adds the address it heard from); an IPv6 address by its /64 (<see cref="LimitKey"/>).
        /// </summary>
        private string? ClientOf(HttpContext context)
        {
            var address = context.Connection.RemoteIpAddress;
            if (address is null) return null;
            address = Normal(address);
            if (m_proxies.Count > 0 && m_proxies.Contains(address))
            {
                var hops = context.Request.Headers["X-Forwarded-For"].ToString().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                for (int i = hops.Length - 1; i >= 0; i--)
                {
                    if (!System.Net.IPAddress.TryParse(hops[i], out var hop)) break;
                    address = Normal(hop);
                    if (!m_proxies.Contains(address)) break;
                }
            }
            return LimitKey(address);
        }

        /// <summary>
        /// An IPv4 address as it is; an IPv6 address as its /64 ("2001:db8:1:2::/64"), the network one subscriber is
        /// given, so that the addresses of one network share one count.
        /// </summary>
        internal static string LimitKey(System.Net.IPAddress address)
        {
            if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
            Span<byte> bytes = stackalloc byte[16];
            address.TryWriteBytes(bytes, out _);
            bytes[8..].Clear();
            return new System.Net.IPAddress(bytes).ToString() + "/64";
        }

        private static System.Net.IPAddress Normal(System.Net.IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

        private static async Task<byte[]> Body(HttpContext context)
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            return buffer.ToArray();
        }

        /// <summary>
        /// The body in a buffer of the shared pool (the caller gives it back) and its length, refused with a 413 past
        /// <paramref name="limit"/> bytes before more than that is read. The buffer is the declared length's, or grows
        /// by doubling, so a large body makes no garbage and a small one holds no large buffer.
        /// </summary>
        private static async Task<(byte[] Buffer, int Length)> RentedBody(HttpContext context, int limit)
        {
            var tooLarge = $"A body here is at most {limit} bytes.";
            long? declared = context.Request.ContentLength;
            if (declared > limit) throw new TooLarge(tooLarge);
            // One byte more than the body, so that a body longer than it said reads on and is caught.
            var buffer = ArrayPool<byte>.Shared.Rent(declared is { } size ? (int)size + 1 : 16 * 1024);
            try
            {
                int length = 0, read;
                while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    length += read;
                    if (length > limit) throw new TooLarge(tooLarge);
                    if (length < buffer.Length) continue;
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                return (buffer, length);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
        }

        /// <summary>A JSON object body, for the routes that take named fields.</summary>
        private static async Task<JsonElement> ObjectBody(HttpContext context)
        {
            var bytes = await Body(context).ConfigureAwait(false);
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ServiceException(ServiceErrors.InvalidArgument, "The body must be a JSON object.");
                return doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                throw new ServiceException(ServiceErrors.InvalidArgument, "The body is not JSON.");
            }
        }

        private static string Field(JsonElement body, string name)
            => body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } text
                ? text
                : throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{name}\" is missing.");

        private static string Json(Action<Utf8JsonWriter> write)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                write(w);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        private sealed class TooLarge : Exception
        {
            public TooLarge(string message)
                : base(message)
            {
            }
        }

        private sealed class RouteNotFound : Exception
        {
            public RouteNotFound(string method, PathString path)
                : base($"No such route: {method} {path}.")
            {
            }
        }
    }
}
