using System.Globalization;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Service;

namespace Online
{
    internal sealed partial class OnlineRoutes
    {
        /// <summary>The game server at <c>POST /game</c> (the form field "s") and the platform sign-in stand-in.</summary>
        private void MapGame(WebApplication app)
        {
            app.MapPost("/game", ServeGame);
            // The platform sign-in is a stand-in: mapped only with the switch, and each login carries the secret.
            if (!m_core.StandInsOn) return;
            app.MapPost("/platform/login", context => Serve(context, FaultKind.Game, async () =>
            {
                var (platform, user) = PlatformLoginRequest.Read(await Body(context).ConfigureAwait(false));
                return PlatformLoginRequest.Reply(m_game.PlatformLogin(platform, user, StandInSecret(context)));
            }));
        }

        private async Task ServeGame(HttpContext context)
        {
            string? encoded = null;
            if (context.Request.HasFormContentType)
            {
                var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                encoded = form["s"].ToString();
            }
            var (status, body) = await m_game.ServeAsync(encoded, context.RequestAborted).ConfigureAwait(false);
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }

        private void MapSaveAdmin(RouteGroupBuilder admin)
        {
            admin.MapGet("/saves/{id}/versions", (HttpContext context, string id) => Reply(context, StatusCodes.Status200OK, Json(w =>
            {
                w.WriteStartArray();
                foreach (var copy in m_game.Versions(SaveId(id)))
                {
                    w.WriteStartObject();
                    w.WriteString("hash", copy.Hash);
                    w.WriteString("at", copy.SavedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteString("data", copy.Data);
                    w.WritePropertyName("root");
                    w.WriteRawValue(copy.RootFields, skipInputValidation: true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            })));
            admin.MapPost("/saves/{id}/restore/{index}", (HttpContext context, string id, string index) =>
            {
                if (!int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int i))
                    throw new ServiceException(ServiceErrors.InvalidArgument, "The copy's index is a whole number.");
                return Admin(context, () => m_game.Restore(SaveId(id), i));
            });
        }

        private static long SaveId(string text)
            => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
                ? id
                : throw new ServiceException(ServiceErrors.InvalidArgument, "A save user's id is a whole number.");
    }
}
