using System;
using System.Collections.Generic;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Service;

namespace Online
{
    internal sealed partial class OnlineRoutes
    {
        /// <summary>
        /// The admin routes, under the header <c>X-Admin-Key</c> (compared in constant time): reset, seed, any path,
        /// kept versions, faults, the remote configuration. Faults never hold them up.
        /// </summary>
        private void MapAdmin(WebApplication app)
        {
            var admin = app.MapGroup("/admin").AddEndpointFilter(async (invocation, next) =>
            {
                CheckAdmin(invocation.HttpContext);
                return await next(invocation).ConfigureAwait(false);
            });
            admin.MapPost("/reset", context => Admin(context, () => m_core.Admin.Reset()));
            admin.MapPost("/seed", context => Admin(context, () => m_core.Admin.LaySeed()));
            admin.MapGet("/db/{**path}", context => Reply(context, StatusCodes.Status200OK,
                m_core.Admin.Read(TreePathOf(context, "/admin/db"))?.ToJson() ?? "null"));
            admin.MapPut("/db/{**path}", async context =>
            {
                var body = await Body(context).ConfigureAwait(false);
                m_core.Admin.Write(TreePathOf(context, "/admin/db"), TreeValue.Parse(body));
                await Reply(context, StatusCodes.Status200OK, "{}").ConfigureAwait(false);
            });
            admin.MapGet("/versions/{**path}", context => Reply(context, StatusCodes.Status200OK, Json(w =>
            {
                w.WriteStartArray();
                foreach (var v in m_core.Admin.Versions(TreePathOf(context, "/admin/versions")))
                {
                    w.WriteStartObject();
                    w.WriteString("at", v.ReplacedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                    w.WritePropertyName("value");
                    w.WriteRawValue(v.Value.ToJson(), skipInputValidation: true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            })));
            admin.MapPut("/faults/{kind}", async (HttpContext context, string kind) =>
            {
                var body = await ObjectBody(context).ConfigureAwait(false);
                m_core.Faults.Set(Kind(kind), ReadFault(body));
                await Reply(context, StatusCodes.Status200OK, "{}").ConfigureAwait(false);
            });
            admin.MapDelete("/faults/{kind}", (HttpContext context, string kind) => Admin(context, () => m_core.Faults.Clear(Kind(kind))));
            admin.MapDelete("/faults", context => Admin(context, () => m_core.Faults.ClearAll()));
            MapSaveAdmin(admin);
            admin.MapPut("/config", async context =>
            {
                var body = await ObjectBody(context).ConfigureAwait(false);
                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in body.EnumerateObject())
                    entries[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{p.Name}\" must be a text.");
                m_core.Admin.SetConfig(entries);
                await Reply(context, StatusCodes.Status200OK, "{}").ConfigureAwait(false);
            });
        }

        private static Task Admin(HttpContext context, Action work)
        {
            work();
            return Reply(context, StatusCodes.Status200OK, "{}");
        }

        private void CheckAdmin(HttpContext context)
        {
            var given = context.Request.Headers["X-Admin-Key"].ToString();
            // Hashes of equal length make the comparison take the same time whatever was sent.
            if (given.Length == 0 || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), m_adminKeyHash))
                throw new ServiceException(ServiceErrors.Unauthenticated, "The admin key is missing or wrong.");
        }

        private static FaultKind Kind(string text)
            => FaultRules.TryParseKind(text, out var kind) ? kind : throw new ServiceException(ServiceErrors.InvalidArgument, $"\"{text}\" is not a kind of operation.");

        /// <summary><c>{"delayMs","error","message","drop","count","cutAfter"}</c>, every member optional.</summary>
        private static FaultRule ReadFault(JsonElement body)
        {
            try
            {
                return new FaultRule
                {
                    Delay = body.TryGetProperty("delayMs", out var d) ? TimeSpan.FromMilliseconds(d.GetDouble()) : TimeSpan.Zero,
                    ErrorCode = body.TryGetProperty("error", out var e) ? e.GetString() : null,
                    Message = body.TryGetProperty("message", out var m) ? m.GetString() : null,
                    DropReply = body.TryGetProperty("drop", out var r) && r.GetBoolean(),
                    Count = body.TryGetProperty("count", out var c) ? c.GetInt32() : null,
                    CutAfterBytes = body.TryGetProperty("cutAfter", out var cut) ? cut.GetInt64() : null,
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
            {
                throw new ServiceException(ServiceErrors.InvalidArgument, "A fault is {\"delayMs\",\"error\",\"message\",\"drop\",\"count\",\"cutAfter\"}.");
            }
        }
    }
}
