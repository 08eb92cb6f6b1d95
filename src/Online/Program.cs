using System;
using System.IO;
using System.Threading.Tasks;
using Stage;

namespace Online
{
    /// <summary>The online service as a program; see <see cref="OnlineServiceOptions.Usage"/>.</summary>
    public static class Program
    {
        public static int Main(string[] args)
            => CommandLine.Run(args, "Online", OnlineServiceOptions.Usage, a => OnlineServiceOptions.Parse(a), o => RunAsync(o).GetAwaiter().GetResult());

        /// <summary>Serves until the process is asked to stop; 1 when the service cannot start, with the reason.</summary>
        public static async Task<int> RunAsync(OnlineServiceOptions options)
        {
            OnlineService service;
            try
            {
                service = await OnlineService.StartAsync(options with { Log = Console.Error.WriteLine }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or UnauthorizedAccessException or Service.ServiceException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            await using (service)
            {
                Console.WriteLine($"online services listening on {service.BaseUrl} ({(options.DatabaseUrl is { } db ? "database " + PostgresStore.Describe(db) : "data " + Path.GetFullPath(options.DataPath))}, admin {(options.AdminKey is null ? "off" : "on")}, stand-ins {(options.StandIns ? "on" : "off")})");
                // Ctrl+C stops the host, which ends the wait.
                await service.WaitForShutdownAsync().ConfigureAwait(false);
            }
            Console.WriteLine("online services stopped");
            return 0;
        }
    }
}
