using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Stage.Online
{
    /// <summary>
    /// Lays the online origin's route before the first scene loads, so that web requests to it (the game server's
    /// connection above all) reach the online services without sockets: the embedded ones in the process, or, after
    /// <see cref="OnlineBackend.UseHttp"/>, the running service they are forwarded to.
    /// </summary>
    internal static class OnlineGameRoute
    {
        [StartupHook(StartupPhase.BeforeFirstScene, Order = int.MinValue)]
        internal static void Lay()
        {
            string origin;
            try
            {
                origin = OnlineBackend.Settings.Origin;
            }
            catch (InvalidDataException e)
            {
                // The start-up's content check stops the run naming the file: this is no line of its own.
                StageLog.Debug($"The online services' route is not laid: {e.Message}");
                return;
            }
            WebRequest.Route(origin, Serve);
        }

        // The backend is looked up per request: the host may name a running service after the route is laid.
        private static Task<WebRouteReply> Serve(WebRouteRequest request, CancellationToken cancel) => OnlineBackend.Current.ServeAsync(request, cancel);
    }
}
