using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Service;

namespace Online
{
    internal sealed partial class OnlineRoutes
    {
        private static readonly TimeSpan s_cutGrace = TimeSpan.FromMilliseconds(200);

        /// <summary>The bundle shelf at <c>GET /bundles/{platform}/{name}</c>: open to every caller, read only.</summary>
        private void MapBundles(WebApplication app)
        {
            app.MapGet("/bundles/{platform}/{name}", ServeBundle);
        }

        private async Task ServeBundle(HttpContext context, string platform, string name)
        {
            var aborted = context.RequestAborted;
            var fault = await m_core.Faults.BeforeAsync(FaultKind.Bundles, aborted).ConfigureAwait(false);
            var bundle = m_core.Bundle(platform, name, aborted);
            if (fault is { DropReply: true })
            {
                await Task.Delay(Timeout.Infinite, aborted).ConfigureAwait(false);
                return;
            }
            var archive = bundle.Archive;
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/zip";
            context.Response.ContentLength = archive.Length;
            context.Response.Headers.ETag = $"\"{bundle.Hash}\"";
            if (fault?.CutAfterBytes is long cut && cut < archive.Length)
            {
                // The whole length is declared and only part of it sent: the client sees the transfer torn.
                await context.Response.Body.WriteAsync(archive.AsMemory(0, (int)cut), aborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                // A flush hands the bytes to the connection, which writes them on its own: an abort at once could drop them.
                await Task.Delay(s_cutGrace, aborted).ConfigureAwait(false);
                context.Abort();
                return;
            }
            await context.Response.Body.WriteAsync(archive, aborted).ConfigureAwait(false);
        }
    }
}
