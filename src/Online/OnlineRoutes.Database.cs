using System.Collections.Generic;
using System.Globalization;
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
        private void MapDatabase(WebApplication app)
        {
            app.MapGet("/db/{**path}", ReadDatabase);
            app.MapGet("/db", ReadDatabase);
            app.MapPut("/db/{**path}", WriteDatabase);
            app.MapPut("/db", WriteDatabase);
        }

        private Task ReadDatabase(HttpContext context)
        {
            var query = context.Request.Query;
            bool ordered = query.ContainsKey("orderBy") || query.ContainsKey("limitToLast");
            return Serve(context, ordered ? FaultKind.Query : FaultKind.Read, () =>
            {
                var caller = Caller(context);
                var path = TreePathOf(context, "/db");
                if (!ordered) return Task.FromResult(m_core.Read(caller, path)?.ToJson() ?? "null");
                var orderBy = query["orderBy"].ToString();
                if (!int.TryParse(query["limitToLast"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                    throw new ServiceException(ServiceErrors.InvalidArgument, "limitToLast must be a whole number.");
                return Task.FromResult(QueryJson(m_core.QueryLast(caller, path, orderBy, count)));
            });
        }

        private Task WriteDatabase(HttpContext context) => Serve(context, FaultKind.Write, async () =>
        {
            var caller = Caller(context);
            var path = TreePathOf(context, "/db");
            var body = await Body(context).ConfigureAwait(false);
            m_core.Write(caller, path, TreeValue.Parse(body), ClientOf(context));
            return "{}";
        });

        /// <summary>The remote configuration, to the application named by the header "X-App-Id"; no sign-in needed.</summary>
        private Task ServeConfig(HttpContext context) => Serve(context, FaultKind.Config, () =>
        {
            var entries = m_core.Config(context.Request.Headers["X-App-Id"].ToString());
            return Task.FromResult(Json(w =>
            {
                w.WriteStartObject();
                foreach (var (key, value) in entries) w.WriteString(key, value);
                w.WriteEndObject();
            }));
        });

        /// <summary>[{"key":…,"value":…}…] in the query's order.</summary>
        internal static string QueryJson(IReadOnlyList<KeyValuePair<string, TreeValue>> entries)
        {
            var b = new StringBuilder("[");
            for (int i = 0; i < entries.Count; i++)
            {
                if (i > 0) b.Append(',');
                b.Append("{\"key\":");
                TreeValue.AppendString(b, entries[i].Key);
                b.Append(",\"value\":").Append(entries[i].Value.ToJson()).Append('}');
            }
            return b.Append(']').ToString();
        }

        private void MapAuth(WebApplication app)
        {
            app.MapPost("/auth/anonymous", context => SignIn(context, false, _ => m_core.SignInAnonymous(ClientOf(context))));
            app.MapPost("/auth/social", context => SignIn(context, true, body => m_core.SignInSocial(Field(body, "accessToken"), ClientOf(context))));
            app.MapPost("/auth/email/signin", context => SignIn(context, true,
                body => m_core.SignInEmail(Field(body, "email"), Field(body, "password"), ClientOf(context))));
            app.MapPost("/auth/email/signup", context => SignIn(context, true,
                body => m_core.CreateEmailUser(Field(body, "email"), Field(body, "password"), ClientOf(context))));
            app.MapPost("/auth/refresh", context => SignIn(context, true, body => m_core.Refresh(Field(body, "refreshToken"))));
            app.MapPost("/auth/signout", context => Serve(context, FaultKind.SignIn, async () =>
            {
                var body = await ObjectBody(context).ConfigureAwait(false);
                m_core.SignOut(body.TryGetProperty("refreshToken", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null);
                return "{}";
            }));
            app.MapPost("/auth/email/methods", context => Serve(context, FaultKind.SignIn, async () =>
            {
                var methods = m_core.SignInMethods(Field(await ObjectBody(context).ConfigureAwait(false), "email"), ClientOf(context));
                return Json(w =>
                {
                    w.WriteStartArray();
                    foreach (var m in methods) w.WriteStringValue(m);
                    w.WriteEndArray();
                });
            }));
            app.MapGet("/config", ServeConfig);
            // The social network's login is a stand-in: mapped only with the switch, and each login carries the secret.
            if (m_core.StandInsOn) app.MapPost("/social/login", context => Serve(context, FaultKind.Social, async () =>
            {
                var body = await ObjectBody(context).ConfigureAwait(false);
                var permissions = new List<string>();
                if (body.TryGetProperty("permissions", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) throw new ServiceException(ServiceErrors.InvalidArgument, "\"permissions\" must be a list.");
                    foreach (var p in list.EnumerateArray())
                        permissions.Add(p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new ServiceException(ServiceErrors.InvalidArgument, "A permission is a text."));
                }
                var reply = m_core.SocialLogin(Field(body, "user"), permissions, StandInSecret(context));
                return Json(w =>
                {
                    w.WriteStartObject();
                    w.WriteString("accessToken", reply.AccessToken);
                    w.WriteString("userId", reply.UserId);
                    w.WriteStartArray("permissions");
                    foreach (var p in reply.Permissions) w.WriteStringValue(p);
                    w.WriteEndArray();
                    w.WriteNumber("expires", reply.Expires);
                    w.WriteEndObject();
                });
            }));
            app.MapPost("/social/logout", context => Serve(context, FaultKind.Social, async () =>
            {
                m_core.SocialLogout(Field(await ObjectBody(context).ConfigureAwait(false), "accessToken"));
                return "{}";
            }));
        }

        private Task SignIn(HttpContext context, bool withBody, System.Func<JsonElement, SignInResult> signIn) => Serve(context, FaultKind.SignIn, async () =>
        {
            var body = withBody ? await ObjectBody(context).ConfigureAwait(false) : default;
            var r = signIn(body);
            return Json(w =>
            {
                w.WriteStartObject();
                w.WriteString("uid", r.Uid);
                w.WriteString("idToken", r.IdToken);
                w.WriteString("refreshToken", r.RefreshToken);
                w.WriteNumber("expiresIn", r.ExpiresIn);
                w.WriteBoolean("isAnonymous", r.IsAnonymous);
                w.WriteEndObject();
            });
        });
    }
}
